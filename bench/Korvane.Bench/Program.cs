using BenchmarkDotNet.Running;

namespace Korvane.Bench;

internal static class Program
{
    // Runs the suites named on the command line, e.g. --filter '*FileDigest*'.
    private static int Main(string[] args)
    {
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
