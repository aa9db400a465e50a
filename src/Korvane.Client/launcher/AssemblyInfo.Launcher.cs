using System.Runtime.CompilerServices;

// The end-to-end tests run whole starts in one process and put the process-wide state back between them.
[assembly: InternalsVisibleTo("Korvane.EndToEnd")]
[assembly: InternalsVisibleTo("Korvane.Bench")]
