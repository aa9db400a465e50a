using System.Diagnostics;
using System.Globalization;
using Korvane.Client.Account;
using Korvane.Client.Account.Native;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Tests.Frame;
using Korvane.DevServer;
using Korvane.Engine;
using Korvane.Engine.Native;
using Korvane.Native.Desktop;

namespace Korvane.Client.Tests.Account.Sdk;

/// <summary>
/// One channel's whole SDK road as the game runs it: the managers and the script host started, "Main
/// Camera" with the switchboard and the channel's listener, the desktop native side in the given mode,
/// the URL walker on the scripts-data object, the dev server in process for the channel login, and the
/// demo script of content/game/Lua/Sdk driving init, login, the login post, reports, pay, logout and exit.
/// </summary>
internal sealed class SdkFlowFixture : IDisposable
{
    private readonly FrameFixture _frame;

    public SdkFlowFixture(int channel, DesktopSideSettings settings)
    {
        SdkState.Reset();
        _frame = new FrameFixture();
        LoginRoadFixture.ResetConfig();
        BaseConfigXml.Instance.ConfigData = new BaseConfigData { ChannelId = channel.ToString(CultureInfo.InvariantCulture), LogEnabled = "1", IsLoginTest = "0" };
        string root = Path.Combine(_frame.DataDir, "served");
        Directory.CreateDirectory(root);
        Server = new DevServerHost(DevServerOptions.WithFreePorts(root));
        Task.Run(() => Server.StartAsync()).GetAwaiter().GetResult();
        GameConfig.LoginVantorUrlList = [Server.BaseUrl + DevServerPaths.ChannelLogin];

        Bridge = NativeBridge.For(_frame.Engine);
        Bridge.Install(new DesktopNativeSide(settings));
        Bridge.Transcript.Enabled = true;

        CopyScripts(Util.DataPath);
        _ = new SceneObject(ManagerName.Game);
        AppFacade.Instance.StartUp();
        var sdkObject = new SceneObject(NativeClassNames.CallbackObject);
        sdkObject.SurviveSceneChanges();
        Sdk = sdkObject.AddComponent<SdkManager>();
        SdkChannelListeners.AddFor(sdkObject, channel);
        Sdk.Init();
        new SceneObject("ScriptsDataObj").AddComponent<HttpTangentLinePoll>();

        Scripts = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        Scripts.InitStart();
        Scripts.Lua!.DoString("require 'Sdk/SdkDemo' SdkDemo.Run()");
    }

    public DevServerHost Server { get; }
    public NativeBridge Bridge { get; }
    public SdkManager Sdk { get; }
    public LuaManager Scripts { get; }
    public GameEngine Engine => _frame.Engine;

    public bool Done => Scripts.Lua!.DoString("return SdkDemo.done")?[0] is true;

    /// <summary>Runs frames (real time passes for the login post) until the demo has run its last step; fails after 20 s.</summary>
    public void RunDemo()
    {
        var watch = Stopwatch.StartNew();
        while (!Done)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20))
                throw new TimeoutException("the demo did not finish; transcript so far:\n" + string.Join("\n", Bridge.Transcript.Lines));
            _frame.Frame();
            Thread.Sleep(1);
        }
        _frame.Frame(3);
    }

    public IReadOnlyList<string> Transcript => Bridge.Transcript.Lines;

    public IEnumerable<string> Errors => _frame.Errors;

    private static void CopyScripts(string dataPath)
    {
        string src = Path.Combine(RepoPath.Root, "content", "game", "Lua");
        foreach (string file in Directory.GetFiles(src, "*.lua", SearchOption.AllDirectories))
        {
            string target = Path.Combine(dataPath, Path.GetRelativePath(src, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    public void Dispose()
    {
        Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        _frame.Dispose();
        LoginRoadFixture.ResetConfig();
        SdkState.Reset();
    }
}

/// <summary>The repository checkout the tests run from.</summary>
internal static class RepoPath
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Korvane.sln"))) dir = Path.GetDirectoryName(dir);
        return dir ?? throw new DirectoryNotFoundException("the repository root (Korvane.sln) is not above " + AppContext.BaseDirectory);
    }
}
