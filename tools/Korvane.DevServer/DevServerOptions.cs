namespace Korvane.DevServer;

/// <summary>How a <see cref="DevServerHost"/> starts. Port 0 picks a free loopback port.</summary>
public sealed record DevServerOptions
{
    public const int DefaultHttpPort = 18600;
    public const int DefaultGamePort = 18601;
    public const int DefaultBattlePort = 18602;

    /// <summary>The folder served below <see cref="DevServerPaths.Resources"/>: the bundle tool's server tree.</summary>
    public required string Root { get; init; }

    public int HttpPort { get; init; } = DefaultHttpPort;
    public int GamePort { get; init; } = DefaultGamePort;
    public int BattlePort { get; init; } = DefaultBattlePort;

    /// <summary>Frames pushed to every new game-server connection.</summary>
    public int GamePushOnConnect { get; init; }

    /// <summary>Frames pushed to every new battle-server connection (the client only receives on it).</summary>
    public int BattlePushOnConnect { get; init; } = 3;

    /// <summary>The longest frame body the frame servers accept from a client; a longer or negative length closes the connection.</summary>
    public int MaxFrameBytes { get; init; } = 16 << 20;

    /// <summary>Open connections per frame server; further ones are closed at once.</summary>
    public int MaxConnections { get; init; } = 256;

    /// <summary>Fault rules in force from the start.</summary>
    public IReadOnlyList<Faults.FaultRule> Faults { get; init; } = [];

    /// <summary>Answer values that can change while the server runs.</summary>
    public DevServerSettings Settings { get; init; } = new();

    /// <summary>Where to write one line per request, connection and frame; null for silence.</summary>
    public TextWriter? Log { get; init; }

    /// <summary>Options for tests: the given root, free ports for all three listeners.</summary>
    public static DevServerOptions WithFreePorts(string root) => new() { Root = root, HttpPort = 0, GamePort = 0, BattlePort = 0 };
}
