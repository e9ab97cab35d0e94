using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Corvana.App.Tests")]
[assembly: InternalsVisibleTo("bench-request-loop")]
