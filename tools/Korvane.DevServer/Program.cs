/*
 * Runs the command line and returns its exit code, with SIGINT and SIGTERM turned into
 * cancellation.
 */
using System.Runtime.InteropServices;

namespace Korvane.DevServer;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        using var stop = new CancellationTokenSource();
        void OnSignal(PosixSignalContext ctx)
        {
            // Stops the default handling, which would end the process before RunAsync could wind
            // down.
            ctx.Cancel = true;
            stop.Cancel();
        }
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        return await Cli.RunAsync(args, Console.Out, Console.Error, stop.Token);
    }
}
