using BenchmarkDotNet.Attributes;
using Korvane.Client.Audio;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Audio;
using Korvane.Engine.Headless;
using Korvane.Engine.Platform;
using Korvane.TestHarness;

namespace Korvane.Bench.Audio;

/// <summary>
/// Sound on the null device: a frame with 64 effects playing through the sound manager (each player's per-frame
/// check of its source, through the engine's per-frame phase, and the device's play clocks) against a plain loop
/// over the same 64 audio sources' playing flags.
/// </summary>
[MemoryDiagnoser]
public class SoundBench
{
    public const int Effects = 64;
    private const double Step = 1.0 / 60;

    private GameEngine _engine = null!;
    private FakeClock _clock = null!;
    private AudioSource[] _sources = null!;
    private IAudioBackend _audio = null!;
    private double _time;

    [GlobalSetup]
    public void Setup()
    {
        _clock = new FakeClock();
        _engine = new GameEngine(new EngineOptions { Clock = _clock, Platform = HeadlessPlatform.Create() });
        _engine.Log.Output = null;
        _audio = _engine.Platform.Audio;
        var musicObj = new SceneObject("MusicObj");
        musicObj.AddComponent<AudioSource>();
        Main.Instance = new Main { MusicObj = musicObj };
        _ = new SceneObject(ManagerName.Game);
        AppFacade.Instance.RemoveManager(ManagerName.Sound); // one left by an earlier rig of the same process
        AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        var sounds = AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)!;
        var click = new SceneObject(SoundManager.ClickPlayerName, musicObj.Transform);
        click.AddComponent<AudioSource>();
        click.AddComponent<MusicWavList>();
        sounds.MusicListObj = click;

        // Effects far longer than any run, so that the frame measured is the steady one of 64 playing sounds.
        var served = new ScriptedLoader { AnswerOn = _engine }.Install();
        var paths = Enumerable.Range(0, Effects).Select(i => $"UI/Music/Music_Sound/Bench/effect_{i:00}").ToArray();
        foreach (var path in paths) served.With(path, new AudioClip(path[(path.LastIndexOf('/') + 1)..], 1e12));
        foreach (var path in paths) sounds.MusicSoundPlay(path, -1, 1f, 0f);
        for (int i = 0; i < 3; i++) { _clock.Advance(Step); _engine.Step(); }
        _sources = paths.Select(p => sounds.MusicDic[p].MusicObj!.GetComponent<MusicWavList>()!.audioSource!).ToArray();
        if (_sources.Count(s => s.IsPlaying) != Effects) throw new InvalidOperationException("the 64 effects are not all playing");
        _time = _engine.Time.RealTimeSinceStartup;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AppFacade.Instance.RemoveManager(ManagerName.Sound);
        _engine.Shutdown();
    }

    /// <summary>The reference: the 64 sources' playing flags read in a loop.</summary>
    [Benchmark(Baseline = true)]
    public int PlainLoop()
    {
        int playing = 0;
        var sources = _sources;
        for (int i = 0; i < sources.Length; i++)
            if (sources[i].IsPlaying) playing++;
        return playing;
    }

    /// <summary>The sound part of a frame: the engine's per-frame phase (the players' checks) and the device's clocks.</summary>
    [Benchmark]
    public void Frame()
    {
        _engine.RunFrameCallbacks();
        _time += Step;
        _audio.Update(_time);
    }
}
