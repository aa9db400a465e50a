/*
 * Starts the client's Main component inside a StartUpHost and checks what start-up logs, fires and
 * builds. A test creates the host, normally calls Boot, then advances time with Frames or RunUntil
 * and reads the results back from the host's flow log and event ids or from static state such as
 * Main.Instance, PanelRoot and AppFacade. That state is process-wide, so the host is held in a
 * using declaration and released before the test ends. Besides the normal road the tests cover
 * late and repeated events, a stopped game clock, a second Main, a damaged UI template and
 * unreadable configuration.
 */
using Korvane.Client.Account;
using Korvane.Client.Account.Channels.Vantor;
using Korvane.Client.Audio;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.Engine;
using Korvane.Engine.Audio;
using Korvane.Engine.Data;
using Korvane.Engine.UI;

namespace Korvane.Client.Tests.Frame;

public sealed class StartUpTests
{
    /// <summary>
    /// Event ids as the host records them: 13 when the managers are up, 14 when the logo slides are
    /// over, 15 when the SDK is ready, 16 on the one-second timer.
    /// </summary>
    private const int E13 = 13, E14 = 14, E15 = 15, E16 = 16;

    /// <summary>
    /// Compared as a whole with the host's flow log, so an extra, missing or reordered line fails
    /// the test. The configuration files come before the SDK event, and the framework heading is
    /// logged only after the last of them; the broken-configuration test relies on that heading
    /// being absent.
    /// </summary>
    private static readonly string[] FirstFrameFlow =
    [
        "#[ 游戏开始 ]#",
        "Main-->>IpConfigXml Init",
        "Main-->>BaseConfigXml Init",
        "Main-->>BundleConfigXml Init",
        "Main-->>SettingConfigXml Init",
        "Main-->>OnSdkFinishEvent",
        "Main-->>TextsHintXml Init",
        "#[ 启动游戏框架 ]#",
        "Main-->>OnFrameWorkInitFinishEvent",
    ];

    [Fact]
    public void Channel_100_starts_in_order_shows_the_start_screen_then_launches_and_hands_over_to_the_scripts()
    {
        using var host = new StartUpHost();
        host.Boot();
        host.Frames(1);

        // The first frame: files, SDK (event 15 at once for channel 100), managers (event 13), UI root, start screen.
        Assert.Equal(FirstFrameFlow, host.Flow());
        // Channel 100 has its SDK ready before the managers exist, so 15 precedes 13. The theory
        // below covers the opposite order; start-up has to cope with both.
        Assert.Equal([E15, E13], host.EventIds);
        var main = Main.Instance!;
        Assert.True(main.IsQfInit && main.IsSdkInit);
        Assert.Equal(12, AppFacade.Instance.ManagerNames.Count);
        var persistent = host.Engine.PersistentScene;
        // These objects must live in the persistent scene, because loading another scene must not
        // take the SDK, the script data or the music away.
        Assert.All(new[] { main.SdkObj!, main.ScriptsDataObj!, main.MusicObj!, main.SceneObject }, o => Assert.Same(persistent, o.Scene));
        Assert.NotNull(main.SdkObj!.GetComponent<SdkManager>());
        Assert.NotNull(main.MusicObj!.GetComponent<AudioSource>());
        Assert.NotNull(main.GetComponent<AudioListener>());
        Assert.Same(main.MusicObj.GetComponent<AudioSource>(), AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)!.MusicSource);

        var root = Assert.Single(host.Named(PanelRoot.RootName));
        Assert.Same(persistent, root.Scene);
        var camera = root.Transform.Find(PanelRoot.CameraName)!;
        // Tiers are numbered from 1 while TierNames is indexed from 0, so the name at index 0
        // belongs to tier 1. Reordering either the enum or the names breaks this match.
        Assert.Equal(PanelRoot.TierNames, Enumerable.Range(1, 7).Select(t => PanelRoot.GetPanelParent((UITierEnum)t)!.Name));
        Assert.All(Enumerable.Range(1, 7), t => Assert.Same(camera, PanelRoot.GetPanelParent((UITierEnum)t)!.Transform.Parent));
        Assert.False(PanelRoot.PoolTrans!.SceneObject.ActiveSelf);
        Assert.Equal("poolParent", PanelRoot.PoolTrans.SceneObject.Name);
        var start = Assert.Single(host.Named("UIStart"));
        Assert.Same(camera, start.Transform.Parent);
        Assert.Equal(Layers.UI, start.Transform.Find("Logo")!.SceneObject.Layer);

        // The logo slides take 3.2 s; only then event 14, the music objects, the launcher and the timer.
        host.Frames(60 * 3);
        // One frame plus 180 more at 60 a second is about 3.02 s, still short of the 3.2 s the
        // slides need.
        Assert.DoesNotContain(E14, host.EventIds);
        host.RunUntil(() => host.Count(E14) == 1);
        host.Frames(1);
        Assert.Empty(host.Named("UIStart"));
        // The joined error log is the failure message, so a prefab that did not load shows its
        // cause instead of a bare false.
        Assert.True(main.MusicObj.Transform.Children.Count == 2, string.Join("\n", host.Fx.Errors));
        Assert.Equal(["MusicListPrefab", "MusicAudioSource"], main.MusicObj.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.NotNull(main.MusicObj.Transform.Find("MusicAudioSource")!.SceneObject.GetComponent<AudioSource>());
        Assert.Same(main.MusicObj.Transform.Find("MusicListPrefab")!.SceneObject, AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)!.MusicListObj);
        var timer = Assert.Single(AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer)!.Entries);
        Assert.Equal((Main.SecondTimerName, (object)main), (timer.className, timer.target));

        // The launcher starts: its download panel under the UI camera and its four requesters on the scripts-data
        // object. The road on to the hand-over runs against the dev server in the end-to-end tests.
        var panel = BundleHotDownload.HotUpdatePanel;
        Assert.NotNull(panel);
        Assert.Same(camera, panel!.Transform.Parent);
        Assert.NotNull(main.ScriptsDataObj!.GetComponent<HttpTangentLinePoll>());
        Assert.NotNull(main.ScriptsDataObj.GetComponent<HttpLoginServerStatePoll>());
        Assert.NotNull(main.ScriptsDataObj.GetComponent<HttpLoginNoticePoll>());
        Assert.NotNull(main.ScriptsDataObj.GetComponent<HttpLoginLineUpPoll>());

        // Event 16 once a second from the timer's registration on, never before event 14.
        int before = host.Count(E16);
        host.Frames(60 * 3);
        // Three seconds hold three one-second passes; a fourth can fall inside the window
        // depending on where in its second the timer stood when counting began.
        Assert.InRange(host.Count(E16) - before, 3, 4);
        int first16 = host.EventIds.ToList().IndexOf(E16);
        Assert.True(first16 > host.EventIds.ToList().IndexOf(E14));
        Assert.Equal(1, host.Count(E13));
        Assert.Equal(1, host.Count(E15));
    }

    /// <summary>
    /// The UI root needs both events, whichever comes last. Here 13 arrives alone and nothing is
    /// built until the test fires 15 by hand. With repeat set, both events are fired again while
    /// the start screen is up, and 15 once more after it has gone, to show that the handlers build
    /// only once.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Event_15_after_event_13_builds_one_root_and_one_start_screen_and_repeats_change_nothing(bool repeat)
    {
        // Channel 101's listener marks its SDK ready without firing event 15: a test fires it later.
        using var host = new StartUpHost(channelId: 101);
        host.Boot();
        host.Frames(1);
        Assert.NotNull(Main.Instance!.SdkObj!.GetComponent<VantorCallbackListerner>());
        Assert.Equal([E13], host.EventIds);
        Assert.Empty(host.Named(PanelRoot.RootName));

        host.Frames(5);
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Sdk_InitFinish, []);
        if (repeat)
        {
            EventDispatcher.FireEvent(GEnum.EventEnum.Event_Sdk_InitFinish, []);
            EventDispatcher.FireEvent(GEnum.EventEnum.Event_System_FrameWorkInitFinish, []);
        }
        Assert.Single(host.Named(PanelRoot.RootName));
        Assert.Single(host.Named("UIStart"));

        host.RunUntil(() => host.Count(E14) == 1);
        // At this point the start screen has already been removed, so a handler that only looked
        // for an existing UIStart would build a second one.
        if (repeat) EventDispatcher.FireEvent(GEnum.EventEnum.Event_Sdk_InitFinish, []);
        host.RunUntil(() => BundleHotDownload.HotUpdatePanel is not null);
        // The extra frames give a wrongly started second sequence time to show itself before the
        // counts are taken.
        host.Frames(30);
        Assert.Single(host.Named(PanelRoot.RootName));
        Assert.Empty(host.Named("UIStart"));
        Assert.Equal(1, host.Count(E14));
        Assert.Single(host.Named("MusicAudioSource"));
        Assert.Single(AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer)!.Entries);
    }

    /// <summary>
    /// The action's period of 0.01 s is shorter than the gap between passes, so it runs on every
    /// pass and the recorded gaps measure the ticker itself. A time scale of 0 stops game time and
    /// leaves only real time to drive it.
    /// </summary>
    [Fact]
    public void The_coarse_ticker_runs_on_real_time_past_scene_changes_with_one_tick_per_stall()
    {
        using var host = new StartUpHost();
        host.Boot();
        host.Frames(2);
        var gaps = new List<double>();
        double last = host.Engine.Time.RealTimeSinceStartup;
        TimeTick.Instance.SetAction(() => { var now = host.Engine.Time.RealTimeSinceStartup; gaps.Add(now - last); last = now; }, 0.01f, -1);

        host.Engine.LoadScene(new SceneData { SceneName = "login" });
        host.Engine.Time.TimeScale = 0f;
        host.Frames(60);
        Assert.True(Main.Instance!.IsAlive);
        Assert.InRange(gaps.Count, 5, 6); // one tick per 0.17 s of real time, game time stopped
        // The first gap is left out because it is measured from the moment the action was set,
        // somewhere between two passes. The others are 11 frames at 60 a second, about 0.183 s.
        Assert.All(gaps.Skip(1), g => Assert.InRange(g, 0.16, 0.19));

        int before = gaps.Count;
        host.Fx.Clock.Advance(2.0);
        host.Frames(1);
        Assert.Equal(before + 1, gaps.Count);
        // The jump of 2.0 s is added to whatever had passed since the last tick, at most about
        // 0.18 s, and comes out as one gap instead of a dozen catch-up ticks.
        Assert.InRange(gaps[^1], 2.0, 2.2);
    }

    [Fact]
    public void A_second_Main_in_a_later_scene_does_not_replace_the_instance()
    {
        using var host = new StartUpHost();
        host.Boot();
        host.Frames(1);
        var first = Main.Instance;
        var later = new SceneObject("Later").AddComponent<Main>();
        // Two frames let the later component go through its own first updates, where a second
        // start-up would happen.
        host.Frames(2);
        Assert.Same(first, Main.Instance);
        Assert.NotSame(later, Main.Instance);
        // The later one stays inert: no second start-up, no second handlers, no second coarse tick.
        Assert.Single(host.Named(Korvane.Engine.Native.NativeClassNames.CallbackObject));
        Assert.Equal(2, EventDispatcher.HandlerCount(EventDispatcher.Key(GEnum.EventEnum.Event_System_UIStartFinish))); // the first Main's and the host's
        Assert.Equal(1, host.Flow().Count(l => l == "#[ 游戏开始 ]#"));
        // Asked through either Main, the same object yields the same component: the second call
        // finds what the first returned and does not add another.
        var added = later.ScriptsDataSet<AudioSource>(first!.ScriptsDataObj!);
        Assert.Same(added, first.ScriptsDataSet<AudioSource>(first.ScriptsDataObj!));
    }

    /// <summary>
    /// Boot is not called, since reading PanelRoot.Instance is enough to build the root. The
    /// template is edited through the builtin callback, which receives the folder of built-in
    /// files, so the renamed child is in place before the root is read.
    /// </summary>
    [Fact]
    public void A_root_template_without_a_layer_child_leaves_that_tier_empty_and_says_so()
    {
        using var host = new StartUpHost(builtin: b =>
        {
            string file = Path.Combine(b, "Prefab", "UIRoot.json");
            File.WriteAllText(file, File.ReadAllText(file).Replace("\"name\": \"Network\"", "\"name\": \"Elsewhere\""));
        });
        var root = PanelRoot.Instance!;
        Assert.Null(PanelRoot.GetPanelParent(UITierEnum.Network));
        Assert.Null(root.WeakNetRoot);
        // Another tier is still resolved, so one missing child costs only its own tier.
        Assert.Equal("ToolsGm", PanelRoot.GetPanelParent(UITierEnum.ToolsGm)!.Name);
        Assert.Contains(host.Fx.Errors, e => e.Contains("\"UICamera/Network\""));
    }

    /// <summary>
    /// Each row holds a label, an edit of the package folder, an edit of the built-in folder and
    /// the text the error has to contain. An edit that is null leaves its folder as it was.
    /// </summary>
    public static TheoryData<string, Action<string>?, Action<string>?, string> BrokenConfigurations => new()
    {
        { "missing check-in list", p => File.Delete(Path.Combine(p, "Xml", "IpConfigXml.xml")), null, "Xml/IpConfigXml.xml" },
        { "broken base configuration", p => File.WriteAllText(Path.Combine(p, "Xml", "BaseConfigXml", "DecodeBaseConfigXml.xml"), "<objects><Base"), null, "DecodeBaseConfigXml.xml" },
        { "channel id not a number", p => File.WriteAllText(Path.Combine(p, "Xml", "BaseConfigXml", "DecodeBaseConfigXml.xml"),
            "<objects><BaseConfigData><LogEnabled>1</LogEnabled><ChannelId>abc</ChannelId></BaseConfigData></objects>"), null, "ChannelId \"abc\"" },
        { "broken settings defaults", null, b => File.WriteAllText(Path.Combine(b, "Xml", "SettingConfigXml.xml"), "not xml"), "Xml/SettingConfigXml" },
    };

    [Theory]
    [MemberData(nameof(BrokenConfigurations))]
    public void A_configuration_that_cannot_be_read_stops_start_up_and_opens_the_console_on_the_error(string what, Action<string>? package, Action<string>? builtin, string named)
    {
        // The log display is switched off, so a console found open later was opened by the failure
        // and not by the setting.
        using var host = new StartUpHost(showLog: false, package: package ?? (_ => { }), builtin: builtin);
        host.Boot();
        host.Frames(3);

        Assert.True(Main.Instance!.StartFailed, what);
        Assert.Empty(AppFacade.Instance.ManagerNames);
        Assert.DoesNotContain("#[ 启动游戏框架 ]#", host.Flow());
        // Other errors may be logged beside it, but the stop itself must be reported exactly once
        // and must name the file or value at fault.
        var error = Assert.Single(host.Fx.Errors, e => e.StartsWith("Main: start-up stopped", StringComparison.Ordinal));
        Assert.Contains(named, error);
        Assert.True(MyDebugger.IsOpen);
        Assert.Equal(MyDebugger.ErrorChannel, MyDebugger.Instance!.ShownChannel?.MSzLogType);
        Assert.Contains(named, MyDebugger.Instance.ShownChannel!.GetAllLog());
    }
}
