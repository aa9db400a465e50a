using System.Globalization;

namespace Korvane.Bench.HotUpdate;

/// <summary>What the side-by-side comparisons share: their options, medians and goal lines.</summary>
internal static class SideBySideReport
{
    /// <summary>Prints the goal line, "ok" or "MISSED" in front; answers whether the goal is met.</summary>
    public static bool Check(string line, bool met)
    {
        Console.WriteLine((met ? "ok    " : "MISSED") + " " + line);
        return met;
    }

    public static double Median(IEnumerable<double> values)
    {
        double[] v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>The whole number after the option's name, or the fallback.</summary>
    public static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }

    /// <summary>The machine's load averages over 1, 5 and 15 minutes, to print beside the figures.</summary>
    public static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    /// <summary>An empty folder of the name under the root (emptied when it exists).</summary>
    public static string Fresh(string root, string name)
    {
        string dir = Path.Combine(root, name);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
