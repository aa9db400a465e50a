namespace Korvane.Engine.Platform;

/// <summary>
/// The one place that chooses the back ends at start-up: a table of platforms tried in order. Each entry says
/// whether it can run here (and if not, why) and makes its back ends.
/// </summary>
public sealed class PlatformTable
{
    /// <summary>One row: a name, a probe that answers null when the platform can run or the reason why not, and a factory.</summary>
    public sealed record Entry(string Name, Func<string?> Probe, Func<Platform> Create);

    private readonly List<Entry> _entries = new();

    /// <summary>Adds a row; rows are tried in the order they were added.</summary>
    public PlatformTable Add(string name, Func<string?> probe, Func<Platform> create)
    {
        _entries.Add(new Entry(name, probe, create));
        return this;
    }

    /// <summary>The rows in order.</summary>
    public IReadOnlyList<Entry> Entries => _entries;

    /// <summary>
    /// Picks the named platform (or the first that can run when <paramref name="name"/> is null) and makes it.
    /// Answers null with the reason when none can run.
    /// </summary>
    public Platform? Choose(string? name, out string? reason)
    {
        reason = null;
        var reasons = new List<string>();
        foreach (var e in _entries)
        {
            if (name is not null && e.Name != name) continue;
            var why = e.Probe();
            if (why is null) return e.Create();
            reasons.Add($"{e.Name}: {why}");
        }
        reason = reasons.Count > 0 ? string.Join("; ", reasons) : $"no platform named '{name}'";
        return null;
    }
}
