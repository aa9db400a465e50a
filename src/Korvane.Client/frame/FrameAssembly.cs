using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Korvane.Client.Tests")]
