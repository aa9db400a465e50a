using Korvane.Client.Account;
using Korvane.Client.Account.Native;
using Korvane.Client.Assets;
using Korvane.Client.Audio;
using Korvane.Client.Config;
using Korvane.Client.Launcher;
using Korvane.Engine;
using Korvane.Engine.Audio;
using Korvane.Engine.Data;
using Korvane.Engine.Native;
using Korvane.Engine.UI;
using Korvane.Client.State;

namespace Korvane.Client.Frame;

/// <summary>
/// The first component of the boot scene. On the first frame it reads the configuration files, starts asset
/// loading, creates the persistent objects "Main Camera" (SDK switchboard and channel listener), "ScriptsDataObj"
/// and "MusicObj", starts the channel SDK and the facade. When the framework (event 13) and the SDK (event 15)
/// are both ready, in either order, it builds the UI root and shows the start screen; when that has ended
/// (event 14) it starts the music player, the launcher and the per-second event 16. Every frame it drives the
/// coarse ticker on real time.
/// </summary>
/// <remarks>
/// The boot scene puts it on the managers' object "GameManager", which survives scene changes, so the coarse
/// ticker keeps running for the whole run.
/// </remarks>
public sealed class Main : Behaviour, ITimerBehaviour
{
    /// <summary>Seconds of real time between two ticks of <see cref="TimeTick"/>.</summary>
    public const float TIME_DEFAULT = 0.17f;

    /// <summary>The class name of the per-second timer entry.</summary>
    public const string SecondTimerName = "secondExecute";

    /// <summary>Set on the component in the boot scene; read by the launcher's hand-over.</summary>
    public bool isStoryEditor;

    private double _timeUpdate;
    private bool _startScreenBuilt;
    private bool _upStarted;
    private bool _showStartError;
    private readonly Action<object[]> _onFrameWorkInit, _onSdkFinish, _onUIStartFinish;

    public Main()
    {
        _onFrameWorkInit = OnFrameWorkInitFinishEvent;
        _onSdkFinish = OnSdkFinishEvent;
        _onUIStartFinish = OnUIStartFinishEvent;
    }

    /// <summary>The first <see cref="Main"/> created; later ones do not replace it.</summary>
    public static Main? Instance { get => s_instanceField.Value; set => s_instanceField.Value = value; }

    private static readonly ClientField<Main> s_instanceField = new();

    /// <summary>"Main Camera": host of the SDK switchboard and the channel listener.</summary>
    public SceneObject? SdkObj { get; set; }

    /// <summary>"ScriptsDataObj": host of the launcher's request components.</summary>
    public SceneObject? ScriptsDataObj { get; set; }

    /// <summary>"MusicObj": carries the background-music audio source.</summary>
    public SceneObject? MusicObj { get; set; }

    /// <summary>Event 13 has arrived.</summary>
    public bool IsQfInit { get; set; }

    /// <summary>Event 15 has arrived.</summary>
    public bool IsSdkInit { get; set; }

    /// <summary>Whether the first frame's set-up stopped with an error.</summary>
    public bool StartFailed { get; private set; }

    protected override void OnCreate()
    {
        if (Instance is null || !ReferenceEquals(Instance.Engine, Engine)) Instance = this;
    }

    /// <summary>Whether this is the instance; a later <see cref="Main"/> stays inert (no start-up, events or ticks of its own).</summary>
    private bool IsInstance => ReferenceEquals(Instance, this);

    protected override void OnEnable()
    {
        if (!IsInstance) return;
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_System_FrameWorkInitFinish, _onFrameWorkInit);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Sdk_InitFinish, _onSdkFinish);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_System_UIStartFinish, _onUIStartFinish);
    }

    protected override void OnDisable()
    {
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_System_FrameWorkInitFinish, _onFrameWorkInit);
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Sdk_InitFinish, _onSdkFinish);
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_System_UIStartFinish, _onUIStartFinish);
    }

    protected override void OnStart()
    {
        if (!IsInstance)
        {
            Engine.Log.Warning($"Main on '{Name}': a Main is running already; this one stays inert.");
            return;
        }
        DebugPro.LogFlow("#[ 游戏开始 ]#");
        try
        {
            Init();
        }
        catch (Exception e)
        {
            StopStartUp(e);
            return;
        }
        DebugPro.LogFlow("#[ 启动游戏框架 ]#");
        AppFacade.Instance.StartUp();
    }

    protected override void OnFrame()
    {
        if (!IsInstance) return;
        if (_showStartError) ShowStartError();
        TimeTickExecuteRefresh();
    }

    /// <summary>The configuration and object set-up of the first frame.</summary>
    public void Init()
    {
        Engine.RunInBackground = true;
        SceneObject.AddComponent<AudioListener>();
        InitXml();
        Asset.Initialize(ABLoadManager.AssetRoot, LoadType.AssetBundle, false);
        int channelId = SdkManager.ConfiguredChannelId(Engine);

        SdkObj = new SceneObject(NativeClassNames.CallbackObject);
        SdkObj.SurviveSceneChanges();
        SdkObj.AddComponent<SdkManager>();
        TextsHintXml.Instance.Init();
        SdkChannelListeners.AddFor(SdkObj, channelId);
        SdkManager.Instance!.Init();
        Engine.Log.Info("facebook firebase adjust 初始化结束()");
        Engine.Log.Info("sdkMgr.Init-->>Init()");

        ScriptsDataObj = new SceneObject("ScriptsDataObj");
        ScriptsDataObj.SurviveSceneChanges();
        MusicObj = new SceneObject("MusicObj");
        MusicObj.AddComponent<AudioSource>();
        MusicObj.SurviveSceneChanges();
    }

    /// <summary>Reads the four configuration files in order: check-in list, base configuration, bundle configuration, settings defaults.</summary>
    public void InitXml() => ReadConfiguration();

    /// <summary>The four configuration files of <see cref="InitXml"/>, for a start without the boot scene.</summary>
    public static void ReadConfiguration()
    {
        DebugPro.LogFlow("Main-->>IpConfigXml Init");
        IpConfigXml.Instance.Init();
        DebugPro.LogFlow("Main-->>BaseConfigXml Init");
        BaseConfigXml.Instance.Init();
        DebugPro.LogFlow("Main-->>BundleConfigXml Init");
        BundleConfigXml.Instance.Init();
        DebugPro.LogFlow("Main-->>SettingConfigXml Init");
        SettingConfigXml.Instance.Init();
    }

    /// <summary>Once both start-up events have come: the UI root and the start screen. Acts once per run.</summary>
    public void MainFinishCheck()
    {
        if (!IsQfInit || !IsSdkInit || _startScreenBuilt) return;
        _startScreenBuilt = true;
        PanelRoot.InitUIRoot();
        ShowLogo();
    }

    /// <summary>Shows the start screen under the camera that renders the layer "UI".</summary>
    public void ShowLogo()
    {
        var camera = UiKit.FindCameraForLayer(Layers.NameToLayer("UI"));
        if (camera is null)
        {
            Engine.Log.Error("Main.ShowLogo: no camera renders the layer \"UI\"; the start screen cannot be shown.");
            return;
        }
        var template = GameAssetCache.LoadLocal<Template>(GameAssetCache.PREFAB_UI_START_PATH);
        if (template is null)
        {
            Engine.Log.Error($"Main.ShowLogo: the built-in template \"{GameAssetCache.PREFAB_UI_START_PATH}\" is missing; the start screen cannot be shown.");
            return;
        }
        var screen = UiKit.AddChild(camera.SceneObject, template);
        var start = screen.GetComponent<UIStart>();
        if (start is null)
        {
            Engine.Log.Error($"Main.ShowLogo: \"{GameAssetCache.PREFAB_UI_START_PATH}\" has no UIStart component.");
            return;
        }
        start.Init();
    }

    /// <summary>The music player, the launcher and the per-second timer; once per run.</summary>
    public void InitUp()
    {
        if (_upStarted) return;
        _upStarted = true;
        var music = MusicObj!;
        AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)?.MusicSoundCreateByClick(music);
        var musicSource = new SceneObject("MusicAudioSource", music.Transform);
        musicSource.AddComponent<AudioSource>();
        if (Engine.Launch.OlderLauncher)
        {
            BundleLoadMain host = BundleLoadMain.Instance;
            host.AfterInitStep = BundleLoadMain.StepKindOf(Engine.Launch.OlderLauncherStep);
            host.BundleRestart(null);
        }
        else BundleHotDownload.BundleLoadBegin();
        PerSecondExecute();
    }

    /// <summary>Registers the per-second timer entry "secondExecute" with the timer manager.</summary>
    public void PerSecondExecute()
    {
        var timers = AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer);
        if (timers is null)
        {
            Engine.Log.Error("Main.PerSecondExecute: there is no timer manager; event 16 will not fire.");
            return;
        }
        timers.AddTimerEvent(new TimerInfo(SecondTimerName, this));
    }

    public void OnFrameWorkInitFinishEvent(object[] data)
    {
        DebugPro.LogFlow("Main-->>OnFrameWorkInitFinishEvent");
        IsQfInit = true;
        MainFinishCheck();
    }

    public void OnSdkFinishEvent(object[] data)
    {
        DebugPro.LogFlow("Main-->>OnSdkFinishEvent");
        IsSdkInit = true;
        SdkManager.Instance?.SDK_GetChannelId();
        DebugPro.LogFlow("Main-->>TextsHintXml Init");
        MainFinishCheck();
    }

    public void OnUIStartFinishEvent(object[] data) => InitUp();

    /// <summary>The coarse tick: at most one per frame, once 0.17 s of real time have passed, with the whole gap.</summary>
    public void TimeTickExecuteRefresh()
    {
        double now = Time.RealTimeSinceStartup;
        if (now - _timeUpdate < TIME_DEFAULT) return;
        double previous = _timeUpdate;
        _timeUpdate = Time.RealTimeSinceStartup;
        TimeTick.Instance.TickTick((float)(now - previous));
    }

    /// <summary>Fires <c>Event_System_PerSecondExecute</c> (16).</summary>
    public void TimerUpdate() => EventDispatcher.FireEvent(GEnum.EventEnum.Event_System_PerSecondExecute, []);

    /// <summary>The component T of the object, added when it has none.</summary>
    public T ScriptsDataSet<T>(SceneObject obj) where T : Component, new() => obj.GetComponent<T>() ?? obj.AddComponent<T>();

    // Hooks of advertising, analytics and social SDKs that the desktop build does not have.
    public void RequestATT() { }
    public void InitOaid() { }
    public void OnInitComplete() { }
    public void InitFireBase() { }
    public void InitializeFirebase() { }
    public void InitAdjust() { }

    /// <summary>A social SDK's hide notice; only logged.</summary>
    public void OnSocialHideNotice(string notice, bool isShown) => Engine.Log.Info("FacebookSDK Success Response: " + notice + " " + isShown);

    /// <summary>An advertising id; only logged.</summary>
    public void OnAdvertisingId(string advertisingId) => Engine.Log.Info("Google Play Ad ID = " + advertisingId);

    /// <summary>A deferred deep link; only logged.</summary>
    public void OnDeferredDeeplink(string? link)
    {
        Engine.Log.Info("Deferred deeplink reported!");
        Engine.Log.Info(link is not null ? "Deeplink URL: " + link : "Deeplink URL is null!");
    }

    // A failed set-up ends the first frame here: no facade start-up. The error names the file and the reason,
    // and the log console opens on it whatever the log switch says.
    private void StopStartUp(Exception e)
    {
        StartFailed = true;
        GameConfig.IsShowLog = 1;
        Engine.Log.Error("Main: start-up stopped: " + e.Message);
        MyDebugger.IsOpen = true;
        _showStartError = true;
        ShowStartError();
    }

    private void ShowStartError()
    {
        if (MyDebugger.Instance is not { } console) return;
        console.ShowChannel(MyDebugger.ErrorChannel);
        _showStartError = console.ShownChannel is null;
    }

    /// <summary>Forgets the instance: the state of a fresh process.</summary>
    internal static void ResetInstance() => Instance = null;
}
