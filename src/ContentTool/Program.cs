Console.Error.WriteLine("The content tool is not built yet.");
return 1;
