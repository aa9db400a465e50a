namespace Korvane.DevServer.Faults;

/// <summary>Which listener a rule belongs to.</summary>
public enum FaultServer
{
    Http,
    Game,
    Battle,
}

/// <summary>What a rule does when it applies.</summary>
public enum FaultAction
{
    // HTTP answers
    Status,
    Truncate,
    Extend,
    Stall,
    IgnoreRange,
    DropAfter,
    Swap,
    FailFirstAddress,

    // TCP frame servers
    Push,
    Burst,
    Dribble,
    DropMidFrame,
    Reset,
    NegativeLength,
    HugeLength,
    Close,
}

/// <summary>When a TCP rule is looked at: once per accepted connection, or once per received frame.</summary>
public enum TcpTrigger
{
    Connect,
    Frame,
}

/// <summary>How <see cref="FaultAction.FailFirstAddress"/> makes the first address of a URL list fail.</summary>
public enum FailMode
{
    /// <summary>The first address answers 500.</summary>
    Status500,

    /// <summary>The first address is on a loopback port where nothing listens: the connection is refused.</summary>
    Refuse,

    /// <summary>The first address accepts the request and never answers.</summary>
    Hang,
}

/// <summary>
/// One fault rule. <see cref="Nth"/> and <see cref="Times"/> select which of the requests (or connections,
/// or frames) that match the rule's filter it applies to: from the Nth (default 1) for Times of them
/// (default: once when Nth is given, else every one).
/// </summary>
public sealed record FaultRule
{
    public FaultServer Server { get; init; } = FaultServer.Http;
    public required FaultAction Action { get; init; }

    /// <summary>HTTP: glob over the request path ("*" within a segment, "**" across segments, "?" one character).</summary>
    public string Path { get; init; } = "**";

    /// <summary>HTTP: only requests of this method (GET, HEAD, POST...); null for any.</summary>
    public string? Method { get; init; }

    /// <summary>TCP: connection or frame.</summary>
    public TcpTrigger On { get; init; } = TcpTrigger.Connect;

    public int? Nth { get; init; }
    public int? Times { get; init; }

    /// <summary>Status: the status code to answer.</summary>
    public int? StatusCode { get; init; }

    /// <summary>Status: the body text to send with it (UTF-8), empty when null.</summary>
    public string? Body { get; init; }

    /// <summary>Truncate: bytes kept; Extend: bytes added; DropAfter: bytes sent before the drop;
    /// Stall: bytes sent before the stall; HugeLength: body bytes sent after the length.</summary>
    public long? Bytes { get; init; }

    /// <summary>Stall: seconds without a byte.</summary>
    public double? Seconds { get; init; }

    /// <summary>Swap: the path, relative to the served root, whose content is sent in place of the requested file's.</summary>
    public string? With { get; init; }

    /// <summary>FailFirstAddress: how the first address fails.</summary>
    public FailMode Mode { get; init; } = FailMode.Status500;

    /// <summary>FailFirstAddress: the check-in answer keys of the lists it changes; null for every login-road list.</summary>
    public IReadOnlyList<string>? Lists { get; init; }

    /// <summary>Push, Burst: number of frames.</summary>
    public int? Count { get; init; }

    /// <summary>Push, Burst, DropMidFrame: body size of generated frames.</summary>
    public int? Size { get; init; }

    /// <summary>Push: explicit frame bodies (UTF-8 texts) instead of generated ones.</summary>
    public IReadOnlyList<string>? Frames { get; init; }

    /// <summary>Dribble: pause between two pieces, in milliseconds.</summary>
    public int? DelayMs { get; init; }

    /// <summary>Dribble: bytes per piece.</summary>
    public int? Chunk { get; init; }

    /// <summary>NegativeLength, HugeLength: the length field written.</summary>
    public int? Length { get; init; }

    /// <summary>True for the actions that answer an HTTP request (everything HTTP but FailFirstAddress).</summary>
    public bool IsHttpAnswerAction => Server == FaultServer.Http && Action != FaultAction.FailFirstAddress;
}
