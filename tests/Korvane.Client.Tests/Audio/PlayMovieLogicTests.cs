/*
 * Drives PlayMovieLogic through Lua, with a real movie file and a real decoder process. The
 * constructor copies the fixture's movie below GameRes in a temporary package and defines script
 * functions that note each callback in the table "calls". Tests build a screen with Screen, start
 * it with Init and read the notes with Calls and the log with VideoLines. Engine time moves only
 * through Step, while the decoder works in real time, so waits go through Pump or PlayToTheEnd.
 */
using Korvane.Client.Audio;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Audio;
using Korvane.Engine.UI;
using Korvane.Engine.Video;
using Korvane.TestHarness;

namespace Korvane.Client.Tests.Audio;

/// <summary>
/// The movie screen driven from a script: its lines on "Video", the render texture "MoiveRT", the music off at the
/// start and on at the clear, one end callback however often it is initialised, and the paths it refuses.
/// </summary>
public sealed class PlayMovieLogicTests : IClassFixture<MovieFixture>, IDisposable
{
    /// <summary>
    /// Mixed case, a space and a subfolder are there on purpose: a path that was lower-cased or
    /// flattened on its way would no longer match the expected Url.
    /// </summary>
    private const string MoviePath = "Movie/Sub Dir/Clip.MP4";
    private readonly ScriptHost _host = new();
    private readonly TempFolder _package = new("korvane-package-");
    private readonly MovieFixture _movie;

    public PlayMovieLogicTests(MovieFixture movie)
    {
        _movie = movie;
        string file = Path.Combine(_package.Path, "GameRes", MoviePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.Copy(movie.File, file);
        PathHelper.PackageDirPath = _package.Path;
        // MusicMgr, loaded and done are globals, so PlayMovieLogic's calls into the music script
        // and both callbacks land in one table in the order they happen.
        _host.Run("""
            calls = {}
            MusicMgr = { MusicBgOpen = function(on) calls[#calls + 1] = "music " .. tostring(on) end }
            function loaded() calls[#calls + 1] = "loaded" end
            function done() calls[#calls + 1] = "done" end
            """);
    }

    public void Dispose()
    {
        _host.Dispose();
        _package.Dispose();
    }

    private GameEngine Engine => _host.Fx.Engine;

    private void Step(double seconds)
    {
        // The clock moves first, so that the engine step sees the elapsed time.
        _host.Fx.Clock.Advance(seconds);
        Engine.Step();
    }

    private void Pump(Func<bool> condition, string what) => Assert.True(MovieFixture.Pump(Step, condition), "timed out waiting: " + what);

    /// <summary>
    /// Player and Widget are null when their flag is false, in spite of the non-null types, so a
    /// caller passing false must not use them. PlayMovieLogic is added last and finds the other
    /// components in place.
    /// </summary>
    private (PlayMovieLogic Logic, VideoPlayer Player, TextureWidget Widget) Screen(bool player = true, bool widget = true)
    {
        var obj = new SceneObject("MovieScreen");
        var video = player ? obj.AddComponent<VideoPlayer>() : null;
        var texture = widget ? obj.AddComponent<TextureWidget>() : null;
        return (obj.AddComponent<PlayMovieLogic>(), video!, texture!);
    }

    /// <summary>
    /// The object and the path reach the chunk as its arguments; loaded and done are the globals
    /// from the constructor.
    /// </summary>
    private void Init(PlayMovieLogic logic, string path = MoviePath) =>
        _host.Run("local logic, path = ...; logic:InitMovie(path, loaded, done)", logic, path);

    private List<string> Calls()
    {
        // Reads and empties the table in one go, so each call returns only what happened since the
        // previous one. An empty table gives "", which must become an empty list and not a list
        // with one empty name.
        var text = (string?)_host.Run("local t = table.concat(calls, '|'); calls = {}; return t")[0] ?? "";
        return text.Length == 0 ? [] : text.Split('|').ToList();
    }

    private static List<string> VideoLines() =>
        MyDebugger.GetLogCache(PlayMovieLogic.LogChannel)?.Lines().Select(l => l[(l.IndexOf('\t') + 1)..]).ToList() ?? [];

    private static List<AudioSource> Sources(PlayMovieLogic logic)
    {
        var list = new List<AudioSource>();
        logic.SceneObject.GetComponents(list);
        return list;
    }

    /// <summary>
    /// Moves the engine 1/30 s at a time and sleeps briefly in between, which lets the decoder
    /// process keep up. The limit of 20 seconds is real time, so a movie that hangs fails with its
    /// position instead of blocking the run.
    /// </summary>
    private void PlayToTheEnd(VideoPlayer player, Func<bool> ended)
    {
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (!ended() && guard.Elapsed.TotalSeconds < 20)
        {
            Step(1.0 / 30);
            Thread.Sleep(1);
        }
        Assert.True(ended(), $"the movie did not end: at {player.PlaybackTime} s, frame {player.Frame}");
    }

    [Fact]
    public void Init_shows_the_movie_texture_turns_the_music_off_and_a_second_init_keeps_one_end_callback_and_one_sound()
    {
        // The movie's sound follows the voice setting: the source's volume is compared with this
        // 0.4 below.
        ToolsPlayerPrefs.SetFloat(SoundManager.SETTING_VOICE, 0.4f, false);
        var (logic, player, widget) = Screen();
        Init(logic);
        Assert.Equal(["initMovie", "initMovie1", "initMovie2", "initMovie3", "initMovie4", "initMovie6"], VideoLines());
        Assert.Equal(["music false", "loaded"], Calls());
        Assert.False(player.PlayOnAwake);
        // Subfolders and letter case as given, no extension added, under the package's "GameRes".
        Assert.Equal("file:" + Path.Combine(_package.Path, "GameRes", MoviePath), player.Url);
        var rt = logic.MovieRenderTexture!;
        Assert.Equal(("MoiveRT", 1280, 540), (rt.Name, rt.Width, rt.Height));
        Assert.Same(rt, player.TargetTexture);
        Assert.Same(rt, widget.RenderTexture);
        var source = Assert.Single(Sources(logic));
        Assert.Same(source, player.GetTargetAudioSource(0));
        Assert.Equal(0.4f, source.Volume, 3);

        // Calls was emptied above, so the same two entries again prove that the second init ran
        // fully, while the audio source is still the only one.
        Init(logic);
        Assert.Single(Sources(logic));
        Assert.False(rt.IsCreated, "the first render texture was not released");
        Assert.Equal(["music false", "loaded"], Calls());

        _host.Run("local logic = ...; logic:PlayMovie()", logic);
        Pump(() => player.Frame == 0, "the first frame");
        // Read from the logic again, because the second init replaced the texture held in rt.
        Assert.True(logic.MovieRenderTexture!.HasPixels);
        var seen = new List<string>();
        // The condition drains the table on every step and keeps the entries in seen; otherwise a
        // "done" noted between two checks would be lost.
        PlayToTheEnd(player, () => { seen.AddRange(Calls()); return seen.Contains("done"); });
        // Steps on past the end, so that a second end callback, left over from the second init,
        // would be caught.
        Step(0.5);
        seen.AddRange(Calls());
        Assert.Single(seen, c => c == "done");
        Assert.Empty(_host.Fx.Errors);
    }

    [Fact]
    public void Progress_seeks_to_the_whole_second_and_speed_scales_the_clock()
    {
        var (logic, player, _) = Screen();
        Init(logic);
        _host.Run("local logic = ...; logic:SetMovieProgress(1.7)", logic);
        Assert.False(player.IsPrepared); // not prepared yet: nothing to seek
        _host.Run("local logic = ...; logic:PlayMovie()", logic);
        Pump(() => player.Frame == 0, "the first frame");
        _host.Run("local logic = ...; logic:PauseMove(); logic:SetMovieProgress(1.7); logic:SetMovieSpeed(2); logic:PlayMovie()", logic);
        // 1.7 is cut to the whole second 1, which is frame 10 at the movie's ten frames a second.
        Pump(() => player.Frame == 10, "frame 10 after the seek");
        // At speed 2 these 0.2 s move the movie by 0.4 s, from 1.0 to 1.4 s, which is frame 14.
        Step(0.2);
        Pump(() => player.Frame == 14, "frame 14 at twice the speed");
        Assert.Equal(1.4, player.PlaybackTime, 3);
        Assert.Equal(2f, player.PlaybackSpeed);
    }

    [Fact]
    public void Clear_pauses_ends_the_decoder_drops_the_widget_releases_the_texture_and_turns_the_music_back_on()
    {
        var (logic, player, widget) = Screen();
        Init(logic);
        _host.Run("local logic = ...; logic:PlayMovie()", logic);
        Pump(() => player.Frame == 0, "the first frame");
        // Taken before the clear, so that the process can still be looked up afterwards.
        int pid = player.DecoderProcessId!.Value;
        var rt = logic.MovieRenderTexture!;
        // Throws away the entries of init and play, leaving only what Clear itself calls.
        Calls();
        int before = VideoLines().Count;

        _host.Run("local logic = ...; logic:Clear()", logic);
        Assert.Equal(["play movie clear", "PauseMove", "PauseMove1"], VideoLines().Skip(before));
        Assert.Equal(["music true"], Calls());
        Assert.False(MovieFixture.Running(pid), "the decoder outlived the clear");
        Assert.Null(player.TargetTexture);
        Assert.False(rt.IsCreated);
        Assert.Null(logic.movieTexture);
        // The widget is checked after one more engine step; the logic component on the same object
        // must survive it.
        Step(1.0 / 60);
        Assert.False(widget.IsAlive);
        Assert.True(logic.IsAlive);
    }

    [Theory]
    [InlineData("/etc/passwd", "a rooted path")]
    [InlineData("../outside.mp4", "a \"..\" segment")]
    [InlineData("Movie/../../outside.mp4", "a \"..\" segment")]
    [InlineData("Movie\\..\\..\\outside.mp4", "a \"..\" segment")]
    public void A_path_that_could_leave_GameRes_is_refused_with_an_error_and_starts_nothing(string path, string why)
    {
        var (logic, player, widget) = Screen();
        Init(logic, path);
        Assert.Contains(_host.Fx.Errors, e => e.Contains("Video###PlayMovieLogic__", StringComparison.Ordinal) && e.Contains(why, StringComparison.Ordinal));
        Assert.Empty(Calls());
        Assert.Equal("", player.Url);
        Assert.Null(widget.RenderTexture);
        // Playing after a refusal must do nothing either: no Url was set, so no decoder starts.
        _host.Run("local logic = ...; logic:PlayMovie()", logic);
        Step(1.0 / 60);
        Assert.Null(player.DecoderProcessId);
        Assert.False(player.IsPrepared);
    }

    [Fact]
    public void Without_ffmpeg_the_movie_is_not_prepared_an_error_goes_to_Video_and_nothing_is_thrown()
    {
        var (logic, player, _) = Screen();
        // Set before Init, so that the search for ffmpeg finds nothing from the start.
        player.ToolSearchPath = _movie.EmptySearchPath;
        Init(logic);
        _host.Run("local logic = ...; logic:PlayMovie()", logic);
        for (int i = 0; i < 5; i++) Step(0.1);
        Assert.False(player.IsPrepared);
        Assert.Null(player.DecoderProcessId);
        Assert.Contains(_host.Fx.Errors, e => e.StartsWith("Video###PlayMovieLogic__", StringComparison.Ordinal) && e.Contains("ffmpeg", StringComparison.Ordinal));
        // The load callback and the music switch belong to InitMovie and still run; the missing
        // tool shows only in the player's failure to prepare.
        Assert.Equal(["music false", "loaded"], Calls());
    }

    [Theory]
    [InlineData(false, true, PlayMovieLogic.NoVideoPlayerError)]
    [InlineData(true, false, PlayMovieLogic.NoMovieTextureError)]
    public void A_missing_player_or_widget_is_named_and_the_load_callback_not_called(bool player, bool widget, string error)
    {
        var (logic, _, _) = Screen(player, widget);
        Init(logic);
        Assert.Contains("Video###" + error, _host.Fx.Errors);
        // Only "loaded" is ruled out here; the check says nothing about whether the music was
        // switched.
        Assert.DoesNotContain("loaded", Calls());
    }
}
