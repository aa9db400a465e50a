namespace Korvane.Client.Account;

/// <summary>The connection state shared by the game and the battle socket clients.</summary>
public enum SocketState
{
    None = 0,
    Connecting = 1,
    Connected = 2,
    Closed = 3,
}

/// <summary>Cause of a lost connection.</summary>
public enum DisType
{
    Exception = 0,
    Disconnect = 1,
}

/// <summary>Ids of the socket events handed to the scripts' <c>Network.OnSocket</c>.</summary>
public static class Protocal
{
    public const int Connect = 101;
    public const int Exception = 102;
    public const int Disconnect = 103;
    public const int Message = 104;

    private static readonly object[] Boxes = [Connect, Exception, Disconnect, Message];

    /// <summary>The id as an object for a script call; the four event ids are boxed once, not per frame.</summary>
    public static object Box(int id) => id is >= Connect and <= Message ? Boxes[id - Connect] : id;
}
