using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Korvane.Client.Tests")]
[assembly: InternalsVisibleTo("Korvane.WindowTests")]
