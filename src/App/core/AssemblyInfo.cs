using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Corvana.App.Tests")]
