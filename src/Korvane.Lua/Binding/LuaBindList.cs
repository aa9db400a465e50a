namespace Korvane.Lua.Binding;

/// <summary>
/// A list of classes that scripts may use. The program keeps one such list (its bound surface);
/// installing it into a state makes each class table and instance metatable known there.
/// </summary>
public sealed class LuaBindList
{
    private readonly List<ClassBinding> _classes = new();

    public IReadOnlyList<ClassBinding> Classes => _classes;

    /// <summary>Adds a class under its own name (nested types under their declaring type's table).</summary>
    public LuaBindList Add<T>(string? luaName = null, params string[] exclude) => Add(typeof(T), luaName, exclude);

    public LuaBindList Add(Type type, string? luaName = null, params string[] exclude)
    {
        _classes.Add(ClassBinding.For(type, luaName, exclude));
        return this;
    }

    /// <summary>Adds a class with just the members named (constructors as "New"), under its own name or <paramref name="luaName"/>.</summary>
    public LuaBindList AddOnly<T>(string? luaName, params string[] members) => AddOnly(typeof(T), luaName, members);

    public LuaBindList AddOnly(Type type, string? luaName, params string[] members)
    {
        _classes.Add(ClassBinding.For(type, luaName, null, members));
        return this;
    }

    public void Install(LuaState state)
    {
        foreach (ClassBinding c in _classes) c.Install(state);
    }
}
