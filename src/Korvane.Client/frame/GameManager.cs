using System.Globalization;
using Korvane.Client.Config;

namespace Korvane.Client.Frame;

/// <summary>
/// The last of the named managers. On creation it keeps its object across scene changes, takes the
/// screen size, keeps the screen awake, applies the engine log switch and announces that the
/// framework is ready (event 13). It hands over from the launcher to the scripts.
/// </summary>
public sealed class GameManager : Manager
{
    /// <summary>The script file of the network module.</summary>
    public const string LuaNetworkPath = "Network/Network";

    private int _currentWidth;
    private int _currentHeight;

    public int CurrentWidth => _currentWidth;

    public int CurrentHeight => _currentHeight;

    protected override void OnCreate() => Init();

    private void Init()
    {
        SceneObject.SurviveSceneChanges();
        _currentWidth = Engine.Screen.Width;
        _currentHeight = Engine.Screen.Height;
        Engine.Screen.KeepAwake = true;
        Engine.Log.Enabled = ReadLogEnabled() != 0;
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_System_FrameWorkInitFinish, []);
    }

    private int ReadLogEnabled()
    {
        string text = BaseConfigXml.Instance.ConfigData.LogEnabled;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) return value;
        string why = string.IsNullOrEmpty(text)
            ? "the base configuration key \"LogEnabled\" is missing or empty"
            : "the base configuration key \"LogEnabled\" is not an integer: \"" + text + "\"";
        // The engine logs the exception that ends the creation callback: one line, with the key and the reason.
        throw new InvalidDataException("GameManager: " + why);
    }

    /// <summary>The hand-over to the scripts once the launcher and the global preload are done.</summary>
    public void OnResourceInited()
    {
        DebugPro.LogFlow("#[ LuaManager.InitStart() ]#");
        LuaManager?.InitStart();
        DebugPro.LogFlow("#[ LuaManager.DoFile(GameAssetCache.LUA_NETWORK_PATH) ]#");
        LuaManager?.DoFile(LuaNetworkPath);
        DebugPro.LogFlow("#[ NetManager.OnInit() ]#");
        NetManager?.OnInit();
        SettingInit();
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Lua_LoadFinish, []);
    }

    private void SettingInit()
    {
        Util.CallMethod("GlobalManager", "SendLuaCurrentSceneValue", CurrentWidth, CurrentHeight);
        if (LoginManager?.GetIsFirstLoginValue() == 1)
        {
            Util.CallMethod("GlobalManager", "SetSettingValueByDevice");
        }
        else
        {
            Util.CallMethod("GlobalManager", "SettingValueRefresh");
        }
    }

    protected override void OnFocusChanged(bool focused)
    {
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_OnApplicationFocusNotice, [focused]);
        Util.CallMethod("GlobalManager", "OnApplicationFocus", focused);
    }

    protected override void OnPauseChanged(bool paused) => Util.CallMethod("GlobalManager", "OnApplicationPause", paused);

    protected override void OnDestroy()
    {
        NetManager?.Unload();
        DebugPro.Log("~GameManager was destroyed");
    }
}
