/*
 * Turns command-line arguments into a running DevServerHost and maps each way of ending to an exit
 * code. RunAsync calls Parse first, then builds the host, starts it, prints its ports and waits on
 * the stop token. Parse reads the arguments left to right through local functions that share its
 * loop index, and loads the faults file only once the root folder is known to exist. Bad input
 * travels as exceptions, which RunAsync turns into one error line.
 */
using System.Globalization;
using Korvane.DevServer.Faults;

namespace Korvane.DevServer;

/// <summary>The command line: parses the arguments, starts the host, prints the ports, runs until stopped.</summary>
public static class Cli
{
    public const int ExitOk = 0;
    public const int ExitStartFailed = 1;
    /// <summary>
    /// Covers more than bad syntax: a missing root folder, an unreadable faults file and a host
    /// constructor that refuses its options also end with 2. Only a failure in StartAsync gives 1.
    /// </summary>
    public const int ExitUsage = 2;

    public const string Usage =
        "usage: Korvane.DevServer --root DIR [--port N] [--game-port N] [--battle-port N] [--faults FILE]\n" +
        "                         [--res-version NAME] [--apk-version V] [--channel-key KEY] [--verbose]\n" +
        "                         [--apk-file FILE] [--version-xml FILE]\n" +
        "  listens on 127.0.0.1 (defaults: http 18600, game 18601, battle 18602; 0 picks a free port) and\n" +
        "  prints \"listening http=P game=P battle=P\" as its first line.";

    /// <summary>Runs the server until <paramref name="stop"/> fires; answers the exit code.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter stdout, TextWriter stderr, CancellationToken stop)
    {
        DevServerOptions options;
        try
        {
            options = Parse(args, stdout);
        }
        catch (UsageException e)
        {
            await stderr.WriteLineAsync($"error: {e.Message}");
            await stderr.WriteLineAsync(Usage);
            return ExitUsage;
        }
        catch (Exception e) when (e is FaultFileException or DevServerStartException)
        {
            // The arguments were well formed but named something unusable, so the usage text is
            // left out.
            await stderr.WriteLineAsync($"error: {e.Message}");
            return ExitUsage;
        }

        // Construction stands apart from the start so that its failure gives 2, not 1, and so that
        // the await using below disposes a host in every later exit.
        DevServerHost host;
        try
        {
#pragma warning disable CA2000 // disposed by the await using right below
            host = new DevServerHost(options);
#pragma warning restore CA2000
        }
        catch (DevServerStartException e)
        {
            await stderr.WriteLineAsync($"error: {e.Message}");
            return ExitUsage;
        }
        await using (host)
        {
            try
            {
                await host.StartAsync(stop);
            }
            catch (DevServerStartException e)
            {
                await stderr.WriteLineAsync($"error: {e.Message}");
                return ExitStartFailed;
            }
            catch (OperationCanceledException)
            {
                // A stop during the start counts as a normal end, not a failure.
                return ExitOk;
            }
            await stdout.WriteLineAsync(host.ListeningLine);
            // Flushed without the stop token so that a process reading a pipe gets the ports,
            // which it can't know beforehand when port 0 was asked for.
            await stdout.FlushAsync(CancellationToken.None);
            try
            {
                await Task.Delay(Timeout.Infinite, stop);
            }
            catch (OperationCanceledException)
            {
            }
            // Disposal would stop the host too; its second StopAsync then returns at once.
            await host.StopAsync();
        }
        return ExitOk;
    }

    private sealed class UsageException(string message) : Exception(message);

    private static string ExistingFile(string arg, string path) =>
        File.Exists(path) ? Path.GetFullPath(path) : throw new UsageException($"{arg}: file not found: {path}");

    private static DevServerOptions Parse(string[] args, TextWriter stdout)
    {
        string? root = null;
        string? faults = null;
        int httpPort = DevServerOptions.DefaultHttpPort;
        int gamePort = DevServerOptions.DefaultGamePort;
        int battlePort = DevServerOptions.DefaultBattlePort;
        var settings = new DevServerSettings();
        bool verbose = false;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Takes the next argument and moves the loop index past it, so the loop doesn't read
            // it as an option. A value starting with "--" is refused: "--root --verbose" reports
            // that --root needs a value.
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{arg} needs a value");
                return args[++i];
            }
            int Port()
            {
                string v = Value();
                // NumberStyles.None refuses signs and spaces, so p can't be negative; "-1",
                // "65536" and numbers too big for an int all fail here.
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p > 65535)
                    throw new UsageException($"{arg}: \"{v}\" is not a port (0 to 65535)");
                return p;
            }
            switch (arg)
            {
                case "--root": root = Value(); break;
                case "--port": httpPort = Port(); break;
                case "--game-port": gamePort = Port(); break;
                case "--battle-port": battlePort = Port(); break;
                case "--faults": faults = Value(); break;
                case "--res-version": settings.ResourceVersion = Value(); break;
                case "--res-url": settings.ResourceServerUrl = Value(); break;
                case "--apk-version": settings.ApkVersion = Value(); break;
                case "--channel-key": settings.ChannelKey = Value(); break;
                case "--apk-file": settings.ApkPackageFile = ExistingFile(arg, Value()); break;
                case "--version-xml": settings.VersionXmlFile = ExistingFile(arg, Value()); break;
                case "--verbose": verbose = true; break;
                default: throw new UsageException($"unknown argument \"{arg}\"");
            }
        }
        // Checked after the loop because options come in any order; a repeated option keeps its
        // last value.
        if (root is null)
            throw new UsageException("--root DIR is required");
        if (!Directory.Exists(root))
            throw new DevServerStartException($"root folder not found: {root}");
        return new DevServerOptions
        {
            Root = root,
            HttpPort = httpPort,
            GamePort = gamePort,
            BattlePort = battlePort,
            Faults = faults is null ? [] : FaultFile.Load(faults),
            Settings = settings,
            Log = verbose ? stdout : null,
        };
    }
}
