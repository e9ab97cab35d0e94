Console.Error.WriteLine("The content server is not built yet.");
return 1;
