using System.Runtime.CompilerServices;

// The window tests boot the client in their own process and put the process-wide state back afterwards.
[assembly: InternalsVisibleTo("Korvane.WindowTests")]
