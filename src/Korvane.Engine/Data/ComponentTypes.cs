using System.Collections.Concurrent;
using System.Reflection;

namespace Korvane.Engine.Data;

/// <summary>
/// The registry of component types that templates and scenes name. Each type is known by its short name
/// (and its full name); register the game's types once at start-up.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_types = new(StringComparer.Ordinal);

    /// <summary>Registers a component type under its short and full names, or under a given name.</summary>
    public static void Register<T>(string? name = null) where T : Component, new() => Register(typeof(T), name);

    /// <summary>Registers a component type under its short and full names, or under a given name.</summary>
    public static void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform) || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"'{type.FullName}' is not a component type with a parameterless constructor.", nameof(type));
        if (name is not null) { s_types[name] = type; return; }
        s_types[type.Name] = type;
        if (type.FullName is { } full) s_types[full] = type;
    }

    /// <summary>Registers every public, non-abstract component type of an assembly that has a parameterless constructor.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in Scan(assembly)) Register(t);
    }

    /// <summary>The types of an assembly that <see cref="RegisterAssembly"/> registers, in its order, without registering them; any thread may call it.</summary>
    public static List<Type> Scan(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var found = new List<Type>();
        foreach (var t in assembly.GetExportedTypes())
        {
            if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t) || t == typeof(Transform)) continue;
            if (t.GetConstructor(Type.EmptyTypes) is null) continue;
            found.Add(t);
        }
        return found;
    }

    /// <summary>The type registered under the name, or null.</summary>
    public static Type? Resolve(string name) => s_types.TryGetValue(name, out var t) ? t : null;
}
