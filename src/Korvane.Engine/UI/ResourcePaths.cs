namespace Korvane.Engine.UI;

/// <summary>Where template data finds the resources it names by path.</summary>
public static class ResourcePaths
{
    /// <summary>Sources asked before the built-in resources: path and wanted type in, the resource or null out.</summary>
    public static List<Func<string, Type, Resource?>> Sources { get; } = new();

    /// <summary>The resource at the path as a T from the first source that has it; null (and an error in the log) when none has.</summary>
    public static T? Load<T>(string path) where T : Resource => (T?)Load(path, typeof(T));

    /// <summary>The resource at the path as the given type from the first source that has it; null (and an error in the log) when none has.</summary>
    public static Resource? Load(string path, Type type)
    {
        foreach (var source in Sources.ToArray())
            if (source(path, type) is { } found && type.IsInstanceOfType(found)) return found;
        var engine = GameEngine.CurrentOrNull;
        var builtin = engine?.Resources.Load(path, type);
        if (builtin is null) engine?.Log.Error($"The {type.Name} '{path}' named by a template was not found.");
        return builtin;
    }
}
