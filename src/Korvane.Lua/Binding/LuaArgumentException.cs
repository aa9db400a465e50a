namespace Korvane.Lua.Binding;

/// <summary>An argument that does not fit its parameter; the glue adds the member name.</summary>
public sealed class LuaArgumentException : LuaException
{
    public LuaArgumentException(int index, string detail) : base($"bad argument #{index} ({detail})")
    {
        Index = index;
        Detail = detail;
    }

    public int Index { get; }
    public string Detail { get; }

    public LuaException WithMember(string member) => new($"bad argument #{Index} to '{member}' ({Detail})");
}
