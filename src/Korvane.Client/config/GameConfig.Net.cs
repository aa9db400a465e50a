using Korvane.Client.Account;

namespace Korvane.Client.Config;

public static partial class GameConfig
{
    /// <summary>Default of <see cref="MaxFrameBytes"/>: 16 MiB.</summary>
    public const int DefaultMaxFrameBytes = 16 << 20;

    /// <summary>
    /// The longest socket frame body the clients accept. A frame announcing more is handled like
    /// one with a negative length: the error event, then the connection closes.
    /// </summary>
    public static int MaxFrameBytes
    {
        get => Volatile.Read(ref V.MaxFrameBytes);
        set => Volatile.Write(ref V.MaxFrameBytes, value > 0 ? value : DefaultMaxFrameBytes);
    }

    /// <summary>Default of <see cref="MaxTextAnswerBytes"/>: 4 MiB.</summary>
    public const long DefaultMaxTextAnswerBytes = 4 << 20;

    /// <summary>
    /// The longest body of a text answer over HTTP (check-in, login road, notices), counted after
    /// decompression. A longer one is a failed try, read no further than this.
    /// </summary>
    public static long MaxTextAnswerBytes
    {
        get => Volatile.Read(ref V.MaxTextAnswerBytes);
        set => Volatile.Write(ref V.MaxTextAnswerBytes, value > 0 ? value : DefaultMaxTextAnswerBytes);
    }

    /// <summary>When set, the network state the network manager reports instead of probing the interfaces.</summary>
    public static NetWorkStateEnum? NetWorkStateOverride { get => V.NetWorkStateOverride; set => V.NetWorkStateOverride = value; }
}
