using System.Globalization;
using System.Text;
using Korvane.Client.Frame;
using Korvane.Client.State;

namespace Korvane.Client.Assets;

/// <summary>
/// The counted road to the asset system core: one count per path exactly as the caller wrote it. Every load
/// adds one (also a load that fails), every release takes one away, and at zero or below the core drops the
/// asset from its bundle's cache so that the unload policy can close bundles nothing holds.
/// </summary>
public static class AssetRef
{
    private static Dictionary<string, int> _ref => _refSlot.Value;
    private static readonly ClientSlot<Dictionary<string, int>> _refSlot = new(() => new(StringComparer.Ordinal));

    public static AssetSystemCore core => AssetSystemCore.Instance;

    /// <summary>The count of a path (0 when it was never loaded).</summary>
    public static int Count(string path) => _ref.GetValueOrDefault(path);

    /// <summary>Whether the path was ever loaded.</summary>
    public static bool Known(string path) => _ref.ContainsKey(path);

    public static object? Load(string path)
    {
        AddRef(path);
        return core.Load(path);
    }

    public static T? Load<T>(string path) where T : class
    {
        AddRef(path);
        return core.Load<T>(path);
    }

    public static void LoadAsync(string path, Action<object?>? callback)
    {
        AddRef(path);
        core.LoadAsync(path, callback);
    }

    public static void LoadAsync<T>(string path, Action<T?>? callback) where T : class
    {
        AddRef(path);
        core.LoadAsync(path, callback);
    }

    public static string LoadScene(string scenePath)
    {
        AddRef(scenePath);
        return core.LoadScene(scenePath);
    }

    public static void LoadSceneAsync(string scenePath, Action<string>? callback)
    {
        AddRef(scenePath);
        core.LoadSceneAsync(scenePath, callback);
    }

    /// <summary>Gives back one reference; at zero or below the asset leaves its package's cache.</summary>
    public static void Unload(string path)
    {
        if (!_ref.TryGetValue(path, out int count))
        {
            DebugPro.LogBundle("#[卸载Bundle失败]# - 未找到资源:" + path);
            return;
        }
        _ref[path] = --count;
        if (count <= 0) core.Unload(path);
    }

    public static void UnloadScene(string scenePath)
    {
        if (!_ref.TryGetValue(scenePath, out int count))
        {
            DebugPro.LogBundle("#[卸载Bundle失败]# - 未找到场景:" + scenePath);
            return;
        }
        _ref[scenePath] = --count;
        if (count <= 0) core.UnloadScene(scenePath);
    }

    public static bool ExistAsset(string path) => core.ExistAsset(path);

    public static void Initialize(string root, LoadType _loadType, bool simulateIODelay) => core.Initialize(root, _loadType, simulateIODelay);

    /// <summary>One line "ref  [path]:count " per entry, each ended by CR LF.</summary>
    public static string DebugRef()
    {
        var sb = new StringBuilder();
        foreach (var pair in _ref) sb.Append(CultureInfo.InvariantCulture, $"ref  [{pair.Key}]:{pair.Value} ").Append("\r\n");
        return sb.ToString();
    }

    /// <summary>Forgets every count (for a fresh start of the asset system in tests and tools).</summary>
    internal static void Clear() => _ref.Clear();

    private static void AddRef(string path)
    {
        _ref.TryGetValue(path, out int count);
        _ref[path] = count + 1;
    }
}
