using System.Diagnostics.CodeAnalysis;
using Korvane.Engine;
using Korvane.Lua;
using Korvane.Lua.Looper;
using Korvane.Client.State;

namespace Korvane.Client.Frame;

/// <summary>
/// The manager registered as "LuaScriptMgr": owns the one Lua state. Adding it creates the state,
/// opens the native libraries and binds the script-visible classes; no script runs until
/// <see cref="InitStart"/>. The script services live in the other LuaManager.*.cs files, one per family.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "Components release what they own in their destroy callback, which the engine runs for every object, at shut-down too.")]
public partial class LuaManager : Manager
{
    /// <summary>The folders under <see cref="Util.DataPath"/> that scripts are searched in, after the data path itself.</summary>
    public static readonly string[] SearchFolders =
    {
        "ExcelData", "ExcelData/battle", "ExcelData/common", "ExcelData/ui", "ExcelData/homeland", "ExcelData/player",
        "GameLogic/Protoc_Gen_Lua", "ExcelData/temp", "ExcelDataCtrl", "ExcelDataCtrl/battle", "ExcelDataCtrl/common",
        "ExcelDataCtrl/ui", "ExcelDataCtrl/homeland", "ExcelDataCtrl/player", "ExcelDataCtrl/temp",
    };

    private LuaState? lua;
    private LuaLoader? loader;
    private LuaLooper? loop;
    private LuaCoroutines? _routines;

    /// <summary>The live script host (what scripts call the services on: <c>LuaManager.Instance:StrSubString(...)</c>).</summary>
    public static LuaManager? Instance { get => s_instanceField.Value; private set => s_instanceField.Value = value; }

    private static readonly ClientField<LuaManager> s_instanceField = new();

    /// <summary>The Lua state (null once closed).</summary>
    public LuaState? Lua => lua;

    /// <summary>The native libraries opened at creation, in order.</summary>
    [Korvane.Lua.Binding.LuaHide]
    public IReadOnlyList<string> OpenedLibraries { get; private set; } = Array.Empty<string>();

    protected override void OnCreate()
    {
        base.OnCreate();
        loader = new LuaLoader();
        lua = new LuaState(loader)
        {
            Log = line => Engine.Log.Info(line),
            LogError = line => Engine.Log.Error(line),
        };
        OpenedLibraries = LuaModules.OpenAll(lua);
        lua.Top = 0;
        LuaBinder.Bind(lua);
        // The beat objects exist from the start, so that scripts can subscribe before the looper runs.
        LuaBeats.Create(lua);
        _routines = LuaCoroutines.Register(lua, this);
        Instance = this;
    }

    /// <summary>
    /// Serves the scripts from memory instead of the script folder (a demo start with the package's scripts);
    /// call it before <see cref="InitStart"/>.
    /// </summary>
    [Korvane.Lua.Binding.LuaHide]
    public void UsePackedScripts(IReadOnlyDictionary<string, byte[]> scripts) =>
        (loader ?? throw new ObjectDisposedException(nameof(LuaManager), "the script host is closed")).UsePackedScripts(scripts);

    /// <summary>Starts the scripts: search paths, "Main.lua" and Main.New, then the per-frame looper.</summary>
    public void InitStart()
    {
        LuaState state = lua ?? throw new ObjectDisposedException(nameof(LuaManager), "the script host is closed");
        string dataPath = Util.DataPath;
        loader!.Root = dataPath;
        state.AddSearchPath(dataPath);
        foreach (string folder in SearchFolders) state.AddSearchPath(dataPath + folder);
        StartMain();
        StartLooper();
    }

    private void StartMain()
    {
        DoFile("Main.lua");
        Util.CallMethod("Main", "New");
    }

    private void StartLooper()
    {
        loop = SceneObject.GetComponent<LuaLooper>() ?? SceneObject.AddComponent<LuaLooper>();
        loop.luaState = lua;
    }

    /// <summary>Runs the named script file (found on the search paths); a missing file or a syntax error raises.</summary>
    public void DoFile(string filename)
    {
        LuaState state = lua ?? throw new ObjectDisposedException(nameof(LuaManager), "the script host is closed");
        state.DoFile(filename);
    }

    /// <summary>
    /// Calls the script function of a dotted name with the arguments in order. Answers its return values,
    /// or null when the function is missing (logged) or returns nothing. A script error comes back as a
    /// <see cref="LuaException"/> with the script's message and trace. After <see cref="Close"/> every call
    /// is refused with a log line and answers null.
    /// </summary>
    public object?[]? CallFunction(string funcName, params object?[]? args)
    {
        LuaState? state = lua;
        if (state == null || state.IsDisposed)
        {
            LogClosed(funcName);
            return null;
        }
        return state.GetFunction(funcName)?.Invoke(args);
    }

    /// <summary>As <see cref="CallFunction(string, object?[])"/> for module.func, without building the dotted name again.</summary>
    [Korvane.Lua.Binding.LuaHide]
    public object?[]? CallFunction(string module, string func, object?[]? args)
    {
        LuaState? state = lua;
        if (state == null || state.IsDisposed)
        {
            LogClosed(module + "." + func);
            return null;
        }
        return state.CallFunction(module, func, args);
    }

    private void LogClosed(string name) => Engine.Log.Warning($"LuaManager is closed: {name} not called");

    /// <summary>A full garbage collection of the Lua state.</summary>
    public void LuaGC() => lua?.Collect();

    /// <summary>A full garbage collection of the native heap.</summary>
    public void SystemGC()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lua?.FlushPendingReleases();
    }

    /// <summary>The engine's unloading of unused assets: built-in resources are cached by path and kept, so only the heap is collected.</summary>
    public void UnloadUnusedAssets() => GC.Collect();

    /// <summary>Destroys the looper, disposes the state and forgets looper, state and loader.</summary>
    public void Close()
    {
        if (loop != null) SceneObject.DestroyNow(loop);
        _routines?.Clear();
        lua?.Dispose();
        loop = null;
        lua = null;
        loader = null;
        _routines = null;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnDestroy()
    {
        Close();
        base.OnDestroy();
    }
}
