using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using Korvane.Client.Audio;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Audio;
using Korvane.Engine.Input;
using Korvane.Engine.Platform;
using Korvane.Engine.UI;
using Korvane.Engine.Video;

namespace Korvane.Client.Scene.Demo;

/// <summary>
/// The scene "movie": the demo script opens a movie screen (a texture widget with a video player and
/// <see cref="PlayMovieLogic"/>) on the generated demo movie and plays it; buttons and keys play, pause, seek and
/// change the speed through the script; a looping tone stands for the background music, silent while the music
/// desk's switch is off (the screen turns it off at its start and on at its clear); the end callback's count is
/// shown. Keys: P play, A pause, S seek to 2 s, 1 / 2 / 3 speed 0.5 / 1 / 2, C clear, R open again.
/// </summary>
public sealed class MovieDemo : Behaviour
{
    /// <summary>The demo's script file and its table.</summary>
    public const string ScriptFile = "Demo/MovieDemo";

    /// <summary>The music desk's script, whose background-music switch the movie screen turns off and on.</summary>
    public const string MusicScript = "Demo/MusicMgr";
    public const string ScriptTable = "MovieDemo";

    /// <summary>Where the movie shows on the screen (1280 × 540 at three quarters).</summary>
    public static readonly Rect ScreenRect = new(160, 90, 960, 405);

    private PlayMovieLogic? _logic;
    private VideoPlayer? _player;
    private AudioSource? _music;
    private bool _scripted, _musicOn = true;

    protected override void OnStart()
    {
        var host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (host?.Lua is null)
        {
            Engine.Log.Error("MovieDemo: no script host: the movie screen cannot open");
            return;
        }
        try
        {
            host.DoFile(MusicScript);
            host.DoFile(ScriptFile);
            _scripted = true;
        }
        catch (Korvane.Lua.LuaException e)
        {
            Engine.Log.Error("MovieDemo: the demo script cannot run: " + e.Message);
            return;
        }
        StartMusic();
        Open();
    }

    // The background music: a looping tone on the music object's source (or one of the demo's own).
    private void StartMusic()
    {
        _music = AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)?.MusicSource ?? SceneObject.AddComponent<AudioSource>();
        _music.Clip = AudioClip.FromBytes("movie_demo_music", Tone(220, 2.0));
        _music.Loop = true;
        _music.Volume = 0.3f;
        _music.Play();
    }

    private void Open()
    {
        if (_logic is { IsAlive: true }) SceneObject.Destroy(_logic.SceneObject);
        if (PanelRoot.GetPanelParent(UITierEnum.FixedBottom) is not { } parent)
        {
            Engine.Log.Error("MovieDemo: there is no UI root to put the movie screen under");
            return;
        }
        var screen = new SceneObject("MovieScreen", parent.Transform) { Layer = Layers.UI };
        // The UI root's origin is the screen's centre; the screen sits a little above it.
        screen.Transform.LocalPosition = new Vector3(ScreenRect.X + ScreenRect.Width / 2 - 640, 360 - (ScreenRect.Y + ScreenRect.Height / 2), 0);
        var widget = screen.AddComponent<TextureWidget>();
        (widget.Width, widget.Height, widget.Depth) = (ScreenRect.Width, ScreenRect.Height, 2);
        _player = screen.AddComponent<VideoPlayer>();
        _logic = screen.AddComponent<PlayMovieLogic>();
        Call("Open", _logic);
    }

    private object?[]? Call(string func, params object?[] args) => _scripted ? Util.CallMethod(ScriptTable, func, args) : null;

    protected override void OnFrame()
    {
        if (!_scripted) return;
        var input = Engine.Input;
        if (input.GetKeyDown(Key.P)) Call("Play");
        if (input.GetKeyDown(Key.A)) Call("Pause");
        if (input.GetKeyDown(Key.S)) Call("Seek", 2.0);
        if (input.GetKeyDown(Key.Digit1)) Call("Speed", 0.5);
        if (input.GetKeyDown(Key.Digit2)) Call("Speed", 1.0);
        if (input.GetKeyDown(Key.Digit3)) Call("Speed", 2.0);
        if (input.GetKeyDown(Key.C)) Call("Clear");
        if (input.GetKeyDown(Key.R)) Open();
        bool on = Call("MusicOn") is [true, ..];
        if (on != _musicOn)
        {
            _musicOn = on;
            Engine.Log.Info("MovieDemo: the music tone is " + (on ? "heard again" : "silent"));
        }
        if (_music is { IsAlive: true } music) music.Mute = !on;
    }

    protected override void OnInterface(Gui gui)
    {
        gui.Label(new Rect(10, 10, 1200, 24), "P play   A pause   S seek to 2 s   1 / 2 / 3 speed 0.5 / 1 / 2   C clear   R open again", 16, wrap: false);
        string state = _player is not { IsAlive: true } p ? "no player"
            : string.Create(CultureInfo.InvariantCulture, $"movie {p.PlaybackTime:0.00} s / {p.Length:0.00} s   frame {p.Frame}   speed {p.PlaybackSpeed:0.##}   {(p.IsPlaying ? "playing" : p.IsPaused ? "paused" : p.IsPrepared ? "stopped" : "not prepared")}");
        int ends = Call("Ends") is [double n, ..] ? (int)n : 0;
        gui.Label(new Rect(10, 40, 1200, 24), state + $"   music {(_musicOn ? "on" : "off")}   end callback ×{ends}", 16, wrap: false);
        float y = 520, x = 160;
        if (gui.Button(new Rect(x, y, 110, 40), "播放", 18)) Call("Play");
        if (gui.Button(new Rect(x + 120, y, 110, 40), "暂停", 18)) Call("Pause");
        if (gui.Button(new Rect(x + 240, y, 110, 40), "跳到 2 秒", 18)) Call("Seek", 2.0);
        if (gui.Button(new Rect(x + 360, y, 110, 40), "0.5 倍", 18)) Call("Speed", 0.5);
        if (gui.Button(new Rect(x + 480, y, 110, 40), "1 倍", 18)) Call("Speed", 1.0);
        if (gui.Button(new Rect(x + 600, y, 110, 40), "2 倍", 18)) Call("Speed", 2.0);
        if (gui.Button(new Rect(x + 720, y, 110, 40), "清除", 18)) Call("Clear");
        if (gui.Button(new Rect(x + 840, y, 110, 40), "重新打开", 18)) Open();
    }

    /// <summary>A sine tone as a 16-bit mono WAV file.</summary>
    internal static byte[] Tone(double hz, double seconds, int rate = 22050)
    {
        int samples = (int)(seconds * rate);
        var wav = new byte[44 + samples * 2];
        "RIFF"u8.CopyTo(wav);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), 36 + samples * 2);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), samples * 2);
        for (int i = 0; i < samples; i++)
            BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(44 + i * 2), (short)(Math.Sin(2 * Math.PI * hz * i / rate) * 9000));
        return wav;
    }
}
