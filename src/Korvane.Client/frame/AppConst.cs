using Korvane.Client.State;

namespace Korvane.Client.Frame;

/// <summary>Constants and three settings that scripts can read (and set, for the settings).</summary>
public static class AppConst
{
    /// <summary>Environment variable that overrides the development game-socket address.</summary>
    public const string SocketAddressVariable = "KORVANE_SOCKET_ADDRESS";

    public const bool DebugMode = false;
    public const bool LuaByteMode = false;
    public const int TimerInterval = 1;
    public const string AppName = "Korvane";
    public const string LuaTempDir = "Lua/";
    public const string ExtName = ".bundle";
    public const string AppPrefix = "Korvane_";
    public const string LuaPath = "/GameResources/LuaScripts/";

    public static string UserId { get => s_userId.Value; set => s_userId.Value = value; }

    private static readonly ClientValue<string> s_userId = new("");

    public static int SocketPort { get => s_socketPort.Value; set => s_socketPort.Value = value; }

    private static readonly ClientValue<int> s_socketPort = new(9990);

    /// <summary>The development game-socket address: the setting's value, loopback by default.</summary>
    public static string SocketAddress { get => s_socketAddress.Value; set => s_socketAddress.Value = value; }

    private static readonly ClientValue<string> s_socketAddress = new(DefaultSocketAddress());

    /// <summary>The application's data folder + "/Korvane".</summary>
    public static string FrameworkRoot => AppContext.BaseDirectory.TrimEnd('/') + "/Korvane";

    private static string DefaultSocketAddress()
    {
        string? v = Environment.GetEnvironmentVariable(SocketAddressVariable);
        return string.IsNullOrWhiteSpace(v) ? "127.0.0.1" : v.Trim();
    }
}
