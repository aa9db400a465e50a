/*
 * Command line entry point: splits the arguments into options and positional values, then runs the
 * build or the inspection the first argument asks for. A build passes the bundles from
 * BundleBuilder to TreeWriter, then adds the script trees and, on request, the demo movies to the
 * same output folder. The exit code is 0 for success, 1 for a failed run and 2 for a wrong command
 * line.
 */
namespace Korvane.BundleTool;

/// <summary>
/// Korvane.BundleTool build --content DIR --out DIR [--version V] [--overlay DIR] [--script-version A.B.C.D] [--movies DIR]
/// Korvane.BundleTool inspect FILE --name LOGICAL
/// </summary>
public static class Program
{
    public const string DefaultVersion = "1.0.0";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Takes its writers as parameters so that a caller can capture the text; Main passes the
    /// console's.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length == 0) return Usage(errors);
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        var positional = new List<string>();
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                // An option takes the next argument whatever it looks like: "build --content --out
                // x" stores "--out" as the content folder and leaves "x" positional, which ends in
                // the usage text. A repeated option keeps its last value.
                if (i + 1 >= args.Length) return Usage(errors, "missing value of " + args[i]);
                options[args[i]] = args[++i];
            }
            else positional.Add(args[i]);
        }
        try
        {
            switch (args[0])
            {
                case "build":
                    if (!options.TryGetValue("--content", out string? content) || !options.TryGetValue("--out", out string? outDir) || positional.Count > 0)
                        return Usage(errors);
                    string version = options.GetValueOrDefault("--version", DefaultVersion);
                    var bundles = new BundleBuilder(content, options.GetValueOrDefault("--overlay")).Build();
                    TreeWriter.Write(bundles, outDir, version);
                    // The script version is separate from the bundle version and must have four
                    // parts; a malformed one throws BundleBuildException, so it exits with 1, not
                    // 2.
                    ScriptTrees.Write(outDir, content, options.GetValueOrDefault("--overlay"),
                        options.GetValueOrDefault("--script-version", ScriptTrees.DefaultVersion));
                    // Zero, from no --movies or from no movies made, drops the movie phrase from
                    // the summary.
                    int movies = options.TryGetValue("--movies", out string? moviesDir) ? DemoMovies.Write(moviesDir, outDir, errors) : 0;
                    output.WriteLine($"built {bundles.Count} bundles (version {version}){(movies > 0 ? $" and {movies} movies" : "")} into {Path.GetFullPath(outDir)}");
                    return 0;
                case "inspect":
                    if (positional.Count != 1 || !options.TryGetValue("--name", out string? name)) return Usage(errors);
                    return Inspector.Inspect(positional[0], name, output) ? 0 : 1;
                default:
                    return Usage(errors, "unknown command " + args[0]);
            }
        }
        catch (BundleBuildException e)
        {
            errors.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (IOException e)
        {
            // Missing files and folders land here too, as their exceptions derive from
            // IOException.
            errors.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Answers the exit code, so callers can report and return in one statement.
    /// </summary>
    private static int Usage(TextWriter errors, string? problem = null)
    {
        if (problem is not null) errors.WriteLine("error: " + problem);
        errors.WriteLine("usage: Korvane.BundleTool build --content DIR --out DIR [--version V] [--overlay DIR] [--script-version A.B.C.D] [--movies DIR]");
        errors.WriteLine("       Korvane.BundleTool inspect FILE --name LOGICAL");
        return 2;
    }
}
