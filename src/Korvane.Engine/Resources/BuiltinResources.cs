using System.Collections.Concurrent;
using Korvane.Engine.Data;

namespace Korvane.Engine;

/// <summary>
/// The built-in resources: a folder shipped beside the executable (content/builtin), loaded by path
/// without extension ("Prefab/UIRoot" finds "Prefab/UIRoot.json"). Paths use '/', always stay inside the
/// folder, and loaded resources are cached per path and type until unloaded.
/// </summary>
public sealed class BuiltinResources
{
    private sealed record Loader(string[] Extensions, Func<string, Resource?> Load);

    private static readonly ConcurrentDictionary<Type, Loader> s_loaders = new();
    // Path, then type: loaded resources.
    private readonly Dictionary<string, Dictionary<Type, Resource>> _cache = new(StringComparer.Ordinal);
    private readonly GameEngine? _engine;

    static BuiltinResources()
    {
        RegisterLoader([".json"], file => Template.Parse(File.ReadAllText(file)));
        RegisterLoader([".json"], file => SceneData.Parse(File.ReadAllText(file)));
        RegisterLoader([".xml", ".txt", ".json", ".lua", ".bytes", ".csv", ".pb", ".html"], file => new TextResource(File.ReadAllBytes(file)));
        RegisterLoader([".png"], UI.Texture.LoadFile);
        RegisterLoader([".json"], UI.SpriteAtlas.LoadFile);
        RegisterLoader([".json"], UI.LabelSymbols.LoadFile);
        RegisterLoader([".mat"], file => Rendering.MaterialData.Parse(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file), GameEngine.CurrentOrNull is { } e ? Rendering.ShaderLibrary.For(e) : null));
        RegisterLoader([".json"], Skeleton2D.SkeletonData.LoadFile);
        RegisterLoader([Animation.AnimationClipFile.Extension], file => Animation.AnimationClipFile.Parse(File.ReadAllText(file), Path.GetFileNameWithoutExtension(file)));
    }

    /// <summary>Opens the built-in resources under a folder.</summary>
    public BuiltinResources(string root, GameEngine? engine = null)
    {
        Root = Path.GetFullPath(root);
        _engine = engine;
    }

    /// <summary>The folder the resources are read from.</summary>
    public string Root { get; }

    /// <summary>
    /// Teaches every built-in resource folder to load a type from files with the given extensions (tried in
    /// order). The loader gets the full file path and answers the resource, or null when the file is not one.
    /// </summary>
    public static void RegisterLoader<T>(string[] extensions, Func<string, T?> load) where T : Resource =>
        s_loaders[typeof(T)] = new Loader(extensions, f => load(f));

    /// <summary>The resource at the path as a T, or null when there is none (a broken file is logged).</summary>
    public T? Load<T>(string path) where T : Resource => (T?)Load(path, typeof(T));

    /// <summary>The resource at the path as the given type (a <see cref="Resource"/> type), or null when there is none (a broken file is logged).</summary>
    public Resource? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        string normal = Normalise(path);
        if (_cache.TryGetValue(normal, out var byType) && byType.TryGetValue(type, out var cached)) return cached;
        var file = FindFile(normal, type, out var loader);
        if (file is null || loader is null) return null;
        Resource? r;
        try { r = loader.Load(file); }
        catch (Exception e)
        {
            Log?.Error($"The built-in resource '{path}' ({Path.GetFileName(file)}) could not be read: {e.Message}");
            return null;
        }
        if (r is null) return null;
        r.Path = normal;
        r.Name = LastSegment(normal);
        if (byType is null) _cache[normal] = byType = new Dictionary<Type, Resource>();
        byType[type] = r;
        return r;
    }

    /// <summary>Loads the resource at the start of the next frame and hands it (or null) to the callback.</summary>
    public void LoadAsync<T>(string path, Action<T?> callback) where T : Resource
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_engine is null) { callback(Load<T>(path)); return; }
        _engine.MainThread.Post(() => callback(Load<T>(path)));
    }

    /// <summary>Every resource of type T directly inside the folder, in name order.</summary>
    public List<T> LoadAll<T>(string folder) where T : Resource
    {
        var list = new List<T>();
        var dir = Resolve(Normalise(folder));
        if (dir is null || !Directory.Exists(dir) || !s_loaders.TryGetValue(typeof(T), out var loader)) return list;
        var names = Directory.EnumerateFiles(dir)
            .Where(f => loader.Extensions.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase))
            .Select(Path.GetFileNameWithoutExtension)
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal);
        string prefix = Normalise(folder);
        foreach (var name in names)
        {
            var r = Load<T>(prefix.Length == 0 ? name! : prefix + "/" + name);
            if (r is not null) list.Add(r);
        }
        return list;
    }

    /// <summary>Whether a file for the path exists (for any type).</summary>
    public bool Exists(string path)
    {
        var full = Resolve(Normalise(path));
        if (full is null) return false;
        var dir = Path.GetDirectoryName(full)!;
        var name = Path.GetFileName(full);
        return Directory.Exists(dir) && Directory.EnumerateFiles(dir, name + ".*").Any(f => Path.GetFileNameWithoutExtension(f) == name);
    }

    /// <summary>Drops the cached resources of the path.</summary>
    public void Unload(string path)
    {
        _cache.Remove(Normalise(path));
    }

    /// <summary>Drops every cached resource.</summary>
    public void UnloadAll() => _cache.Clear();

    private EngineLog? Log => _engine?.Log;

    private string? FindFile(string path, Type type, out Loader? loader)
    {
        loader = null;
        if (!s_loaders.TryGetValue(type, out var l)) { Log?.Error($"Built-in resources cannot load the type {type.Name}."); return null; }
        var full = Resolve(path);
        if (full is null) return null;
        foreach (var ext in l.Extensions)
        {
            if (File.Exists(full + ext)) { loader = l; return full + ext; }
        }
        return null;
    }

    /// <summary>The full path for a request path, or null when it would leave the folder.</summary>
    private string? Resolve(string path)
    {
        if (!FolderPaths.TryResolveInside(Root, path, out var full, allowRoot: true))
        {
            Log?.Error($"The built-in resource path '{path}' leaves the resource folder and is refused.");
            return null;
        }
        return full;
    }

    private static string Normalise(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Replace('\\', '/').Trim('/');
    }

    private static string LastSegment(string path)
    {
        int i = path.LastIndexOf('/');
        return i < 0 ? path : path[(i + 1)..];
    }
}
