using System.Globalization;
using Korvane.Client.Account;
using Korvane.Client.Assets;
using Korvane.Client.Frame;
using Korvane.Client.State;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.UI;

namespace Korvane.Client.Launcher;

/// <summary>
/// The older launcher's host: keeps the step machine, beats it once per frame, switches it on
/// <c>Event_Bundle_FlowNext</c> and hands over to the scripts on <c>Event_Bundle_LoadFinish</c>. It is also the
/// component on which the steps' routines and the script-file update's download slots run.
/// </summary>
public sealed class BundleLoadMain : Behaviour
{
    /// <summary>The template of the extract panel, loaded from the bundles.</summary>
    public const string HotUpdateTemplate = "Prefabs/Common/BundleHotUpdate";

    private const string Rule = "----------------------------------------------";

    private static readonly ClientField<BundleLoadMain> _instanceField = new();
    private static BundleLoadMain? _instance { get => _instanceField.Value; set => _instanceField.Value = value; }

    private BundleLoadMachine? _bundleLoadMachine;
    private readonly Action<object[]> _onFlowNext;
    private readonly Action<object[]> _onLoadFinish;
    private readonly Action<object[]> _onLuaLoadFinish;
    private readonly Action<object[]> _onApkInstall;

    /// <summary>What the version step runs once the script copy has finished.</summary>
    public OnVersionLuaCopyFinishDelegate? CopyLuaCallBack;

    /// <summary>What the version step runs once the script update chain has finished.</summary>
    public OnVersionLuaUpdateFinishDelegate? UpdateLuaCallBack;

    public BundleLoadMain()
    {
        _onFlowNext = OnBundleLoadFlowNextEvent;
        _onLoadFinish = OnBundleLoadFinishEvent;
        _onLuaLoadFinish = OnLuaLoadFinishEvent;
        _onApkInstall = OnApkDownInstallEvent;
    }

    /// <summary>
    /// The host of the current engine. Where none exists it is made on a persistent scene object of its own, so
    /// that the routines of the script-file update have a live component to run on; making it starts no step.
    /// </summary>
    public static BundleLoadMain Instance
    {
        get
        {
            if (_instance is { IsAlive: true } existing && ReferenceEquals(existing.Engine, GameEngine.CurrentOrNull)) return existing;
            _instance = null;
            var obj = new SceneObject("BundleLoadMain");
            obj.SurviveSceneChanges();
            return obj.AddComponent<BundleLoadMain>();
        }
    }

    /// <summary>The machine, or null before the first switch.</summary>
    public BundleLoadMachine? Machine => _bundleLoadMachine;

    /// <summary>
    /// The step that follows the init step in place of the one it asks for, once (the command line's
    /// <c>--older-launcher KIND</c>): it shows steps that nothing leads to on the desktop.
    /// </summary>
    public BundleFlowEnum? AfterInitStep { get; set; }

    /// <summary>The step kind of a command-line name (apk, copy, hash, unzip), or null.</summary>
    public static BundleFlowEnum? StepKindOf(string? name) => name switch
    {
        "apk" => BundleFlowEnum.FLOW_BUNDLE_APK,
        "copy" => BundleFlowEnum.FLOW_BUNDLE_COPY,
        "hash" => BundleFlowEnum.FLOW_BUNDLE_HASH_CHECK,
        "unzip" => BundleFlowEnum.FLOW_BUNDLE_ZIP,
        _ => null,
    };

    /// <summary>The platform whose rules new steps follow (tests give others).</summary>
    public LauncherPlatform Platform { get; set; } = LauncherPlatformRules.Current;

    protected override void OnCreate()
    {
        if (_instance is not { IsAlive: true } existing || !ReferenceEquals(existing.Engine, Engine)) _instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnEnable()
    {
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Bundle_FlowNext, _onFlowNext);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Bundle_LoadFinish, _onLoadFinish);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Lua_LoadFinish, _onLuaLoadFinish);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Bundle_ApkInstall, _onApkInstall);
    }

    protected override void OnDisable()
    {
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Bundle_FlowNext, _onFlowNext);
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Bundle_LoadFinish, _onLoadFinish);
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Lua_LoadFinish, _onLuaLoadFinish);
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Bundle_ApkInstall, _onApkInstall);
    }

    protected override void OnFrame() => _bundleLoadMachine?.Update();

    /// <summary>Shows the extract panel under the UI camera, makes sure of the requesters, then the init step.</summary>
    public void BundleLoadBegin()
    {
        SceneObject? parent = UiKit.FindCameraForLayer(Layers.NameToLayer(MessageBoxCtrl.UiLayerName))?.SceneObject;
        if (parent is null)
        {
            DebugPro.LogError("#[BundleLoadMain]# no camera renders the layer " + MessageBoxCtrl.UiLayerName + "; the older launcher does not start");
            return;
        }
        ABLoadManager.LoadAsync(HotUpdateTemplate, (asset, _, _, _) =>
        {
            if (asset is not Template template)
            {
                DebugPro.LogError("#[BundleLoadMain]# the extract panel template is missing: " + HotUpdateTemplate);
                return;
            }
            if (!parent.IsAlive) return;
            SceneObject panel = UiKit.AddChild(parent, template);
            panel.Name = panel.Name.Replace("(Clone)", "", StringComparison.Ordinal);
            DebugPro.LogBundle("#[BundleLoadMain]# - Hot Update Begin");
            if (Main.Instance is not { ScriptsDataObj: { IsAlive: true } })
            {
                DebugPro.LogError("#[BundleLoadMain]# the launcher needs Main and its scripts-data object; nothing is started");
                return;
            }
            BundleDataSet<HttpTangentLinePoll>();
            BundleDataSet<HttpLoginNoticePoll>();
            BundleDataSet<HttpLoginServerStatePoll>();
            BundleDataSet<HttpLoginLineUpPoll>();
            BundleLoadFlowNext(BundleFlowEnum.FLOW_BUNDLE_INIT);
        }, null, parent, null);
    }

    /// <summary>The component on <c>Main.ScriptsDataObj</c>, added when missing; null without that object.</summary>
    public static T? BundleDataSet<T>() where T : Component, new() =>
        Main.Instance is { ScriptsDataObj: { IsAlive: true } data } main ? main.ScriptsDataSet<T>(data) : null;

    /// <summary>Switches the machine (made on first use) to a new step of the kind and beats it once at once.</summary>
    public void BundleLoadFlowNext(BundleFlowEnum kind)
    {
        if (AfterInitStep is { } chosen && kind != BundleFlowEnum.FLOW_BUNDLE_INIT && _bundleLoadMachine?.CurrentBundleFlow is BundleLoadInit)
        {
            DebugPro.LogBundle("#[BundleLoadMain]# " + kind + " replaced by the chosen step " + chosen);
            AfterInitStep = null;
            kind = chosen;
        }
        BaseBundleLoad step = BundleLoadMachine.GetBundleLoad(kind);
        step.Platform = Platform;
        BundleLoadFlowNext(step);
    }

    /// <summary>Switches the machine to the given step and beats it once at once (tests hand in prepared steps).</summary>
    public void BundleLoadFlowNext(BaseBundleLoad step)
    {
        _bundleLoadMachine ??= new BundleLoadMachine();
        _bundleLoadMachine.BundleLoadFlowSwitch(step, null, null);
        _bundleLoadMachine.Update();
    }

    /// <summary>Event 3: [step kind].</summary>
    public void OnBundleLoadFlowNextEvent(object[] data)
    {
        if (data.Length == 0) return;
        BundleLoadFlowNext((BundleFlowEnum)Convert.ToInt32(data[0], CultureInfo.InvariantCulture));
    }

    /// <summary>Event 5: the scripts start.</summary>
    public void OnBundleLoadFinishEvent(object[] data) => BundleLoadHelper.GameMgr?.OnResourceInited();

    /// <summary>Event 9: the scene "login" (a story editor only closes the download panel).</summary>
    public void OnLuaLoadFinishEvent(object[] data)
    {
        if (Main.Instance is { isStoryEditor: true })
        {
            EventDispatcher.FireEvent(GEnum.EventEnum.Event_DownRes_Close, []);
            return;
        }
        SdkManager.Instance?.SDK_GetChannelId();
        BundleLoadHelper.SceneMgrN?.SceneChange("login");
        DebugPro.LogBundle("#[BundleLoadMain]# - Hot Update End");
        DebugPro.LogBundle(Rule);
    }

    /// <summary>Clears the older launcher's download state and begins again.</summary>
    public void BundleRestart(object[]? payload)
    {
        Config.GameConfig.BundleDataClear();
        BundleLoadBegin();
    }

    public void OnBundleLoadLuaCopyEvent(OnVersionLuaCopyFinishDelegate? callback) => CopyLuaCallBack = callback;

    public void OnBundleLoadLuaUpdataEvent(OnVersionLuaUpdateFinishDelegate? callback) => UpdateLuaCallBack = callback;

    public void OnApkDownInstallEvent(object[] data)
    {
    }

    public void ApkDownInstall()
    {
    }
}
