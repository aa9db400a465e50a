using Korvane.Client.Audio;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Audio;
using Korvane.Engine.Headless;
using Korvane.Engine.Platform;
using Korvane.TestHarness;

namespace Korvane.Client.Tests.Audio;

/// <summary>
/// The sound manager on the headless engine: the facade started, "MusicObj" with its source and the click-sound
/// player below it, and an asset back end that serves sounds by path on the frame after they are asked for.
/// </summary>
internal sealed class SoundHost : IDisposable
{
    public SoundHost(float sound = 1f, float voice = 1f, float music = 1f)
    {
        Fx = new FrameFixture();
        BaseConfigXml.Instance.ConfigData = new BaseConfigData { LogEnabled = "1", ChannelId = "100" };
        TextsHintXml.RefreshInstance();
        MusicObj = new SceneObject("MusicObj");
        MusicObj.AddComponent<AudioSource>();
        Main.Instance = new Main { MusicObj = MusicObj };
        _ = new SceneObject("GameManager");
        AppFacade.Instance.StartUp();
        Sound = AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)!;
        Engine.Store.SetFloat(SoundManager.SETTING_SOUND, sound);
        Engine.Store.SetFloat(SoundManager.SETTING_VOICE, voice);
        Engine.Store.SetFloat(SoundManager.SETTING_MUSIC, music);

        var click = new SceneObject(SoundManager.ClickPlayerName, MusicObj.Transform);
        click.AddComponent<AudioSource>();
        click.AddComponent<MusicWavList>();
        Sound.MusicListObj = click;

        Loader = new ScriptedLoader { AnswerOn = Engine }.Install();
    }

    public FrameFixture Fx { get; }
    public GameEngine Engine => Fx.Engine;
    public SoundManager Sound { get; }
    public SceneObject MusicObj { get; }
    public ScriptedLoader Loader { get; }
    public NullAudioBackend Audio => (NullAudioBackend)Engine.Platform.Audio;

    /// <summary>Serves a silent sound of <paramref name="seconds"/> at the path; answers its clip.</summary>
    public AudioClip Serve(string path, double seconds)
    {
        var clip = AudioClip.FromBytes(path[(path.LastIndexOf('/') + 1)..], TestSounds.Wav(seconds));
        Loader.With(path, clip);
        return clip;
    }

    public void Frames(int n = 1) => Fx.Frame(n);

    /// <summary>The record of the path, or null.</summary>
    public SoundData? Record(string path) => Sound.MusicDic.GetValueOrDefault(path);

    /// <summary>The audio source of the path's player.</summary>
    public AudioSource SourceOf(string path) => Record(path)!.MusicObj!.GetComponent<MusicWavList>()!.audioSource!;

    /// <summary>The lines of a log channel without their time stamps, in order.</summary>
    public static List<string> Lines(string channel) =>
        MyDebugger.GetLogCache(channel)?.Lines().Select(l => l[(l.IndexOf('\t') + 1)..]).ToList() ?? [];

    public void Dispose()
    {
        TextsHintXml.RefreshInstance();
        Fx.Dispose();
    }
}
