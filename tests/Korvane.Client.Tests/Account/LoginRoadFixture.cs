using System.Diagnostics;
using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.Client.Tests.Frame;
using Korvane.DevServer;
using Korvane.DevServer.Faults;
using Korvane.Engine;

namespace Korvane.Client.Tests.Account;

/// <summary>
/// The login road without scripts: a headless engine, the login and network managers registered,
/// the four URL walkers on a scripts-data object, and the dev server in process on free ports.
/// Fatal prompts and event-2 answers are recorded.
/// </summary>
internal sealed class LoginRoadFixture : IDisposable
{
    private readonly Action<string> _onPrompt;
    private readonly Action<object[]> _onAnswer;

    private LoginRoadFixture(FrameFixture fx, DevServerHost server)
    {
        Fx = fx;
        Server = server;
        _ = new SceneObject(ManagerName.Game);
        AppFacade.Instance.AddManager<LoginManager>(ManagerName.Login);
        AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        Login = AppFacade.Instance.GetManager<LoginManager>(ManagerName.Login)!;
        Net = AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)!;
        var scripts = new SceneObject("ScriptsDataObj");
        General = scripts.AddComponent<HttpTangentLinePoll>();
        ServerState = scripts.AddComponent<HttpLoginServerStatePoll>();
        Notice = scripts.AddComponent<HttpLoginNoticePoll>();
        LineUp = scripts.AddComponent<HttpLoginLineUpPoll>();
        BundleLoadHelper.BundleErrorPromptClose();
        _onPrompt = Prompts.Add;
        BundleLoadHelper.ErrorPromptShown += _onPrompt;
        _onAnswer = data => Answers.Add(data);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_CallOn_GetResServerUrl, _onAnswer);
    }

    public FrameFixture Fx { get; }
    public DevServerHost Server { get; }
    public LoginManager Login { get; }
    public NetworkManager Net { get; }
    public HttpTangentLinePoll General { get; }
    public HttpLoginServerStatePoll ServerState { get; }
    public HttpLoginNoticePoll Notice { get; }
    public HttpLoginLineUpPoll LineUp { get; }
    public List<string> Prompts { get; } = [];
    public List<object[]> Answers { get; } = [];

    public string Url(string path) => Server.BaseUrl + path;

    /// <summary>
    /// Made on the test's own thread of control (the engine is current there); the server starts
    /// on the thread pool.
    /// </summary>
    public static LoginRoadFixture Start(string isLoginTest = "1", params FaultRule[] faults)
    {
        var fx = new FrameFixture(builtinRoot: Korvane.Client.Tests.Config.RepoContent.Builtin);
        ResetConfig();
        BaseConfigXml.Instance.ConfigData = new BaseConfigData { IsLoginTest = isLoginTest, ChannelId = "100", DistributeId = "1", LogEnabled = "1" };
        var root = Path.Combine(fx.DataDir, "served");
        Directory.CreateDirectory(root);
        var server = new DevServerHost(DevServerOptions.WithFreePorts(root) with { Faults = faults });
        Task.Run(() => server.StartAsync()).GetAwaiter().GetResult();
        return new LoginRoadFixture(fx, server);
    }

    /// <summary>The run-time configuration of a fresh start, as far as the login road reads it.</summary>
    public static void ResetConfig()
    {
        IpConfigXml.RefreshInstance();
        GameConfig.BundleDataClear();
        GameConfig.ServerStatus = 0;
        GameConfig.IsShowApm = false;
        GameConfig.UserAgreementUrlList = [];
        GameConfig.SysNoticeUrlList = [];
        GameConfig.ResServerUrlList = [];
        GameConfig.RegisterUrlList = [];
        GameConfig.LoginUrlList = [];
        GameConfig.LoginVantorUrlList = [];
        GameConfig.ServerStatusUrLs = [];
        GameConfig.ServerLineUpUrLs = [];
        GameConfig.NetWorkStateOverride = null;
        GameConfig.MaxFrameBytes = GameConfig.DefaultMaxFrameBytes;
    }

    /// <summary>Runs frames until the condition holds (real time passes for the HTTP transfers); fails after 15 s.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(15))
                throw new TimeoutException("waited 15 s for " + what + "\n" + Diagnostics());
            Fx.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>The kept log lines and the engine's errors, for failure messages.</summary>
    public string Diagnostics() =>
        string.Join("\n", (MyDebugger.MDicLogCache?.Values.Select(c => c.MSzLogType + ":\n" + c.GetAllLog()) ?? []).Concat(Fx.Errors.Select(e => "error: " + e)));

    /// <summary>Runs frames for a while, to show that nothing more happens.</summary>
    public void RunFor(TimeSpan time)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < time)
        {
            Fx.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Adds the script host and runs <paramref name="chunk"/>; <c>calls</c> (a global list of texts) is
    /// there for recorders, read back with <see cref="Calls"/>.
    /// </summary>
    public LuaManager Scripts(string chunk)
    {
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        var host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        host.Lua!.DoString("calls = {}\n" + chunk);
        return host;
    }

    /// <summary>The texts the scripts appended to <c>calls</c>.</summary>
    public List<string> Calls()
    {
        var host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        var joined = host.Lua!.DoString("return table.concat(calls, ';')")?[0] as string ?? "";
        return joined.Length == 0 ? [] : joined.Split(';').ToList();
    }

    /// <summary>
    /// What the launcher's check-in at start-up leaves in the configuration: the URL lists of the dev
    /// server's check-in answer (with its fault rules applied).
    /// </summary>
    public void FillListsFromCheckIn()
    {
        using var http = new HttpClient();
        var body = new FormUrlEncodedContent([new KeyValuePair<string, string>("request", "{}")]);
        var text = Task.Run(async () => await (await http.PostAsync(Server.CheckInUrl, body)).Content.ReadAsStringAsync()).GetAwaiter().GetResult();
        var answer = System.Text.Json.Nodes.JsonNode.Parse(text)!.AsObject();
        List<string> List(string key) => answer[key]!.AsArray().Select(v => v!.GetValue<string>()).ToList();
        GameConfig.UserAgreementUrlList = List("userAgreementURLs");
        GameConfig.SysNoticeUrlList = List("sysNoticeURLs");
        GameConfig.ResServerUrlList = List("clientResServerURLs");
        GameConfig.RegisterUrlList = List("registerURLs");
        GameConfig.LoginUrlList = List("loginURLs");
        GameConfig.LoginVantorUrlList = List("loginVantorURLs");
        GameConfig.ServerStatusUrLs = List("serverStatusURLs");
        GameConfig.ServerLineUpUrLs = List("checkLoginQueueURLs");
    }

    /// <summary>The text of every line kept on the "DebugPro" channel.</summary>
    public string BundleLog => MyDebugger.GetLogCache(DebugPro.ChannelDebugPro)?.GetAllLog() ?? "";

    /// <summary>The request paths the dev server saw, in order, once it has recorded every request it began.</summary>
    public List<string> RequestPaths() => Server.Recorded().Select(r => r.Path).ToList();

    public void Dispose()
    {
        BundleLoadHelper.ErrorPromptShown -= _onPrompt;
        BundleLoadHelper.BundleErrorPromptClose();
        Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Fx.Dispose();
        ResetConfig();
    }
}
