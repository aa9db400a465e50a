using System.Security.Cryptography;
using System.Text;
using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.DevServer.Faults;
using Korvane.Engine;

namespace Korvane.Client.Tests.Launcher.Older;

/// <summary>
/// The older launcher on the hot-update fixture: the dev server in process serving a copy of the update tree
/// that a test adds script files to, the thread, login and network managers, the URL-list requester on a
/// scripts-data object, the launcher host, and a record of the progress, step and finish events. Recorder
/// script modules stand in for the download view.
/// </summary>
internal sealed class OlderRig : IDisposable
{
    private readonly Action<object[]> _onExtract;
    private readonly Action<object[]> _onFlowNext;
    private readonly Action<object[]> _onFinish;

    public OlderRig(Action<string>? served = null, params FaultRule[] faults)
    {
        F = new HotUpdateFixture(c =>
        {
            served?.Invoke(Path.Combine(c.Root, "Android"));
            return [];
        }, faults);
        _ = new SceneObject(ManagerName.Game);
        AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        AppFacade.Instance.AddManager<LoginManager>(ManagerName.Login);
        AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        Walker = new SceneObject("ScriptsDataObj").AddComponent<HttpTangentLinePoll>();
        _onExtract = d => Extracts.Add(d);
        _onFlowNext = d => Flows.Add((BundleFlowEnum)Convert.ToInt32(d[0], System.Globalization.CultureInfo.InvariantCulture));
        _onFinish = _ => Finishes++;
        // registered before the host's handlers, so that a switch made inside a switch is recorded after it
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Bundle_ResourceExtract, _onExtract);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Bundle_FlowNext, _onFlowNext);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Bundle_LoadFinish, _onFinish);
        Host = BundleLoadMain.Instance;
        BundleLoadHelper.AssetsUpdateFinishDic.Clear();
    }

    public HotUpdateFixture F { get; }
    public HttpTangentLinePoll Walker { get; }
    public BundleLoadMain Host { get; }
    public List<object[]> Extracts { get; } = [];
    public List<BundleFlowEnum> Flows { get; } = [];
    public int Finishes { get; private set; }

    /// <summary>The served platform folder (the script server's root).</summary>
    public string ServedScripts => Path.Combine(F.ServedRoot, "Android");

    public string ScriptFolder => GameConfig.LuaLocalPath;
    public string LuaServerUrl => F.Server.ResourceRootUrl + "/Android/";

    /// <summary>The lines of the open box, or null.</summary>
    public string? BoxText => F.Box?.Info;

    /// <summary>Adds the recorder modules of the download view: each call appends "Module.Func(args)" to <c>calls</c>.</summary>
    public void RecordViewCalls()
    {
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.Lua!.DoString("""
            calls = {}
            -- the native side looks functions up raw, so each recorded one is a real field
            local function recorder(module, names)
              local t = {}
              for _, name in ipairs(names) do
                t[name] = function(...)
                  local parts = {}
                  for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
                  calls[#calls + 1] = module .. "." .. name .. "(" .. table.concat(parts, ",") .. ")"
                end
              end
              return t
            end
            UIDownloadResView = recorder("UIDownloadResView", { "SetSize", "pri_SwitchBtnState", "SetProgressSize", "SetProgressFullSize" })
            UIDownloadResCtrl = recorder("UIDownloadResCtrl", { "SetDownloadState" })
            """);
    }

    /// <summary>The recorded calls of the download view.</summary>
    public List<string> ViewCalls()
    {
        var host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        var joined = host.Lua!.DoString("return table.concat(calls, ';')")?[0] as string ?? "";
        return joined.Length == 0 ? [] : joined.Split(';').ToList();
    }

    /// <summary>Whether a launcher line (the "DebugPro" channel) or an engine log line holds the text.</summary>
    public bool Logged(string text) =>
        (MyDebugger.GetLogCache(DebugPro.ChannelDebugPro)?.GetAllLog() ?? "").Contains(text, StringComparison.Ordinal) || F.Logged(text);

    /// <summary>How many launcher lines hold the text.</summary>
    public int LoggedCount(string text) =>
        MyDebugger.GetLogCache(DebugPro.ChannelDebugPro)?.Lines().Count(l => l.Contains(text, StringComparison.Ordinal)) ?? 0;

    public List<string> Captions() => Extracts.Where(e => (BundleSliderEnum)Convert.ToInt32(e[0], System.Globalization.CultureInfo.InvariantCulture) == BundleSliderEnum.SLIDER_BUNDLE_DESC)
        .Select(e => (string)e[1]).ToList();

    public void RunUntil(Func<bool> condition, string what, double seconds = 20) => F.RunUntil(condition, what, seconds);

    /// <summary>Writes a served script and answers its list line.</summary>
    public static string Serve(string root, string path, string text)
    {
        string file = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(file, bytes);
        return path + "|" + Md5(bytes) + "|" + (bytes.Length / 1024.0).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static string Md5(string text) => Md5(Encoding.UTF8.GetBytes(text));

    /// <summary>Writes a local script into the script folder.</summary>
    public void Local(string path, string text)
    {
        string file = Path.Combine(ScriptFolder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public void Dispose()
    {
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Bundle_ResourceExtract, _onExtract);
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Bundle_FlowNext, _onFlowNext);
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Bundle_LoadFinish, _onFinish);
        BundleLoadHelper.AssetsUpdateFinishDic.Clear();
        if (Main.Instance is { } main && ReferenceEquals(main.Engine, F.Engine)) Main.Instance = null;
        BaseConfigXml.RefreshInstance();
        DownConfigXml.RefreshInstance();
        IpConfigXml.RefreshInstance();
        BundleConfigXml.RefreshInstance();
        GameConfig.LuaServerUrl = "";
        GameConfig.VersionServer = GameConfig.VersionClient = GameConfig.VersionStreaming = "";
        GameConfig.IsDown = false;
        GameConfig.IsZip = GameConfig.IsCopy = "";
        GameConfig.ManifestLocalPath = GameConfig.BinLocalPath = GameConfig.XmlVersionServerUrl = "";
        F.Dispose();
    }
}
