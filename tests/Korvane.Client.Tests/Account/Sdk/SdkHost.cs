using System.Globalization;
using Korvane.Client.Account;
using Korvane.Client.Account.Native;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Native;
using Korvane.Native.Desktop;
using Korvane.Lua;

namespace Korvane.Client.Tests.Account.Sdk;

/// <summary>
/// A headless engine with "Main Camera" carrying the switchboard and the channel's listener as start-up
/// puts them there, the desktop native side installed with the given settings and the bridge's transcript
/// on. Counts event 15. Optionally starts the script host so that script callbacks run.
/// </summary>
internal sealed class SdkHost : IDisposable
{
    private readonly FrameFixture _frame;

    public SdkHost(int channel, DesktopSideSettings? settings = null, bool init = true, bool scripts = false, string? script = null)
    {
        _frame = new FrameFixture();
        Channel = channel;
        BaseConfigXml.Instance.ConfigData = new BaseConfigData { LogEnabled = "1", ChannelId = channel.ToString(CultureInfo.InvariantCulture) };
        Bridge = NativeBridge.For(Engine);
        Side = new DesktopNativeSide(settings ?? new DesktopSideSettings { ChannelId = channel });
        Bridge.Install(Side);
        Bridge.Transcript.Enabled = true;
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Sdk_InitFinish, _ => InitFinished++);
        if (scripts)
        {
            _ = new SceneObject("GameManager");
            AppFacade.Instance.StartUp();
            Lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.Lua!;
            if (script is not null) Lua.DoString(script);
        }
        SdkObject = new SceneObject(NativeClassNames.CallbackObject);
        SdkObject.SurviveSceneChanges();
        Sdk = SdkObject.AddComponent<SdkManager>();
        Listener = SdkChannelListeners.AddFor(SdkObject, channel);
        if (init) Sdk.Init();
    }

    public int Channel { get; }
    public GameEngine Engine => _frame.Engine;
    public NativeBridge Bridge { get; }
    public DesktopNativeSide Side { get; }
    public SceneObject SdkObject { get; }
    public SdkManager Sdk { get; }
    public Component? Listener { get; }
    public LuaState? Lua { get; }
    public int InitFinished { get; private set; }
    public IEnumerable<string> Errors => _frame.Errors;
    public IEnumerable<string> Warnings => _frame.Log.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);
    public IEnumerable<string> EngineInfos => _frame.Infos;

    /// <summary>Every line of the transcript.</summary>
    public IReadOnlyList<string> Transcript => Bridge.Transcript.Lines;

    /// <summary>The transcript lines of one kind ("call", "answer", "script"), without the kind.</summary>
    public List<string> Lines(string kind) =>
        Transcript.Where(l => l.StartsWith(kind + " ", StringComparison.Ordinal)).Select(l => l[(kind.Length + 1)..]).ToList();

    /// <summary>The lines a named log channel kept.</summary>
    public List<string> LogLines(string name) =>
        MyDebugger.GetLogCache(name)?.Lines().Select(l => l[(l.IndexOf('\t') + 1)..]).ToList() ?? new List<string>();

    public void Frame(int count = 1) => _frame.Frame(count);

    /// <summary>Runs frames until the answers sent so far (without delay) have been delivered.</summary>
    public void Settle() => _frame.Frame(3);

    /// <summary>Runs frames covering the given seconds of real time.</summary>
    public void Wait(double seconds) => _frame.Frame((int)Math.Ceiling(seconds * 60) + 2);

    /// <summary>Delivers an answer message as the native side would, and runs the frame that delivers it.</summary>
    public void Answer(string method, string text)
    {
        Bridge.SendMessage(NativeClassNames.CallbackObject, method, text);
        Frame();
    }

    public void ClearTranscript() => Bridge.Transcript.Clear();

    public void Dispose()
    {
        _frame.Dispose();
        SdkState.Reset();
    }
}
