namespace Korvane.Lua;

/// <summary>A script error (or a misuse of the state) reported to native callers.</summary>
public class LuaException : Exception
{
    public LuaException(string message) : base(message) { }
    public LuaException(string message, Exception inner) : base(message, inner) { }

    /// <summary>The script's own text: message and traceback as the state reported them.</summary>
    public string? LuaTrace { get; init; }
}
