/*
 * Forwards each call with its arguments unchanged to the object behind `core`, so callers need no
 * reference to it. The class keeps no state and adds no checks or catches, so results and
 * exceptions are the core's own. Load methods return their result, while the Async ones return
 * nothing and take a callback for it.
 */
namespace Korvane.Client.Assets;

/// <summary>The uncounted facade over the asset system core; start-up calls <see cref="Initialize"/>.</summary>
public static class Asset
{
    /// <summary>
    /// Read again on each call, not cached here.
    /// </summary>
    public static AssetSystemCore core => AssetSystemCore.Instance;

    public static void Initialize(string root, LoadType _loadType, bool simulateIODelay) => core.Initialize(root, _loadType, simulateIODelay);
    public static object? Load(string path) => core.Load(path);
    public static T? Load<T>(string path) where T : class => core.Load<T>(path);
    /// <summary>
    /// Both the array and its elements may be null, so callers test each.
    /// </summary>
    public static object?[]? LoadAll(string path) => core.LoadAll(path);
    public static T?[]? LoadAll<T>(string path) where T : class => core.LoadAll<T>(path);
    public static void LoadAsync(string path, Action<object?>? callback) => core.LoadAsync(path, callback);
    /// <summary>
    /// T is inferred from the callback; an Action&lt;object&gt; binds to the non-generic overload
    /// instead.
    /// </summary>
    public static void LoadAsync<T>(string path, Action<T?>? callback) where T : class => core.LoadAsync(path, callback);
    public static void LoadAllAsync(string path, Action<object?[]?>? callback) => core.LoadAllAsync(path, callback);
    public static void LoadAllAsync<T>(string path, Action<T?[]?>? callback) where T : class => core.LoadAllAsync(path, callback);
    public static bool LoadPackage(string packagePath) => core.LoadPackage(packagePath);
    public static void LoadPackageAsync(string packagePath, Action<bool>? callback) => core.LoadPackageAsync(packagePath, callback);
    public static string LoadScene(string scenePath) => core.LoadScene(scenePath);
    public static void LoadSceneAsync(string scenePath, Action<string>? callback) => core.LoadSceneAsync(scenePath, callback);
    public static bool ExistAsset(string path) => core.ExistAsset(path);
    public static void Unload(string path) => core.Unload(path);
    /// <summary>
    /// The compile-time type picks the overload: a path held in an object variable lands here, not
    /// in the string one.
    /// </summary>
    public static void Unload(object obj) => core.Unload(obj);
    public static void UnloadAll(string path) => core.UnloadAll(path);
    public static void UnloadScene(string scenePath) => core.UnloadScene(scenePath);
}
