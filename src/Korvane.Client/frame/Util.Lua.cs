using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Korvane.Client.Config;
using Korvane.Client.State;
using Korvane.Engine;
using Korvane.Engine.UI;
using Korvane.Lua;

namespace Korvane.Client.Frame;

// The script-host members of Util: script calls, the script folder and the package root, and the small
// helpers that scripts and the launcher share.
public static partial class Util
{
    /// <summary>The log channel of <see cref="Log"/>.</summary>
    public const string LogChannel = "UlvoUtil日志";

    /// <summary>
    /// Calls the Lua function module.func with the arguments in order; nothing when the script host is
    /// not registered (or gone) or the function is missing. The dotted name is cached, never rebuilt per call.
    /// </summary>
    public static object?[]? CallMethod(string module, string func, params object?[]? args)
        => CachedState() is { } state ? state.CallFunction(module, func, args) : FindScriptHost()?.CallFunction(module, func, args);

    // The common argument counts with typed arguments: numbers and flags reach the script without an argument
    // array or boxes. Without a remembered host they take the road above.

    /// <summary>As <see cref="CallMethod(string, string, object?[])"/> with one argument.</summary>
    public static object?[]? CallMethod<T1>(string module, string func, T1 a1)
        => CachedState() is { } state ? state.CallFunction(module, func, a1) : CallMethod(module, func, new object?[] { a1 });

    /// <summary>As <see cref="CallMethod(string, string, object?[])"/> with two arguments.</summary>
    public static object?[]? CallMethod<T1, T2>(string module, string func, T1 a1, T2 a2)
        => CachedState() is { } state ? state.CallFunction(module, func, a1, a2) : CallMethod(module, func, new object?[] { a1, a2 });

    /// <summary>As <see cref="CallMethod(string, string, object?[])"/> with three arguments.</summary>
    public static object?[]? CallMethod<T1, T2, T3>(string module, string func, T1 a1, T2 a2, T3 a3)
        => CachedState() is { } state ? state.CallFunction(module, func, a1, a2, a3) : CallMethod(module, func, new object?[] { a1, a2, a3 });

    /// <summary>As <see cref="CallMethod(string, string, object?[])"/> with four arguments.</summary>
    public static object?[]? CallMethod<T1, T2, T3, T4>(string module, string func, T1 a1, T2 a2, T3 a3, T4 a4)
        => CachedState() is { } state ? state.CallFunction(module, func, a1, a2, a3, a4) : CallMethod(module, func, new object?[] { a1, a2, a3, a4 });

    /// <summary>The state of the remembered script host while it is still open; else null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static LuaState? CachedState()
        => s_scriptHost.Value is { } host && !host.State.IsDisposed ? host.State : null;

    /// <summary>As <see cref="CallMethod"/> with func as the whole dotted name.</summary>
    public static object?[]? CallMethodWithoutModule(string func, params object?[]? args)
        => ScriptHost()?.CallFunction(func, args);

    // The manager registered as "LuaScriptMgr" as last found, kept by the client state itself so that each engine
    // has its own and the hot read is the state's one field. The registry forgets it whenever a name is registered
    // or forgotten; a destroyed or closed host has disposed its state, which the read checks (script calls are
    // main-thread only).
    private static readonly ClientField<HostCache> s_scriptHost = new();

    private sealed class HostCache(LuaManager host, LuaState state)
    {
        public readonly LuaManager Host = host;
        public readonly LuaState State = state;
    }

    /// <summary>Drops the current state's remembered script host: the next call looks it up by name.</summary>
    internal static void ForgetScriptHost() => s_scriptHost.Value = null;

    /// <summary>The manager registered as "LuaScriptMgr", alive, or nothing (a closed one refuses the call itself).</summary>
    private static LuaManager? ScriptHost()
        => s_scriptHost.Value is { } host && !host.State.IsDisposed ? host.Host : FindScriptHost();

    /// <summary>Looks the host up by name; it is remembered only while its state is open.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaManager? FindScriptHost()
    {
        AppFacade facade = AppFacade.Instance;
        LuaManager? host = facade.GetManager<LuaManager>(ManagerName.Lua);
        if (host is { IsAlive: false }) host = null;
        LuaState? state = host?.Lua;
        s_scriptHost.Value = host is null || state is null || state.IsDisposed ? null : new HostCache(host, state);
        return host;
    }

    /// <summary>The folder the script sources are read from: persistent storage + "/AssetBundles/Android/GameLua/".</summary>
    public static string DataPath
    {
        get => PathHelper.PersistentPath.TrimEnd('/') + "/AssetBundles/Android/GameLua/";
    }

    /// <summary>The root of the read-only package content: the packaged asset folder + "/".</summary>
    public static string AppContentPath() => PathHelper.PackageDirPath.TrimEnd('/') + "/";

    /// <summary>
    /// The manager registered under <paramref name="name"/> ("ThreadManager", "TimeManager", ...), or nothing:
    /// the road by which scripts reach the bound managers' operations.
    /// </summary>
    public static object? GetManager(string name) => AppFacade.Instance.GetManager<object>(name) switch
    {
        Component { IsAlive: false } => null,
        var manager => manager,
    };

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC, truncated.</summary>
#pragma warning disable RS0030 // scripts ask for the calendar time (server time stamps)
    public static long GetTime() => (long)(DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
#pragma warning restore RS0030

    /// <summary>MD5 of the UTF-8 bytes of source as 32 lower-case hexadecimal digits.</summary>
    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source ?? "")));

    /// <summary>MD5 of the file's bytes as 32 lower-case hexadecimal digits; raises "md5file() fail, error:" + the reason.</summary>
    public static string md5file(string file)
    {
        try
        {
            return ToolsMd5.HashFileHex(file);
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>The value as a float, rounded to 2 decimal places with ties to even (0.125 gives 0.12).</summary>
    public static float Float(object o) => (float)Math.Round((double)Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    /// <summary>A random integer with min ≤ r &lt; max.</summary>
    public static int Random(int min, int max) => max <= min ? min : System.Random.Shared.Next(min, max);

    /// <summary>A random float with min ≤ r ≤ max.</summary>
    public static float Random(float min, float max) => min + (max - min) * (float)(System.Random.Shared.Next(0, int.MaxValue) / (double)(int.MaxValue - 1));

    /// <summary>uid without everything up to and including its last "_".</summary>
    public static string Uid(string uid)
    {
        int i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid[(i + 1)..];
    }

    private static Transform? TransformOf(object? go) => go switch
    {
        SceneObject o when o.IsAlive => o.Transform,
        Transform t when t.IsAlive => t,
        Component c when c.IsAlive => c.Transform,
        _ => null,
    };

    /// <summary>The scene object at the relative path subnode under go (a scene object or a transform), or nothing.</summary>
    public static SceneObject? Child(object? go, string subnode) => TransformOf(go)?.Find(subnode)?.SceneObject;

    /// <summary>The scene object at subnode under go's parent, or nothing.</summary>
    public static SceneObject? Peer(object? go, string subnode) => TransformOf(go)?.Parent?.Find(subnode)?.SceneObject;

    /// <summary>Destroys every child of go, from the last to the first; nothing when go is missing.</summary>
    public static void ClearChild(object? go)
    {
        Transform? t = TransformOf(go);
        if (t == null) return;
        for (int i = t.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(t.GetChild(i).SceneObject);
    }

    /// <summary>Native garbage collection, the engine's unloading of unused assets, and the script collection.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        var host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (host is { IsAlive: true })
        {
            host.UnloadUnusedAssets();
            host.LuaGC();
        }
    }

    /// <summary>
    /// Adds to go's click listener (added when it has none) a handler that calls luafuc without arguments;
    /// handlers added before stay. go needs a box collider to be touched.
    /// </summary>
    public static void AddClick(SceneObject? go, LuaFunction? luafuc)
    {
        if (go == null || !go.IsAlive || luafuc == null) return;
        UiEventListener.Get(go).OnClick += _ => luafuc.Call();
    }

    /// <summary>Sets the text of the label on go; nothing when go is missing or shows no label.</summary>
    public static void SetLabel(SceneObject? go, string? text)
    {
        if (go is { IsAlive: true } && go.GetComponent<LabelWidget>() is { } label) label.Text = text ?? "";
    }

    public static void Log(string str) => MyDebugger.AddLog(LogChannel, false, false, str);

    public static void LogWarning(string str) => GameEngine.CurrentOrNull?.Log.Warning(str);

    public static void LogError(string str) => GameEngine.CurrentOrNull?.Log.Error(str);

    /// <summary>
    /// Adds the component assembly + "." + classname to go. Only the program's own loaded assemblies are
    /// searched, and only concrete component types are added; anything else is logged and ignored.
    /// </summary>
    public static Component? AddComponent(SceneObject? go, string assembly, string classname)
    {
        if (go == null || !go.IsAlive) return null;
        Assembly? asm = AppDomain.CurrentDomain.GetAssemblies()
            .FirstOrDefault(a => !a.IsDynamic && a.GetName().Name == assembly && IsOwnAssembly(a));
        Type? type = asm?.GetType(assembly + "." + classname, throwOnError: false);
        if (type == null || type.IsAbstract || !typeof(Component).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) == null)
        {
            LogError($"Util.AddComponent: no component {assembly}.{classname} in the program's assemblies");
            return null;
        }
        return go.AddComponent(type);
    }

    /// <summary>The program's own assemblies: those named Korvane.*.</summary>
    private static bool IsOwnAssembly(Assembly a) => a.GetName().Name?.StartsWith("Korvane.", StringComparison.Ordinal) == true;

    /// <summary>The template at prefabPath from the built-in resources (not instantiated), or nothing.</summary>
    public static Korvane.Engine.Data.Template? LoadPrefab(string prefabPath)
        => GameEngine.CurrentOrNull?.Resources.Load<Korvane.Engine.Data.Template>(prefabPath);

    /// <summary>A development check of generated files; nothing calls it.</summary>
    [Korvane.Lua.Binding.LuaHide]
    public static void CheckRuntimeFile() { }
}
