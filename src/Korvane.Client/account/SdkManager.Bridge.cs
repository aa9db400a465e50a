using System.Globalization;
using System.Runtime.InteropServices;
using Korvane.Client.Account.Native;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.Engine.Native;
using Korvane.Lua;

namespace Korvane.Client.Account;

// The native bridge calls of the switchboard: the publisher main activity, the device helper classes,
// the answers they send back to "Main Camera", and the device queries offered to the scripts.
public partial class SdkManager : IMessageReceiver
{
    private static readonly MessageTable<SdkManager> s_receivers = new MessageTable<SdkManager>()
        .Add(nameof(OnSdkVersionCallBack), (m, t) => m.OnSdkVersionCallBack(t))
        .Add(nameof(OnSystemModelCallBack), (m, t) => m.OnSystemModelCallBack(t))
        .Add(nameof(OnSystemDeviceIdCallBack), (m, t) => m.OnSystemDeviceIdCallBack(t))
        .Add(nameof(OnBatteryInfoCallBack), (m, t) => m.OnBatteryInfoCallBack(t))
        .Add(nameof(OnWifiInfoCallBack), (m, t) => m.OnWifiInfoCallBack(t))
        .Add(nameof(GetNotchTopHeight), (m, t) => m.GetNotchTopHeight(t))
        .Add(nameof(GetNotchBottomHeight), (m, t) => m.GetNotchBottomHeight(t))
        .Add(nameof(GetBrand), (m, t) => m.GetBrand(t))
        .Add(nameof(GameBackPressed), (m, t) => m.GameBackPressed(t));

    private NativeClass? _javaSDKClass;
    private NativeClass? _javaClass;
    private NativeObject? _javaObject;
    private LuaFunction? _batteryLuaFunc;
    private LuaFunction? _wifiLuaFunc;
    private float _devicePixelOffset = -1f;
    private float _deviceBang;

    /// <summary>The answer receivers the native side may name.</summary>
    public static IReadOnlyCollection<string> ReceiverNames => s_receivers.Names;

    /// <summary>The phone's API level as text; "" until the native side answers.</summary>
    public string SdkVersion { get; set; } = "";

    /// <summary>The device id from the native side; "" until it answers.</summary>
    public string SystemDeviceId { get; set; } = "";

    /// <summary>The device brand from the native side; "" until it answers.</summary>
    public string Brand { get; set; } = "";

    /// <summary>The notch bottom height reported by the native side.</summary>
    public float NotchBottomHeight { get; set; }

    /// <summary>Script-visible; not used by native code.</summary>
    public bool attributionDelaySetToken { get; set; }

    /// <summary>Script-visible; not used by native code.</summary>
    public string deviceToken { get; set; } = "";

    bool IMessageReceiver.ReceiveMessage(string methodName, string text) => s_receivers.Dispatch(this, methodName, text);

    // ------------------------------------------------------------------ calls

    /// <summary>
    /// Calls a static method of the publisher main activity. The first call makes the class handles,
    /// reads the current activity and calls the activity class's "init" with it, once per switchboard.
    /// </summary>
    public void SDK_CallSdkApi(string apiName, params object?[] args)
    {
        if (_javaSDKClass is null)
        {
            var bridge = NativeBridge.For(Engine);
            _javaSDKClass = bridge.OpenClass(NativeClassNames.MainActivity);
            _javaClass = bridge.OpenClass(NativeClassNames.Player);
            _javaObject = _javaClass.GetStatic<NativeObject>(NativeClassNames.CurrentActivityField);
            _javaSDKClass.CallStatic("init", _javaObject);
        }
        _javaSDKClass.CallStatic(apiName, args ?? []);
    }

    /// <summary>Calls a static method of the device helper class through a handle made for the call.</summary>
    internal void SDK_Common_CallApi(string apiName, params object?[] args) => NativeSdk.CallStatic(NativeClassNames.GameCommon, apiName, args);

    /// <summary>Asks the native side for the notch heights.</summary>
    public void GameBangInit() => NativeSdk.CallStatic(NativeClassNames.GameBang, "GetGameBangHeight");

    /// <summary>Asks for the phone's API level.</summary>
    public void GetSdkVersion() => SDK_Common_CallApi("GetSdkVersion");

    /// <summary>Asks for the device model.</summary>
    public void GetSystemModel() => SDK_Common_CallApi("GetSystemModel");

    /// <summary>Asks for the device id.</summary>
    public void GetSystemDeviceId() => SDK_Common_CallApi("GetSystemDeviceId");

    /// <summary>Asks for the battery state; the callback (replacing one still pending) gets the answer text.</summary>
    public void GetBatteryInfo(LuaFunction? luafunc)
    {
        ReplacePending(ref _batteryLuaFunc, luafunc);
        SDK_Common_CallApi("GetBatteryInfo");
    }

    /// <summary>Asks for the Wi-Fi state; the callback (replacing one still pending) gets the answer text.</summary>
    public void GetWifiInfo(LuaFunction? luafunc)
    {
        ReplacePending(ref _wifiLuaFunc, luafunc);
        SDK_CallSdkApi("GetWifiInfoStatic");
    }

    private static void ReplacePending(ref LuaFunction? pending, LuaFunction? next)
    {
        if (pending is not null && !ReferenceEquals(pending, next)) pending.Dispose();
        pending = next;
    }

    /// <summary>Vibrates on API level 28 and above; before the level is known it asks for it and drops this request.</summary>
    public void SetSystemVibrator(long milliseconds, int amplitude)
    {
        if (string.IsNullOrEmpty(SdkVersion))
        {
            GetSdkVersion();
            return;
        }
        if (!int.TryParse(SdkVersion, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level) || level < 28)
        {
            SdkLog.To(SdkLog.SystemParam, "当前手机sdk版本过低，不支持震动 = " + SdkVersion);
            return;
        }
        SDK_CallSdkApi("SetSystemVibratorStatic", milliseconds.ToString(CultureInfo.InvariantCulture), amplitude.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Stops a vibration.</summary>
    public void SystemVibratorCancel() => SDK_CallSdkApi("SystemVibratorCancelStatic");

    /// <summary>Puts the text on the system clipboard; null does nothing.</summary>
    public void CopyToClipboard(string? input)
    {
        if (input is null) return;
        NativeBridge.For(Engine).Clipboard.Text = input;
    }

    /// <summary>The engine's device model up to its first ",", or the whole text when it has none.</summary>
    public string IOSDeviceModel() => ModelBeforeComma(EngineDeviceModel);

    internal static string ModelBeforeComma(string model)
    {
        int comma = model.IndexOf(',');
        return comma < 0 ? model : model[..comma];
    }

    /// <summary>The device model as the engine describes this machine.</summary>
    internal static string EngineDeviceModel => RuntimeInformation.OSDescription + "," + RuntimeInformation.OSArchitecture;

    /// <summary>
    /// The per-model screen offset the scripts give (GlobalManager.GetDeviceModelPixelOffset), asked again
    /// on every read while it is negative or the scripts answer nothing.
    /// </summary>
    internal float DevicePixelOffset
    {
        get
        {
            if (_devicePixelOffset >= 0f) return _devicePixelOffset;
            var answer = SdkScript.Call("GlobalManager", "GetDeviceModelPixelOffset", SystemDeviceModel);
            if (answer is null || answer.Length == 0) return _devicePixelOffset;
            string text = Convert.ToString(answer[0], CultureInfo.InvariantCulture) ?? "";
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value)) _devicePixelOffset = value;
            else DebugPro.LogWarning("GetDeviceModelPixelOffset answered no number: " + text);
            return _devicePixelOffset;
        }
        set => _devicePixelOffset = value;
    }

    /// <summary>The notch height at the top: the native height, plus the scripts' offset when the model is known.</summary>
    public float NotchTopHeight => string.IsNullOrEmpty(SystemDeviceModel) ? _deviceBang : Math.Max(0f, DevicePixelOffset) + _deviceBang;

    /// <summary>Reloads the local version file when there is one, which refreshes <see cref="GameConfig.VersionClient"/>.</summary>
    public void CrashReport_Init()
    {
        if (File.Exists(GameConfig.XmlVersionClientPath)) BundleLoadHelper.XmlDataLoad(XmlLoadEnum.XML_LOAD_CLIENT, "");
    }

    /// <summary>No effect.</summary>
    public void CrashReportSetUserId(string userId) { }

    /// <summary>No effect.</summary>
    public void CrashReportCrashTest() { }

    // ------------------------------------------------------------------ answers

    /// <summary>Answer to <see cref="GetSdkVersion"/>.</summary>
    public void OnSdkVersionCallBack(string sdkVersion)
    {
        SdkVersion = sdkVersion ?? "";
        SdkLog.To(SdkLog.SystemParam, "OnSdkVersionCallBack = " + SdkVersion);
    }

    /// <summary>Answer to <see cref="GetSystemDeviceId"/>.</summary>
    public void OnSystemDeviceIdCallBack(string sDevId)
    {
        SystemDeviceId = sDevId ?? "";
        SdkLog.To(SdkLog.SystemParam, "OnSystemDeviceIdCallBack = " + SystemDeviceId);
    }

    /// <summary>Answer to <see cref="GetBatteryInfo"/>: "current|all|state".</summary>
    public void OnBatteryInfoCallBack(string targetStr)
    {
        string[] parts = (targetStr ?? "").Split('|');
        if (parts.Length < 3) throw new FormatException("the battery answer needs three parts: " + targetStr);
        int current = int.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
        float all = float.Parse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture);
        SdkLog.To(SdkLog.SystemParam, "curPower = " + current.ToString(CultureInfo.InvariantCulture));
        SdkLog.To(SdkLog.SystemParam, "allPower = " + all.ToString(CultureInfo.InvariantCulture));
        SdkLog.To(SdkLog.SystemParam, parts[2] == "2" ? "Power State = ChargeIng" : "Power State = DischargeIng");
        CallPending(ref _batteryLuaFunc, targetStr!);
    }

    /// <summary>Answer to <see cref="GetWifiInfo"/>: "level|ip|mac|name".</summary>
    public void OnWifiInfoCallBack(string targetStr)
    {
        string[] parts = (targetStr ?? "").Split('|');
        if (parts.Length < 4) throw new FormatException("the Wi-Fi answer needs four parts: " + targetStr);
        int level = int.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
        SdkLog.To(SdkLog.SystemParam, "wifiLevel = " + level.ToString(CultureInfo.InvariantCulture));
        SdkLog.To(SdkLog.SystemParam, "wifiIp = " + parts[1]);
        SdkLog.To(SdkLog.SystemParam, "wifiMac = " + parts[2]);
        SdkLog.To(SdkLog.SystemParam, "wifiName = " + parts[3]);
        CallPending(ref _wifiLuaFunc, targetStr!);
    }

    private static void CallPending(ref LuaFunction? pending, string text)
    {
        var callback = pending;
        pending = null;
        if (callback is null) return;
        try
        {
            if (!callback.IsDisposed) callback.Invoke(text);
        }
        finally
        {
            callback.Dispose();
        }
    }

    /// <summary>The notch top height (0 when the text is not a number).</summary>
    public void GetNotchTopHeight(string notchTopHeight)
    {
        _deviceBang = ParseHeight(notchTopHeight);
        SdkLog.To(SdkLog.SystemParam, "notchTopHeight = " + _deviceBang.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The notch bottom height (0 when the text is not a number).</summary>
    public void GetNotchBottomHeight(string notchBottomHeight)
    {
        NotchBottomHeight = ParseHeight(notchBottomHeight);
        SdkLog.To(SdkLog.SystemParam, "notchBottomHeight = " + notchBottomHeight);
    }

    private static float ParseHeight(string? text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 0f;

    /// <summary>The device brand.</summary>
    public void GetBrand(string brandValue) => Brand = brandValue ?? "";

    /// <summary>The back key on the native side: the channel's exit.</summary>
    public void GameBackPressed(string desc)
    {
        SDK_Exit();
        DebugPro.LogBundle("GameBackPressed:" + _sdkChannelId.ToString(CultureInfo.InvariantCulture));
        SdkLog.To(SdkLog.SystemParam, "GameBackPressed");
    }
}
