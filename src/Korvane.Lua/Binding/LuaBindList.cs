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

    public void Install(LuaState state)
    {
        foreach (ClassBinding c in _classes) c.Install(state);
    }
}
