using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvane.Engine.Native;

namespace Korvane.Native.Desktop;

/// <summary>
/// The desktop stand-in of the phone's native side: the publisher main activity, the device helper
/// classes, the engine player class with its current activity, and the SDK of the configured channel,
/// answering with the messages the phone would send, to the callback object ("Main Camera") on a later
/// frame. How each SDK request is answered (succeed, fail, cancel, silence, and after which delay) comes
/// from <see cref="DesktopSideSettings"/>. Device queries always answer at once.
/// </summary>
public sealed partial class DesktopNativeSide : INativeSide, ISdkStandIn
{
    /// <summary>
    /// Lets the bridge make this side for the channel the client configures, its settings read from the engine's
    /// persistent storage (the settings folder under it; none without a data folder).
    /// </summary>
    public static void OfferTo(NativeBridge bridge)
    {
        ArgumentNullException.ThrowIfNull(bridge);
        var engine = bridge.Engine;
        string? folder = engine.DataDirectory is { } data ? Path.Combine(data, DesktopSideSettings.FolderName) : null;
        bridge.SideFactory = channel => new DesktopNativeSide(DesktopSideSettings.Load(channel, folder, engine.Log));
    }

    private const string MainActivityClass = NativeClassNames.MainActivity;
    private const string GameCommonClass = NativeClassNames.GameCommon;
    private const string GameBangClass = NativeClassNames.GameBang;
    private const string VantorUoClass = NativeClassNames.VantorUo;
    private const string PlayerClass = NativeClassNames.Player;
    private const string CurrentActivityField = NativeClassNames.CurrentActivityField;
    private const string AggregateSdkClass = NativeClassNames.AggregateSdk;
    private const string ActivityClass = NativeClassNames.Activity;

    private static readonly JsonSerializerOptions s_jsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private delegate object? Method(NativeArgs args);

    private readonly Dictionary<string, Dictionary<string, Method>> _classes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Method> _activityMethods = new(StringComparer.Ordinal);
    private NativeBridge? _bridge;
    private NativeObject? _activity;
    private int _orderSeq;

    /// <summary>A desktop native side answering as the SDK of the settings' channel.</summary>
    public DesktopNativeSide(DesktopSideSettings settings)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        AddDeviceClasses();
        AddBattery();
        switch (ChannelId)
        {
            case 101: AddVantor(); break;
            case 201: AddVantorUo(); break;
            case 401: case 402: AddActivitySdk(ActivitySdk.Ostra); break;
            case 501: case 502: AddActivitySdk(ActivitySdk.Pomex); break;
            case 503: AddActivitySdk(ActivitySdk.Morrat); break;
            case 701: case 702: AddAggregate(); break;
        }
    }

    /// <summary>How this side answers.</summary>
    public DesktopSideSettings Settings { get; }

    /// <summary>The channel whose SDK this side stands in for.</summary>
    public int ChannelId => Settings.ChannelId;

    /// <summary>The scene object the answers go to.</summary>
    public string CallbackObject { get; private set; } = NativeClassNames.CallbackObject;

    /// <summary>Whether the publisher main activity's static "init" has been called.</summary>
    public bool MainActivityReady { get; private set; }

    /// <summary>Whether the channel SDK has a signed-in user.</summary>
    public bool LoggedIn { get; private set; }

    /// <summary>The vibrations asked for, as (milliseconds, amplitude) texts; a cancel adds ("cancel", "").</summary>
    public List<(string Milliseconds, string Amplitude)> Vibrations { get; } = new();

    /// <summary>The last payment verification address the SDK was given.</summary>
    public string? VerifyUrl { get; private set; }

    /// <summary>The bridge this side answers through.</summary>
    public NativeBridge Bridge => _bridge ?? throw new InvalidOperationException("The native side is not installed on a bridge.");

    /// <inheritdoc />
    public void Attach(NativeBridge bridge)
    {
        _bridge = bridge;
        _activity = new NativeObject(bridge, ActivityClass, this);
    }

    /// <inheritdoc />
    public bool HasClass(string className) => className == PlayerClass || _classes.ContainsKey(className);

    /// <inheritdoc />
    public object? GetStaticField(string className, string fieldName)
    {
        if (className == PlayerClass && fieldName == CurrentActivityField) return _activity;
        throw new NativeCallException($"The native class '{className}' has no static field '{fieldName}'.");
    }

    /// <inheritdoc />
    public object? CallStatic(string className, string methodName, object?[] args)
    {
        if (!_classes.TryGetValue(className, out var methods))
            throw new NativeCallException($"The native class '{className}' does not exist.");
        if (!methods.TryGetValue(methodName, out var method))
            throw new NativeCallException($"The native class '{className}' has no static method '{methodName}'.");
        return method(new NativeArgs(className, methodName, args));
    }

    /// <inheritdoc />
    public object? CallInstance(NativeObject target, string methodName, object?[] args)
    {
        if (target.Payload is SideObject obj) return CallSideObject(target, obj, methodName, args);
        if (!ReferenceEquals(target.Payload, this))
            throw new NativeCallException($"The object {target} does not belong to this native side.");
        if (!_activityMethods.TryGetValue(methodName, out var method))
            throw new NativeCallException($"The current activity has no method '{methodName}'.");
        return method(new NativeArgs(ActivityClass, methodName, args));
    }

    // ------------------------------------------------------------------ helpers of the SDK parts

    private void Static(string className, string methodName, Method method)
    {
        if (!_classes.TryGetValue(className, out var methods)) _classes[className] = methods = new(StringComparer.Ordinal);
        methods[methodName] = method;
    }

    private void Instance(string methodName, Method method) => _activityMethods[methodName] = method;

    /// <summary>Sends an SDK answer after the configured delay.</summary>
    private void Answer(string methodName, string text) => Bridge.SendMessage(CallbackObject, methodName, text, Settings.Delay);

    /// <summary>Sends a device answer on the next frame.</summary>
    private void AnswerNow(string methodName, string text) => Bridge.SendMessage(CallbackObject, methodName, text);

    private SideOutcome Outcome(string kind) => Settings.OutcomeOf(kind);

    /// <inheritdoc />
    public SideOutcome OutcomeOf(string kind) => Settings.OutcomeOf(kind);

    /// <inheritdoc />
    public string IssueToken(string uid) => ChannelTokens.Issue(Settings.TokenKey, uid);

    private static string Json(JsonNode node) => node.ToJsonString(s_jsonOptions);

    private string Uid => Settings.EffectiveUid;

    private string UserName => Settings.EffectiveUserName;

    private string Token => ChannelTokens.Issue(Settings.TokenKey, Uid);

    private string NextOrder(string prefix) =>
        prefix + ChannelId.ToString(CultureInfo.InvariantCulture) + "-" + (++_orderSeq).ToString("D4", CultureInfo.InvariantCulture);

    private void QuitApplication() => Bridge.Engine.Quit();

    // ------------------------------------------------------------------ device classes

    private void AddDeviceClasses()
    {

        Static(GameCommonClass, "GetSdkVersion", a => { a.Expect(0); AnswerNow("OnSdkVersionCallBack", Settings.SdkVersion); return null; });
        Static(GameCommonClass, "GetSystemModel", a =>
        {
            a.Expect(0);
            AnswerNow("OnSystemModelCallBack", Settings.Model);
            AnswerNow("GetBrand", Settings.Brand);
            return null;
        });
        Static(GameCommonClass, "GetSystemDeviceId", a => { a.Expect(0); AnswerNow("OnSystemDeviceIdCallBack", Settings.DeviceId); return null; });
        Static(GameCommonClass, "GetBatteryInfo", a => { a.Expect(0); AnswerNow("OnBatteryInfoCallBack", Settings.Battery); return null; });
        Static(GameBangClass, "GetGameBangHeight", a =>
        {
            a.Expect(0);
            AnswerNow("GetNotchTopHeight", Settings.NotchTop);
            AnswerNow("GetNotchBottomHeight", Settings.NotchBottom);
            return null;
        });

        Static(MainActivityClass, "init", a =>
        {
            if (a.Count == 1)
            {
                a.Object(0);
                MainActivityReady = true;
                return null;
            }
            if (ChannelId == 101 && a.Count == 5) return VantorInit(a);
            throw new NativeCallException($"{MainActivityClass}.init takes the current activity, not {a.Count} arguments.");
        });
        MainActivity("GetWifiInfoStatic", a => { a.Expect(0); AnswerNow("OnWifiInfoCallBack", Settings.Wifi); return null; });
        MainActivity("SetSystemVibratorStatic", a =>
        {
            a.Expect(2);
            Vibrations.Add((a.Text(0) ?? "", a.Text(1) ?? ""));
            return null;
        });
        MainActivity("SystemVibratorCancelStatic", a => { a.Expect(0); Vibrations.Add(("cancel", "")); return null; });
    }

    /// <summary>A static method of the main activity, which refuses every call before its own "init".</summary>
    private void MainActivity(string methodName, Method method) => Static(MainActivityClass, methodName, a =>
    {
        if (!MainActivityReady)
            throw new NativeCallException($"{MainActivityClass}.{methodName} called before {MainActivityClass}.init.");
        return method(a);
    });
}
