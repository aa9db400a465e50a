using System.Globalization;
using System.Text;
using Korvane.Client.Account;
using Korvane.Client.Assets;
using Korvane.Client.Assets.Pellam;
using Korvane.Client.DevTools;
using Korvane.Engine;
using Korvane.Lua;

namespace Korvane.Client.Frame;

/// <summary>
/// Script services: assets (thin entry points over <see cref="ABLoadManager"/>; every load counts one reference
/// on its path, given back with <see cref="BundleDelete"/>), events, system and diagnostics.
/// </summary>
public partial class LuaManager
{
    // ---------------------------------------------------------------- assets

    /// <summary>Loads the asset now and hands it to <paramref name="func"/> before returning; nothing without a function.</summary>
    public void BundleLoadSync(string assetName, LuaFunction? func) => ABLoadManager.LoadSync(assetName, null, func, null, null);

    /// <summary>Hands the asset (nothing when missing) to <paramref name="func"/> once it has arrived.</summary>
    public void BundleLoadAsync(string assetName, LuaFunction? func) => ABLoadManager.LoadResAsync(assetName, func);

    public void BundleLoadMatAsync(string assetName, LuaFunction? func) => ABLoadManager.LoadMatResAsync(assetName, func);

    public void BundleLoadVideoPlayerAsync(string assetName, LuaFunction? func) => ABLoadManager.LoadVideoPlayerResAsync(assetName, func);

    /// <summary>Hands an instance of the loaded template, made under <paramref name="parent"/>, to <paramref name="func"/>.</summary>
    public void BundleCreateAsync(string assetName, object? parent, LuaFunction? func) =>
        ABLoadManager.LoadResAsyncAndInstaced(assetName, ObjectOf(parent), func);

    public void LoadEffectAsset(string assetName, int level, LuaFunction? func) => ABLoadManager.LoadEffectAsset(assetName, level, func);

    public void LoadEffectAssetAndInstance(string assetName, int level, LuaFunction? func) =>
        ABLoadManager.LoadEffectAssetAndInstance(assetName, level, func);

    /// <summary>Calls <paramref name="func"/> without arguments once the scene's bundles are open (the scene is not opened).</summary>
    public void BundleLoadSceneAsync(string sceneName, LuaFunction? func) => ABLoadManager.LoadSceneResAsync(sceneName, func);

    /// <summary>Opens the scene additively and hands its root object to <paramref name="func"/>.</summary>
    public void BundleCreateSceneAsync(string assetName, LuaFunction? func) => ABLoadManager.LoadSceneResAsyncAndInstanced(assetName, func);

    public bool IsBundleExsit(string assetName) => ABLoadManager.IsAbExsit(assetName);

    /// <summary>Gives back one reference of the path; a scene loaded additively under that name is unloaded.</summary>
    public void BundleDelete(string assetName) => ABLoadManager.ReleaseRes(assetName);

    // ---------------------------------------------------------------- events

    /// <summary>The scripts' answer to a cutscene command: fires the event <paramref name="evt"/> through the command registry.</summary>
    public void SendCommond(int evt) => Korvane.Client.Cutscene.TLCommondHander.Instance.SendCommond(evt);

    /// <summary>Drops every handler of the event (a value that is no event id names no handler).</summary>
    public void UnRegisterEvent(int nEvt) => EventDispatcher.UnRegisterEvent(EventDispatcher.Key((GEnum.EventEnum)nEvt));

    public void SetJoystickIsUse(bool isUse)
    {
        MyDebugger.AddLog("摇杆管理器", false, false, "[" + Name + "] ", "设置摇杆是否可用 = " + isUse);
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Joystick_IsUse, new object[] { isUse });
    }

    public void OnNevMeshStopEvent() => EventDispatcher.FireEvent(GEnum.EventEnum.Event_NavMesh_Stop, Array.Empty<object>());

    // ---------------------------------------------------------------- system

    /// <summary>Releases the script function reference; it must not be called afterwards.</summary>
    public void UnRef(LuaFunction? func) => func?.Dispose();

    /// <summary>Leaves the game through the configured channel's exit.</summary>
    public void QuitGame()
    {
        if (SdkManager.Instance is { IsAlive: true } sdk) sdk.SystemExit();
        else Engine.Quit();
    }

    /// <summary>Closes the game-server connection and empties the queue of received messages when a network manager is registered.</summary>
    public void DisconnectSocket()
    {
        if (AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network) is { IsAlive: true } network) network.DisconnectGameServer();
    }

    public void SendToEditorObject(object? obj)
    {
    }

    // ---------------------------------------------------------------- diagnostics

    /// <summary>
    /// The frame-rate probe's current value with two decimals. Without a probe in the scene it answers "0.00" and
    /// warns, so that a script reading it in a scene without one learns why.
    /// </summary>
    public string GetFpsValue()
    {
        if (FPSCounter.Instance is not { } probe)
        {
            Engine.Log.Warning("LuaManager.GetFpsValue: no frame-rate probe (FPSCounter) has started in the scene; answering 0.00");
            return 0f.ToString("f2", CultureInfo.InvariantCulture);
        }
        return probe.CurrentFps.ToString("f2", CultureInfo.InvariantCulture);
    }

    /// <summary>The number of resources the resource kit's registry holds.</summary>
    public int GetResMgrCacheValue() => ResMgr.Instance.ResCount;

    /// <summary>The number of kit resources that are not ready.</summary>
    public int GetResMgrWaitValue() => ResMgr.Instance.GetWaittingCount();

    /// <summary>The number of kit resources nothing holds that are not loading.</summary>
    public int GetResMgrUnUseValue() => ResMgr.Instance.GetUnuseCount();

    /// <summary>Switches the battery overlay on this manager's object on or off, adding it when missing.</summary>
    public void BatteryEnabledShow(bool isShow)
    {
        var battery = SceneObject.GetComponent<BatteryTest>() ?? SceneObject.AddComponent<BatteryTest>();
        battery.Enabled = isShow;
    }

    /// <summary>
    /// Appends <paramref name="desc"/> and two line feeds to "ResCheck/" + <paramref name="txtName"/> + ".txt" in
    /// persistent storage. A name that would leave the check folder is refused with an error.
    /// </summary>
    public void WriteDescToTxt(string txtName, string desc)
    {
        string root = Engine.DataDirectory ?? throw new InvalidOperationException("WriteDescToTxt: no persistent storage");
        string dir = Path.GetFullPath(Path.Combine(root, "ResCheck"));
        string file = Path.GetFullPath(Path.Combine(dir, txtName + ".txt"));
        if (!file.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException("WriteDescToTxt: the name leaves the check folder: " + txtName, nameof(txtName));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var stream = new FileStream(file, FileMode.Append, FileAccess.Write);
        using var writer = new StreamWriter(stream, new UTF8Encoding(false));
        writer.Write(desc);
        writer.Write("\n");
        writer.Write(Environment.NewLine);
        writer.Flush();
    }

    private static SceneObject? ObjectOf(object? parent) => parent switch
    {
        SceneObject o => o,
        Component c => c.SceneObject,
        _ => null,
    };
}
