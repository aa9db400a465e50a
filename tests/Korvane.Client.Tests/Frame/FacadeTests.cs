/*
 * Covers AppFacade: start-up adds the managers as components of one scene object, and messages go
 * to a bound command type or else to registered views. The fixture gives each test a new engine,
 * so the facade, its managers and the event bus start empty. BootScene has to run before StartUp,
 * because it supplies the configuration and the object that receives the components. Handlers that
 * are to see start-up itself must be subscribed before StartUp is called.
 */
using Korvane.Client.Account;
using Korvane.Client.Assets;
using Korvane.Client.Assets.FramePools;
using Korvane.Client.Audio;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Tests.Frame;

public sealed class FacadeTests : IDisposable
{
    private readonly FrameFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Returns the object on which the managers are added. LogEnabled is text that start-up parses
    /// as an integer.
    /// </summary>
    private SceneObject BootScene(string logEnabled = "1")
    {
        BaseConfigXml.Instance.ConfigData = new BaseConfigData { LogEnabled = logEnabled, ChannelId = "100" };
        return new SceneObject(ManagerName.Game);
    }

    [Fact]
    public void Start_up_adds_the_twelve_managers_in_order_and_event_13_comes_before_it_returns()
    {
        var gameManager = BootScene();
        var seenAt13 = new List<string>();
        bool returned = false;
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_System_FrameWorkInitFinish, _ =>
        {
            // The dispatcher logs a handler's exception instead of passing it on, so a failure
            // here would not end the test by itself; seenAt13 would stay empty and fail the
            // comparison below.
            Assert.False(returned);
            seenAt13.AddRange(AppFacade.Instance.ManagerNames);
        });
        // Before start-up a lookup answers null and does not throw.
        Assert.Null(AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua));

        AppFacade.Instance.StartUp();
        returned = true;

        string[] names =
        [
            "LuaScriptMgr", "LoginManager", "PanelManager", "SoundManager", "TimeManager", "NetworkManager",
            "ResourceManager", "ThreadManager", "ObjectPoolManager", "SceneManager", "SettingManager", "GameManager",
        ];
        Type[] types =
        [
            typeof(LuaManager), typeof(LoginManager), typeof(PanelManager), typeof(SoundManager), typeof(TimerManager),
            typeof(NetworkManager), typeof(ResourceManager), typeof(ThreadManager), typeof(ObjectPoolManager),
            typeof(MySceneManager), typeof(SettingManager), typeof(GameManager),
        ];
        Assert.Equal(names, AppFacade.Instance.ManagerNames);
        // Event 13 is fired while "GameManager" is being added: the first eleven are registered then.
        Assert.Equal(names[..11], seenAt13);
        var components = new List<Component>();
        gameManager.GetComponents(components);
        // The Transform is no manager; without it, index i of the components matches index i of
        // the names.
        components.RemoveAll(c => c is Transform);
        Assert.Equal(types, components.Select(c => c.GetType()));
        for (int i = 0; i < names.Length; i++)
            Assert.Same(components[i], AppFacade.Instance.GetManager<Component>(names[i]));

        // The start-up command is gone once it has run, while the dispatch command stays bound for
        // later socket frames.
        Assert.False(AppFacade.Instance.HasCommand(NotiConst.START_UP));
        Assert.True(AppFacade.Instance.HasCommand(NotiConst.DISPATCH_MESSAGE));
        Assert.True(_fx.Engine.Screen.KeepAwake);
        Assert.True(_fx.Engine.Log.Enabled);
        // 1280 is the fixture's default width.
        Assert.Equal(1280, AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)!.CurrentWidth);
    }

    [Theory]
    [InlineData("0", false)]
    [InlineData("2", true)]
    public void The_engine_log_follows_LogEnabled(string logEnabled, bool enabled)
    {
        BootScene(logEnabled);
        AppFacade.Instance.StartUp();
        Assert.Equal(enabled, _fx.Engine.Log.Enabled);
    }

    [Theory]
    [InlineData("", "missing")]
    [InlineData("yes", "not an integer: \"yes\"")]
    public void A_missing_or_non_integer_LogEnabled_stops_before_event_13_and_says_why(string logEnabled, string why)
    {
        BootScene(logEnabled);
        bool fired = false;
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_System_FrameWorkInitFinish, _ => fired = true);

        // The error leaves the creation callback; the engine logs it, as it does any callback's failure.
        AppFacade.Instance.StartUp();

        Assert.False(fired);
        // Exactly one error line must name both the setting and the reason.
        Assert.Single(_fx.Errors, e => e.Contains("\"LogEnabled\"", StringComparison.Ordinal) && e.Contains(why, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_message_of_a_command_runs_a_fresh_command_object()
    {
        // The list is static and outlives a test, so it is cleared before use.
        CountingCommand.Seen.Clear();
        AppFacade.Instance.RegisterCommand("Count", typeof(ControllerCommand));
        // Registering the same name again replaces the type: both messages below reach
        // CountingCommand.
        AppFacade.Instance.RegisterCommand("Count", typeof(CountingCommand));
        AppFacade.Instance.SendMessageCommand("Count", 1);
        AppFacade.Instance.SendMessageCommand("Count", 2);
        Assert.Equal(2, CountingCommand.Seen.Count);
        Assert.NotSame(CountingCommand.Seen[0].Command, CountingCommand.Seen[1].Command);
        Assert.Equal([1, 2], CountingCommand.Seen.Select(s => s.Body));

        // A message that has neither a command nor a view is dropped without an exception.
        AppFacade.Instance.SendMessageCommand("nobody wants this", null);
        AppFacade.Instance.RemoveCommand("Count");
        Assert.False(AppFacade.Instance.HasCommand("Count"));
    }

    [Fact]
    public void Dispatch_message_without_a_body_or_a_script_host_calls_nothing()
    {
        BootScene();
        AppFacade.Instance.StartUp();
        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, null);
        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, new KeyValuePair<int, ByteBuffer>(7, new ByteBuffer([1, 2])));
        Assert.Empty(_fx.Errors);
    }

    [Fact]
    public void Views_get_the_messages_they_registered_for_unless_a_command_is_bound()
    {
        // Has to exist before StartUp, during which it gains the AppView fetched below.
        var generator = new SceneObject("GlobalGenerator");
        BootScene();
        AppFacade.Instance.StartUp();
        var view = generator.GetComponent<AppView>()!;

        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_DOWNLOAD, "12/30");
        Assert.Equal("12/30", view.Text);
        // A body that is not a string is shown as its text, so the number 0.5 becomes "0.5".
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_PROGRESS, 0.5);
        Assert.Equal("0.5", view.Text);

        // From here the bound command takes the message, and the view keeps its last text.
        AppFacade.Instance.RegisterCommand(NotiConst.UPDATE_PROGRESS, typeof(ControllerCommand));
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_PROGRESS, "not for views");
        Assert.Equal("0.5", view.Text);

        // The text reaches the renderer only when a frame is drawn.
        _fx.Frame();
        Assert.Contains("0.5", _fx.Render.Texts);
    }

    [Fact]
    public void Add_manager_answers_the_registered_one_and_adds_nothing_twice()
    {
        var host = BootScene();
        // The first call registers the manager yet answers null; only a later call returns the
        // registered one, so a caller that needs the new manager must use GetManager.
        Assert.Null(AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource));
        var first = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        Assert.Same(first, AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource));
        var components = new List<ResourceManager>();
        host.GetComponents(components);
        Assert.Single(components);

        // The name is taken, so the other object is ignored.
        AppFacade.Instance.AddManager(ManagerName.Resource, new object());
        Assert.Same(first, AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource));

        AppFacade.Instance.RemoveManager(ManagerName.Resource);
        Assert.Null(AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource));
        // The name is free at once, but the component's destruction is checked only after a frame
        // has run.
        _fx.Frame();
        Assert.False(first!.IsAlive);
        Assert.Contains("~ResourceManager was destroy!", MyDebugger.GetLogCache(DebugPro.ChannelLog)!.GetAllLog());
    }

    [Fact]
    public void A_focus_change_fires_event_2004_with_the_flag()
    {
        BootScene();
        AppFacade.Instance.StartUp();
        var seen = new List<object>();
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_OnApplicationFocusNotice, data => seen.Add(data[0]));
        _fx.Engine.SetFocus(false);
        _fx.Engine.SetFocus(true);
        Assert.Equal([false, true], seen);
    }

    [Fact]
    public void Received_frames_queued_on_socket_threads_are_dispatched_in_order_on_the_next_frame()
    {
        BootScene();
        AppFacade.Instance.StartUp();
        CountingCommand.Seen.Clear();
        // Must follow StartUp, which binds its own command to this message; the later registration
        // wins.
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(CountingCommand));
        var threads = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            // Thread 0 queues keys 0 to 99 and thread 1 queues 1000 to 1099, so a key tells which
            // thread sent it.
            for (int i = 0; i < 100; i++) NetworkManager.AddEvent(t * 1000 + i, new ByteBuffer([(byte)i]));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(10))));

        _fx.Frame();

        var keys = CountingCommand.Seen.Select(s => ((KeyValuePair<int, ByteBuffer>)s.Body!).Key).ToList();
        Assert.Equal(200, keys.Count);
        // How the two threads interleave is not fixed, so order is checked within each thread's
        // keys, while the count of 200 shows that one frame drained the whole queue.
        Assert.Equal(Enumerable.Range(0, 100), keys.Where(k => k < 1000));
        Assert.Equal(Enumerable.Range(1000, 100), keys.Where(k => k >= 1000));
        Assert.Equal(200, CountingCommand.Seen.Select(s => s.Command).Distinct().Count());
    }

    [Fact]
    public void Message_text_names_name_body_and_type()
    {
        // A missing body or type is printed as the word null.
        Assert.Equal("Notification Name: a\nBody:null\nType:null", new Message("a").ToString());
        Assert.Equal("Notification Name: a\nBody:5\nType:t", new Message("a", 5, "t").ToString());
    }

    /// <summary>
    /// The facade creates these from the type alone, so a test never holds the instance. Each one
    /// records itself in the static list, which lets tests compare identities as well as bodies.
    /// </summary>
    private sealed class CountingCommand : ICommand
    {
        public static readonly List<(CountingCommand Command, object? Body)> Seen = new();

        public void Execute(IMessage message) => Seen.Add((this, message.Body));
    }
}
