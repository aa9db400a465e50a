using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Korvane.Client.Cutscene;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.Engine;
using Korvane.Lua;
using Korvane.Client.State;

namespace Korvane.Client.Assets;

/// <summary>
/// The manager registered as "SceneManager": changes the running scene behind the loading screen that the
/// scripts own. A change is a handshake with the script module "GlobalManager": <see cref="SceneChange"/> asks
/// the scripts to open their loading screen; they answer with <see cref="UiLoadingOpenSuccessCallBack"/>; the
/// scene's bundle and the listed assets are loaded, the scene is loaded in single mode, garbage is collected
/// over three frames, and once the scripts report their map preload finished the loading screen is closed.
/// </summary>
public partial class MySceneManager : Manager
{
    /// <summary>The log channel of the handshake.</summary>
    public const string LogChannel = "SceneManager";

    /// <summary>The log channel of the asset side of a change.</summary>
    public const string AssetLogChannel = "AssetMgr";

    /// <summary>The script module that owns the loading screen.</summary>
    public const string ScriptModule = "GlobalManager";

    [GeneratedRegex(".+/TimeLineScence/.+", RegexOptions.None, matchTimeoutMilliseconds: 1000)]
    private static partial Regex TimelineScene { get; }

    private string _sceneAssetBundleName = "";
    private LuaTable? _cachePrefabs;
    private LuaTable? _cacheScenes;
    private LuaTable? _friendRes;
    private LuaTable? _enemyRes;
    private bool _myIsBattle;
    private bool _isLogin;

    /// <summary>The first scene manager created, for the scripts.</summary>
    public static MySceneManager? Instance { get => s_instanceField.Value; private set => s_instanceField.Value = value; }

    private static readonly ClientField<MySceneManager> s_instanceField = new();

    /// <summary>The scene being entered or last entered.</summary>
    public string SceneName { get; private set; } = "login";

    /// <summary>Whether the scripts' map preload has finished; while false a loaded scene keeps the loading screen open.</summary>
    public bool BMapPreLoadFinish { get; set; } = true;

    /// <summary>1 from the start of a change until the loading screen is closed, then 0.</summary>
    public int IsLoading { get; set; }

    /// <summary>The asset path of the scene bundle of the change (lower case).</summary>
    public string SceneAssetBundleName => _sceneAssetBundleName;

    /// <summary>Whether the change enters a battle.</summary>
    public bool IsBattle => _myIsBattle;

    protected override void OnCreate()
    {
        if (Instance is not { IsAlive: true } || !ReferenceEquals(Instance.Engine, Engine)) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        ReleaseTables();
    }

    /// <summary>
    /// Starts a change to the scene <paramref name="sName"/>: keeps the name, the bundle path, the lists and the
    /// battle flag, empties the pose cache, closes the launcher's notice box, forgets the additive scenes and asks
    /// the scripts to open their loading screen. An empty name only logs.
    /// </summary>
    public void SceneChange(string? sName, LuaTable? luaCachePrefabTb = null, LuaTable? luaCacheSceneTb = null,
        LuaTable? friendCacheRes = null, LuaTable? enemyCacheRes = null, bool isBattle = false)
    {
        MyDebugger.AddLog(AssetLogChannel, "[AAA开始切换场景...]++:" + sName, false, false);
        MyDebugger.AddLog(LogChannel, "Flow1-->> Begin SceneChange -->> " + sName, false, false);
        if (string.IsNullOrEmpty(sName)) return;

        SceneName = sName;
        _sceneAssetBundleName = ABLoadManager.GetSceneAssetBundleName(sName);
        ReleaseTables();
        _cachePrefabs = luaCachePrefabTb;
        _cacheScenes = luaCacheSceneTb;
        _friendRes = friendCacheRes;
        _enemyRes = enemyCacheRes;
        _myIsBattle = isBattle;
        IsLoading = 1;

        AniamtionTools.ClearBones();
        MessageBoxCtrl.Instance.BundleNoticeBoxDestroy();
        ABLoadManager.addtiveScene.Clear();
        _isLogin = sName == "login";
        Util.CallMethod(ScriptModule, "OnOpenUILoading");
    }

    /// <summary>The scripts' answer that their loading screen is open: the preload and the scene load begin.</summary>
    public void UiLoadingOpenSuccessCallBack()
    {
        MyDebugger.AddLog(LogChannel, "Flow2-->> UiLoadingOpenSuccessCallBack", false, false);
        Util.CallMethod(ScriptModule, "OnUICloseAll");
        StartRoutine(OpenUiSuccessCallBack());
    }

    /// <summary>Sets whether the scripts' map preload has finished.</summary>
    public void NotifyMapPreLoadFinish(bool b) => BMapPreLoadFinish = b;

    private IEnumerator OpenUiSuccessCallBack()
    {
        yield return null;
        LoadingSettings loading = Engine.Loading;
        loading.BackgroundPriority = LoadingPriority.Normal;
        loading.AsyncUploadTimeSliceMs = 16;
        loading.AsyncUploadBufferSizeMb = 16;
        loading.AsyncUploadPersistentBuffer = true;
        AddSceneAsset();
        AddResToLoad(_cachePrefabs);
        AddSceneResToLoad(_cacheScenes);
        yield return StartRoutine(DoLoadScene());
    }

    private void AddSceneAsset() => AssetRef.LoadScene(_sceneAssetBundleName);

    private static void AddResToLoad(LuaTable? paths)
    {
        foreach (string path in Texts(paths)) AssetRef.Load(path);
    }

    private void AddSceneResToLoad(LuaTable? paths)
    {
        foreach (string listed in Texts(paths))
        {
            string path = TimelineScene.IsMatch(listed) ? ABLoadManager.AssetRoot + "/" + listed : listed;
            Engine.Log.Warning("AddSceneResToLoad:" + path);
            AssetRef.LoadScene(path);
        }
    }

    private IEnumerator DoLoadScene()
    {
        string name = SceneName;
        MyDebugger.AddLog(LogChannel, "Flow4-->> Change Scene = " + name, false, false);
        SceneLoadOperation load = Engine.LoadSceneAsync(name, SceneLoadMode.Single);
        while (!load.IsDone) yield return null;

        if (load.Error is not null)
        {
            // Leaving the loading screen up would hang the game behind it: close it and say why.
            Engine.Log.Error("MySceneManager: the scene '" + name + "' could not be loaded: " + load.Error);
            Util.CallMethod(ScriptModule, "OnCloseUILoading");
            IsLoading = 0;
            BundleLoadHelper.BundleErrorPrompt("场景【" + name + "】加载失败");
            yield break;
        }

        MyDebugger.AddLog(AssetLogChannel, "[BBB切换场景完毕...]++:" + name, false, false);
        MyDebugger.AddLog(LogChannel, "Flow5-->> Finish SceneChange -->> " + name, false, false);
        LuaManager? scripts = facade.GetManager<LuaManager>(ManagerName.Lua);
        if (!scripts.IsMissing()) scripts!.LuaGC();
        yield return null;

        GC.Collect();
        yield return null;

        scripts = facade.GetManager<LuaManager>(ManagerName.Lua);
        if (!scripts.IsMissing()) scripts!.LuaGC();
        yield return null;

        GC.Collect();
        UnloadUnusedAssets();
        Util.CallMethod(ScriptModule, "OnSceneLoadingFinish");

        while (!BMapPreLoadFinish) yield return null;
        MyDebugger.AddLog(LogChannel, "Flow6-->> OnCloseUILoading", false, false);
        Util.CallMethod(ScriptModule, "OnCloseUILoading");
        IsLoading = 0;
        if (!_isLogin) Util.CallMethod(ScriptModule, "OnLoadingUIClosed");
    }

    // Built-in resources are data copied into every instance, so what nothing holds any more is only heap. The
    // loading screen is still up: the collection compacts and gives the pages that start-up or the last scene
    // used back to the system instead of keeping them for later growth.
    private static void UnloadUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private void ReleaseTables()
    {
        _cachePrefabs?.Dispose();
        _cacheScenes?.Dispose();
        _friendRes?.Dispose();
        _enemyRes?.Dispose();
        _cachePrefabs = _cacheScenes = _friendRes = _enemyRes = null;
    }

    /// <summary>The elements 1..n of a script sequence, each as text.</summary>
    private static List<string> Texts(LuaTable? table)
    {
        var texts = new List<string>();
        if (table is null || table.IsDisposed) return texts;
        int n = table.Length;
        for (int i = 1; i <= n; i++) texts.Add(Text(table[i]));
        return texts;
    }

    private static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        double d when d == Math.Floor(d) && Math.Abs(d) < 1e15 => ((long)d).ToString(CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
