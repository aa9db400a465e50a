namespace Korvane.DevServer.Faults;

/// <summary>
/// The fault rules in force, changeable while the server runs. Every rule counts the requests (or
/// connections, or frames) that pass its filter; the first rule in order whose count falls in its
/// Nth/Times window acts, and only that one. Replacing the rules starts every count again.
/// Safe to use from any thread.
/// </summary>
public sealed class FaultSet
{
    private sealed class Entry(FaultRule rule)
    {
        public readonly FaultRule Rule = rule;
        public readonly PathPattern? Pattern = rule.Server == FaultServer.Http ? new PathPattern(rule.Path) : null;
        public long Count;

        public bool Takes(long n)
        {
            long first = Rule.Nth ?? 1;
            long times = Rule.Times ?? (Rule.Nth is null ? long.MaxValue : 1);
            return n >= first && n - first < times;
        }
    }

    private Entry[] _entries = [];

    /// <summary>The rules in force, in order.</summary>
    public IReadOnlyList<FaultRule> Rules => Array.ConvertAll(Volatile.Read(ref _entries), e => e.Rule);

    /// <summary>Replaces every rule; counts start from zero. Invalid rules are refused as a whole.</summary>
    public void Set(IEnumerable<FaultRule> rules)
    {
        var list = rules.ToList();
        for (int i = 0; i < list.Count; i++)
        {
            string? error = Validate(list[i]);
            if (error is not null)
                throw new FaultFileException($"rule {i + 1}: {error}");
        }
        Volatile.Write(ref _entries, list.Select(r => new Entry(r)).ToArray());
    }

    /// <summary>Adds one rule after the others; the counts of the others go on.</summary>
    public void Add(FaultRule rule)
    {
        string? error = Validate(rule);
        if (error is not null)
            throw new FaultFileException(error);
        while (true)
        {
            var old = Volatile.Read(ref _entries);
            var next = old.Append(new Entry(rule)).ToArray();
            if (Interlocked.CompareExchange(ref _entries, next, old) == old)
                break;
        }
    }

    public void Clear() => Set([]);

    /// <summary>The rule that answers this HTTP request, if any (every HTTP action but FailFirstAddress).</summary>
    public FaultRule? MatchHttp(string method, string path) =>
        Match(e => e.Rule.IsHttpAnswerAction && HttpFilter(e, method, path));

    /// <summary>The FailFirstAddress rule for a check-in request, if any.</summary>
    public FaultRule? MatchCheckIn(string method, string path) =>
        Match(e => e.Rule.Server == FaultServer.Http && e.Rule.Action == FaultAction.FailFirstAddress && HttpFilter(e, method, path));

    /// <summary>The rule for a new connection or a received frame of a frame server, if any.</summary>
    public FaultRule? MatchTcp(FaultServer server, TcpTrigger trigger) =>
        Match(e => e.Rule.Server == server && e.Rule.On == trigger);

    private static bool HttpFilter(Entry e, string method, string path) =>
        (e.Rule.Method is null || string.Equals(e.Rule.Method, method, StringComparison.OrdinalIgnoreCase))
        && e.Pattern!.IsMatch(path);

    private FaultRule? Match(Func<Entry, bool> filter)
    {
        FaultRule? chosen = null;
        foreach (var e in Volatile.Read(ref _entries))
        {
            if (!filter(e))
                continue;
            long n = Interlocked.Increment(ref e.Count);
            if (chosen is null && e.Takes(n))
                chosen = e.Rule;
        }
        return chosen;
    }

    /// <summary>The reason a rule cannot be used, or null.</summary>
    public static string? Validate(FaultRule r)
    {
        bool tcpAction = r.Action >= FaultAction.Push;
        bool tcpServer = r.Server != FaultServer.Http;
        if (tcpAction != tcpServer)
            return $"action {r.Action} does not belong to the {r.Server} server";
        if (r.Nth is < 1 || r.Times is < 1)
            return "nth and times count from 1";
        if (!tcpServer && string.IsNullOrEmpty(r.Path))
            return "the path pattern must not be empty";
        return r.Action switch
        {
            FaultAction.Status when r.StatusCode is not (>= 100 and <= 599) => "a status rule needs a status code from 100 to 599",
            FaultAction.Stall when r.Seconds is not (> 0 and <= 3600) => "a stall needs seconds above 0, at most 3600",
            FaultAction.Swap when string.IsNullOrEmpty(r.With) => "a swap needs the path of the other file",
            FaultAction.Truncate or FaultAction.Extend or FaultAction.DropAfter or FaultAction.Stall or FaultAction.HugeLength
                when r.Bytes is < 0 => "bytes must not be negative",
            FaultAction.NegativeLength when r.Length is >= 0 => "a negative length must be below 0",
            FaultAction.HugeLength when r.Length is <= 0 => "a huge length must be above 0",
            FaultAction.Push or FaultAction.Burst when r.Count is < 1 || r.Size is < 0 => "count counts from 1 and size must not be negative",
            FaultAction.Dribble when r.Chunk is < 1 || r.DelayMs is < 0 => "chunk counts from 1 and the delay must not be negative",
            _ => null,
        };
    }
}
