using System.Globalization;
using Korvane.Client.Account.Channels.Belcar;
using Korvane.Client.Account.Channels.Morrat;
using Korvane.Client.Account.Channels.Ostra;
using Korvane.Client.Account.Channels.Pomex;
using Korvane.Client.Account.Channels.Tamsel;
using Korvane.Client.Account.Channels.Vantor;
using Korvane.Client.Account.Native;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine.Native;

namespace Korvane.Client.Account;

// The switchboard's channel operations: each one is dispatched on the configured channel id to the
// facade of that channel's SDK.
public partial class SdkManager
{
    /// <summary>The result code of success on the script boundary.</summary>
    public const int ResultSuccess = 10010;

    private const int Win = 100, VantorAndroid = 101, VantorIOS = 102, VantorUO = 201, TamselAndroid = 301, TamselIOS = 302;
    private const int OstraAndroid = 401, OstraIOS = 402, PomexAndroid = 501, PomexIOS = 502, MorratAndroid = 503;
    private const int BelcarAndroid = 701, BelcarIOS = 702;

    private int _sdkChannelId;
    private bool _initFinishFired;

    /// <summary>Cleared just before each SDK login request; set again by the listeners' login answers.</summary>
    public bool IsSdkLogin { get; set; } = true;

    /// <summary>The configured channel id, parsed once by <see cref="Init"/>.</summary>
    public int ChannelId => _sdkChannelId;

    /// <summary>
    /// Reads the configured channel id, asks the native side for the SDK version, model, device id and
    /// notch height, and starts the channel's SDK. A <c>ChannelId</c> that is not an integer fails the call.
    /// </summary>
    public void Init()
    {
        _sdkChannelId = ConfiguredChannelId(Engine);
        EnsureNativeSide();
        GetSdkVersion();
        GetSystemModel();
        GetSystemDeviceId();
        GameBangInit();
        Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "初始化SDK channelId={0}", _sdkChannelId));
        SDK_Init();
    }

    /// <summary>
    /// The channel id of this run: the command line's <c>--channel N</c> when given, else the integer value of
    /// the base configuration's <c>ChannelId</c>; a text that is not an integer fails with a <see cref="FormatException"/>.
    /// </summary>
    public static int ConfiguredChannelId(Korvane.Engine.GameEngine engine)
    {
        if (engine.Launch.Channel is int overridden) return overridden;
        string text = BaseConfigXml.Instance.ConfigData.ChannelId;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)
            ? id
            : throw new FormatException($"The base configuration's ChannelId \"{text}\" is not an integer.");
    }

    /// <summary>Sets the configured channel id without the rest of <see cref="Init"/> (hosts and tests).</summary>
    internal void SetChannelId(int channelId) => _sdkChannelId = channelId;

    /// <summary>
    /// Installs the native side for the channel from the bridge's factory, which the executable sets, unless a
    /// host installed one; without either, every native call fails as on a build without a native side.
    /// </summary>
    private void EnsureNativeSide()
    {
        var bridge = NativeBridge.For(Engine);
        if (bridge.Side is not null || bridge.SideFactory is not { } make) return;
        bridge.Install(make(_sdkChannelId));
        if (Environment.GetEnvironmentVariable(TranscriptFileVariable) is { Length: > 0 } file) WriteTranscriptTo(bridge, file);
    }

    /// <summary>The environment variable naming a file that receives the bridge's transcript, one line each, as it happens.</summary>
    public const string TranscriptFileVariable = "KORVANE_NATIVE_TRANSCRIPT";

    private void WriteTranscriptTo(NativeBridge bridge, string file)
    {
        try
        {
            string full = Path.GetFullPath(file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, "");
            bridge.Transcript.Enabled = true;
            bridge.Transcript.LineRecorded += line =>
            {
                try { File.AppendAllText(full, line + "\n"); }
                catch (IOException) { }
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Engine.Log.Error($"The native transcript cannot be written to '{file}': {e.Message}");
        }
    }

    /// <summary>Fires <c>Event_Sdk_InitFinish</c> (15) with an empty payload.</summary>
    internal static void FireSdkInitFinish()
    {
        if (Instance is { } sdk) sdk._initFinishFired = true;
        if (Korvane.Engine.GameEngine.CurrentOrNull is { } engine)
            NativeBridge.For(engine).Transcript.Record("event", nameof(GEnum.EventEnum.Event_Sdk_InitFinish));
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Sdk_InitFinish, []);
    }

    /// <summary>Whether event 15 has been fired for this run.</summary>
    internal bool InitFinishFired => _initFinishFired;

    private static ChannelSettings Settings => ChannelSettings.Current;

    /// <summary>Starts the configured channel's SDK.</summary>
    public void SDK_Init()
    {
        DebugPro.LogSDK("#SDK_Init#   _sdkChannelId：" + _sdkChannelId.ToString(CultureInfo.InvariantCulture));
        switch (_sdkChannelId)
        {
            case Win:
                FireSdkInitFinish();
                break;
            case VantorAndroid:
                VantorGameSdk.init(false, Settings.VantorMerchantId, Settings.VantorAndroidAppId, Settings.VantorAndroidServerId, Settings.VantorAndroidAppKey);
                break;
            case VantorIOS:
                VantorIOSGameSdk.init(Settings.VantorIOSAppId, Settings.VantorMerchantId, Settings.VantorIOSServerId, Settings.VantorIOSAppKey, Settings.VantorIOSSecondKey);
                ContinueWithoutInitAnswer();
                break;
            case TamselAndroid:
            case TamselIOS:
                ZelmSDK.getInstance().setListener(GetComponent<ZelmCallbackListener>());
                ZelmSDK.getInstance().init(true);
                break;
            case OstraAndroid:
            case OstraIOS:
                SDKOstra.Instance.Init(false);
                break;
            case PomexAndroid:
            case PomexIOS:
                SDKPomex.Instance.Init(false);
                break;
            case MorratAndroid:
                SDKMorrat.Instance.Init(false);
                break;
            case BelcarAndroid:
                SDKBelcar.Instance.Init(false);
                break;
            default:
                ContinueWithoutInitAnswer();
                break;
        }
    }

    /// <summary>
    /// The channels whose SDK never reports its initialisation at start-up (102, 201, 202, 601, 602, 702 and
    /// unknown ids) let start-up go on at once instead of waiting for ever for event 15.
    /// </summary>
    private void ContinueWithoutInitAnswer()
    {
        string line = $"#SDK_Init# channel {_sdkChannelId.ToString(CultureInfo.InvariantCulture)} reports no SDK initialisation at start-up; start-up continues without waiting for it";
        DebugPro.LogWarning(line);
        Engine.Log.Warning(line);
        FireSdkInitFinish();
    }

    /// <summary>Starts the Belcar aggregation SDK whatever the configured id.</summary>
    public void SDK_Init_Belcar()
    {
        DebugPro.LogSDK("#SDK_Init_Belcar#   _sdkChannelId：" + _sdkChannelId.ToString(CultureInfo.InvariantCulture));
        SDKBelcar.Instance.Init(false);
    }

    /// <summary>Starts the Vantor UO SDK (201 only).</summary>
    public void SDK_UO_Init()
    {
        DebugPro.LogFlow("#SDK_UO_Init#");
        if (_sdkChannelId == VantorUO) VantorUOGameSdk.SdkInit();
    }

    /// <summary>Asks the Vantor UO SDK for its sub-channel id (201 only).</summary>
    public void SDK_GetChannelId()
    {
        if (_sdkChannelId == VantorUO) VantorUOGameSdk.SdkGetChannelId();
    }

    /// <summary>Vantor Android account registration (101 only).</summary>
    public void SDK_Register()
    {
        if (_sdkChannelId == VantorAndroid) VantorGameSdk.register();
    }

    /// <summary>The script module that receives the configured channel's answers.</summary>
    public string ScriptModule => ModuleOf(_sdkChannelId);

    internal static string ModuleOf(int channelId) => channelId switch
    {
        TamselAndroid or TamselIOS => ZelmCallbackListener.LuaModule,
        OstraAndroid or OstraIOS => SDKOstraCallbackListener.LuaModule,
        PomexAndroid or PomexIOS or MorratAndroid => SDKPomexCallbackListener.LuaModule,
        BelcarAndroid or BelcarIOS => SDKBelcarListener.LuaModule,
        _ => VantorCallbackListerner.LuaModule,
    };

    /// <summary>Asks the channel SDK to sign in (1 = QQ, 2 = WeChat on the UO SDK); refused while the SDK is not initialised.</summary>
    public void SDK_Login(int loginType)
    {
        if (!IsSdkInit)
        {
            SdkScript.Call(ScriptModule, "OnIsSdkInitCallback");
            return;
        }
        if (_sdkChannelId == VantorUO && SdkChannelId == -1)
        {
            SdkScript.Call(VantorCallbackListerner.LuaModule, "OnSdkGetChannelIdFailedCallback");
            return;
        }
        Action? login = _sdkChannelId switch
        {
            VantorAndroid => VantorGameSdk.login,
            VantorIOS => VantorIOSGameSdk.login,
            VantorUO => () => VantorUOGameSdk.SdkLogin(loginType),
            TamselAndroid or TamselIOS => () => ZelmSDK.getInstance().login(true),
            OstraAndroid or OstraIOS => SDKOstra.Instance.Login,
            PomexAndroid or PomexIOS => SDKPomex.Instance.Login,
            MorratAndroid => SDKMorrat.Instance.Login,
            BelcarAndroid or BelcarIOS => SDKBelcar.Instance.Login,
            _ => null,
        };
        if (login is null) return;
        IsSdkLogin = false;
        login();
    }

    /// <summary>Asks the Vantor Android SDK whether a user is signed in (101 only).</summary>
    public void SDK_CheckLogin()
    {
        if (_sdkChannelId == VantorAndroid) VantorGameSdk.checkLogin();
    }

    /// <summary>Signs out through the channel SDK; channels without one go back to the login screen.</summary>
    public void SDK_Logout()
    {
        switch (_sdkChannelId)
        {
            case VantorAndroid: VantorGameSdk.logout(); break;
            case VantorIOS: VantorIOSGameSdk.logout(); break;
            case VantorUO: VantorUOGameSdk.SdkLogout(); break;
            case OstraAndroid or OstraIOS: SDKOstra.Instance.Logout(); break;
            case PomexAndroid or PomexIOS: SDKPomex.Instance.Logout(); break;
            case MorratAndroid: SDKMorrat.Instance.Logout(); break;
            case BelcarAndroid or BelcarIOS: SDKBelcar.Instance.Logout(); break;
            default: SdkScript.Call("GlobalManager", "OnGameToLogin"); break;
        }
    }

    /// <summary>Tells the Vantor UO SDK the game server (201 only).</summary>
    public void SDK_SetServerValue(string cpServerId, string cpServerName)
    {
        if (_sdkChannelId == VantorUO) VantorUOGameSdk.SdkSetServerValue(Settings.VantorUOServerId, Settings.VantorServerName, cpServerId, cpServerName);
    }

    /// <summary>Reports the zone the role entered.</summary>
    public void SDK_NotifyZone(string roleId, string roleName, string cpServerId, string cpServerName, string vipLv)
    {
        switch (_sdkChannelId)
        {
            case VantorAndroid: VantorGameSdk.notifyZone(Settings.VantorAndroidServerId, Settings.VantorServerName, roleId, roleName); break;
            case VantorIOS: VantorIOSGameSdk.notifyZone(Settings.VantorIOSServerId, Settings.VantorServerName, roleId, roleName); break;
            case VantorUO: VantorUOGameSdk.SdkChooseServer(Settings.VantorUOServerId, Settings.VantorServerName, cpServerId, cpServerName, vipLv); break;
            case OstraAndroid or OstraIOS: SDKOstra.Instance.ServerLogin(cpServerId, roleId, roleName, vipLv); break;
        }
        SdkLogJson.GetNotifyZoneJson(roleId, roleName, cpServerId, cpServerName, vipLv);
    }

    /// <summary>The signed-in user: the publisher SDK's at once; Vantor answers later through its listener; others null.</summary>
    public UserInfo? SDK_GetUserInfo()
    {
        switch (_sdkChannelId)
        {
            case VantorAndroid: VantorGameSdk.getUserInfo(); return null;
            case VantorIOS: VantorIOSGameSdk.getUserInfo(); return null;
            case TamselAndroid or TamselIOS: return ZelmSDK.getInstance().getUserInfo();
            default: return null;
        }
    }

    /// <summary>A new configuration record made from the fixed test text (channel id "0").</summary>
    public ConfigInfo SDK_GetConfig() => new(ZelmSDK.TestConfigJson);

    /// <summary>Role values for the Vantor UO SDK (201 only).</summary>
    public void SDK_SetRoleValue(string roleName, long roleId, int level, string roleCreateTime)
    {
        if (_sdkChannelId == VantorUO) VantorUOGameSdk.SdkSetRoleValue(roleName, roleId, level, roleCreateTime);
    }

    /// <summary>Reports a new role to the Vantor SDKs.</summary>
    public void SDK_CreateRole(string roleName, string roleId, int level, string roleCreateTime)
    {
        switch (_sdkChannelId)
        {
            case VantorUO: VantorUOGameSdk.SdkCreateRole(roleName, long.Parse(roleId, NumberStyles.Integer, CultureInfo.InvariantCulture), level, roleCreateTime); break;
            case VantorIOS: VantorIOSGameSdk.createRole(roleName, roleId); break;
            case VantorAndroid: VantorGameSdk.createRole(roleName, roleId); break;
        }
        SdkLogJson.GetCreatRoleJson(roleName, roleId, level, roleCreateTime);
    }

    /// <summary>Reports a new role to the Belcar SDK (role record JSON).</summary>
    public void SDK_CreateRole(string data)
    {
        if (_sdkChannelId is BelcarAndroid or BelcarIOS) SDKBelcar.Instance.CreateRole(data);
    }

    /// <summary>Reports entering the game to the Belcar SDK (role record JSON).</summary>
    public void SDK_EnterGame(string data)
    {
        if (_sdkChannelId is BelcarAndroid or BelcarIOS) SDKBelcar.Instance.EnterGame(data);
    }

    /// <summary>Reports a role update to the Belcar SDK (role record JSON).</summary>
    public void SDK_UpdateRole(string data)
    {
        if (_sdkChannelId is BelcarAndroid or BelcarIOS) SDKBelcar.Instance.UpdateRole(data);
    }

    /// <summary>Reports a level-up.</summary>
    public void SDK_LevelUp(string serverId, string roleName, long roleId, int level, string roleLevelupTime, string viplv)
    {
        string id = roleId.ToString(CultureInfo.InvariantCulture), lv = level.ToString(CultureInfo.InvariantCulture);
        switch (_sdkChannelId)
        {
            case VantorUO: VantorUOGameSdk.SdkLevelUp(roleName, roleId, level, roleLevelupTime, viplv); break;
            case OstraAndroid or OstraIOS: SDKOstra.Instance.SubmitRoleInfo(serverId, id, roleName, lv); break;
            case PomexAndroid or PomexIOS: SDKPomex.Instance.SubmitRoleInfo(serverId, id, roleName, lv); break;
            case MorratAndroid: SDKMorrat.Instance.SubmitRoleInfo(serverId, id, roleName, lv); break;
        }
    }

    /// <summary>The real-name query of the Vantor SDKs.</summary>
    public void SDK_IsRealNameAuth()
    {
        switch (_sdkChannelId)
        {
            case VantorAndroid: VantorGameSdk.isRealNameAuth(); break;
            case VantorIOS: VantorIOSGameSdk.isRealNameAuth(); break;
            case VantorUO: VantorUOGameSdk.SdkRrealNameRegister(); break;
        }
    }

    /// <summary>Hands the payment verification address to the SDKs that use one (called after the check-in).</summary>
    public void SDK_SetVerifyUrl()
    {
        DebugPro.LogBundle("#SDK设置支付验证地址:" + _sdkChannelId.ToString(CultureInfo.InvariantCulture));
        switch (_sdkChannelId)
        {
            case PomexAndroid or PomexIOS: SDKPomex.Instance.SetVerifyURL(); break;
            case MorratAndroid: SDKMorrat.Instance.SetVerifyURL(); break;
            case BelcarAndroid or BelcarIOS: SDKBelcar.Instance.SetVerifyURL(); break;
        }
    }

    /// <summary>The exit request (also the back key): the SDK's exit, or the game's own quit question.</summary>
    public void SDK_Exit()
    {
        switch (_sdkChannelId)
        {
            case VantorAndroid: VantorGameSdk.exit(); break;
            case VantorUO: VantorUOGameSdk.SdkExit(); break;
            case TamselAndroid or TamselIOS: ZelmSDK.getInstance().exit(); break;
            case OstraAndroid or OstraIOS or PomexAndroid or PomexIOS or MorratAndroid or BelcarAndroid or BelcarIOS:
                SdkScript.Call("GlobalManager", "OnGameQuit");
                break;
        }
    }

    /// <summary>Leaves the application through the channel SDK's exit; other channels quit at once.</summary>
    public void SystemExit()
    {
        switch (_sdkChannelId)
        {
            case TamselAndroid or TamselIOS: ZelmSDK.getInstance().exit(); break;
            case OstraAndroid or OstraIOS: SDKOstra.Instance.Exit(); break;
            case PomexAndroid or PomexIOS: SDKPomex.Instance.Exit(); break;
            case MorratAndroid: SDKMorrat.Instance.Exit(); break;
            case BelcarAndroid or BelcarIOS: SDKBelcar.Instance.Exit(); break;
            default: Engine.Quit(); break;
        }
    }

    /// <summary>Whether the store channel shows its own exit dialog (701 asks the SDK; every other id false).</summary>
    public bool isChannelHasExitDialog() => _sdkChannelId == BelcarAndroid && SDKBelcar.Instance.isChannelHasExitDialog();

    /// <summary>Logs the language; always true.</summary>
    public bool SDK_SetLanguage(string language)
    {
        DebugPro.LogBundle("SDK 设置当前语言:" + language);
        return true;
    }

    /// <summary>A milestone of the launcher or the scripts ("1_1", "2_0", ...); it goes only to the bridge's transcript.</summary>
    public void SDK_Report(string sdkAction) => NativeBridge.For(Engine).Transcript.Record("report", sdkAction ?? "");

    /// <summary>No effect.</summary>
    public void SDK_LogCall(string sdkAction, string exInfo) { }

    /// <summary>No effect.</summary>
    public void SDK_SendAdLog(string eventType, string eventData) { }

    /// <summary>No effect.</summary>
    public void SDK_TrackEvent(string eventToken) { }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Instance?.SDK_Exit();
    }
}
