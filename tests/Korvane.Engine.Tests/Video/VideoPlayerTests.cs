/*
 * Drives the movie player against real decoder processes, so two clocks matter: game time, which
 * moves by the frames a test runs, and the decoder, which needs real time. A test sets up a player
 * with NewPlayer, calls Play, and uses Pump to wait until the decoder has delivered what it
 * expects. Process ids are read while a decoder runs and checked afterwards to see that it has
 * gone. The probe, tempo and URL tests call static parsers and need no process.
 */
using Korvane.Engine.Rendering;
using Korvane.Engine.Video;
using Korvane.TestHarness;

namespace Korvane.Engine.Tests.Video;

/// <summary>
/// The movie player over Debian's ffmpeg on a generated 2 s movie at 10 frames a second: the newest due frame is
/// shown, a seek restarts the decoder, the end comes once, and no child process outlives its player.
/// </summary>
public sealed class VideoPlayerTests(MovieFixture movie) : IClassFixture<MovieFixture>, IDisposable
{
    private readonly HeadlessHost _host = new(noData: true);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Starting is left to the test, so it can attach handlers, a search path or a sound source
    /// before Play. The target has the movie's size unless a test asks for scaling.
    /// </summary>
    private (VideoPlayer Player, RenderTexture Target) NewPlayer(int width = MovieFixture.Width, int height = MovieFixture.Height)
    {
        var player = new SceneObject("Movie").AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        var target = new RenderTexture(width, height, 0);
        player.TargetTexture = target;
        player.Url = movie.Url;
        return (player, target);
    }

    /// <summary>
    /// Turns a wait that ran out into a failure that names what was missing.
    /// </summary>
    private void Pump(Func<bool> condition, string what) => Assert.True(MovieFixture.Pump(_host, condition), "timed out waiting: " + what);

    /// <summary>
    /// Copies the pixels, so a later frame drawn into the same target cannot change the picture
    /// kept for comparison.
    /// </summary>
    private static byte[] Snapshot(RenderTexture t) => t.Pixels.ToArray();

    [Fact]
    public void Frames_show_when_due_the_picture_changes_and_the_end_comes_once()
    {
        var (player, target) = NewPlayer();
        int ends = 0;
        player.EndReached += _ => ends++;
        player.Play();
        // The decoder works in its own process, so the first frame comes after an unknown number
        // of host frames.
        Pump(() => player.Frame == 0, "the first frame");
        Assert.True(player.IsPrepared);
        Assert.Equal(2.0, player.Length, 1);
        var first = Snapshot(target);
        Assert.Contains(first, b => b != 0);

        // 0.25 s later frame 2 is due (10 a second), not frame 3.
        _host.Frame(0.25);
        // 0.25 s × 10 = 2.5, rounded down to frame 2. The playback time still reads 0.25 below, so
        // waiting for the decoder does not move the clock.
        Pump(() => player.Frame == 2, "frame 2");
        Assert.NotEqual(first, Snapshot(target));
        Assert.Equal(0.25, player.PlaybackTime, 3);

        // Run on past the end at the frame rate of a game: the last frame stays, one end notice.
        int? pid = player.DecoderProcessId;
        // Real time, not game time: a decoder that hangs ends the loop after 20 s and the count of
        // ends then fails the test.
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (ends == 0 && guard.Elapsed.TotalSeconds < 20)
        {
            _host.Frame(1.0 / 60);
            // Twenty frames are numbered 0 to 19, hence the cap. The small addition keeps a time
            // just under a boundary from falling one frame short: 1.29999999 × 10 would otherwise
            // give 12 instead of 13.
            long due = Math.Min(19, (long)(player.PlaybackTime * 10 + 1e-6));
            // Waiting for the due frame before the next step keeps a slow decoder from causing
            // dropped frames.
            Pump(() => ends > 0 || player.Frame >= due, "frame " + due);
            Thread.Sleep(1);
        }
        // Half a second's worth of extra frames at 60 a second would expose a second end notice.
        _host.Frames(30);
        Assert.Equal(1, ends);
        Assert.Equal(19, player.Frame);
        Assert.False(player.IsPlaying);
        // The player forgets the id at the end, which is why it was read before the loop.
        Assert.Null(player.DecoderProcessId);
        Assert.False(MovieFixture.Running(pid!.Value), "the decoder outlived the movie");
        // At least one frame was buffered and the ring never went over its capacity.
        Assert.InRange(player.Stats.RingHighWater, 1, VideoPlayer.RingFrames);
        // Every frame shown or passed over once; only frame 1 can be passed over (in the 0.25 s step), none at a game's frame rate.
        Assert.Equal(20, player.Stats.FramesShown + player.Stats.FramesDropped);
        Assert.InRange(player.Stats.FramesDropped, 0, 1);
    }

    [Fact]
    public void A_seek_restarts_the_decoder_at_the_whole_second_and_shows_that_frame_while_paused()
    {
        var (player, target) = NewPlayer();
        player.Play();
        Pump(() => player.Frame == 0, "the first frame");
        player.Pause();
        // Must be read before the seek, as the player then reports the id of a new process.
        int oldPid = player.DecoderProcessId!.Value;

        player.Seek(1);
        // Second 1 at 10 frames a second is frame 10; it must appear although the player is
        // paused.
        Pump(() => player.Frame == 10, "frame 10 after the seek");
        Assert.False(MovieFixture.Running(oldPid), "the decoder before the seek still runs");
        Assert.NotEqual(oldPid, player.DecoderProcessId);
        Assert.True(player.IsPaused);
        Assert.NotNull(player.Stats.SeekToFirstFrame);

        // Paused, time stands; playing again goes on from the second sought.
        _host.Frames(10);
        Assert.Equal(10, player.Frame);
        player.Play();
        _host.Frame(0.3);
        // The clock goes on from the sought second: 1 + 0.3 = 1.3 s, so frame 13.
        Pump(() => player.Frame == 13, "frame 13");
        Assert.Equal(1.3, player.PlaybackTime, 3);
        Assert.Contains(target.Pixels.ToArray(), b => b != 0);
    }

    [Fact]
    public void Speed_scales_the_clock_and_the_decoder_scales_to_the_target_texture()
    {
        var (player, target) = NewPlayer(320, 136);
        player.PlaybackSpeed = 2;
        player.Play();
        Pump(() => player.Frame == 0, "the first frame");
        _host.Frame(0.25);
        // 0.25 s at speed 2 is 0.5 s of movie, so frame 5.
        Pump(() => player.Frame == 5, "frame 5 at twice the speed");
        Assert.Equal(0.5, player.PlaybackTime, 3);
        Assert.True(target.HasPixels);
        // Four bytes a pixel at the size of the target.
        Assert.Equal(320 * 136 * 4, target.Pixels.Length);
    }

    [Fact]
    public void Destroying_the_player_kills_and_reaps_its_decoder()
    {
        var (player, _) = NewPlayer();
        player.Play();
        Pump(() => player.Frame == 0, "the first frame");
        int pid = player.DecoderProcessId!.Value;
        Assert.True(MovieFixture.Running(pid));
        SceneObject.DestroyNow(player.SceneObject);
        // Checked straight after the destruction with no frame between, so the process must be
        // gone by the time DestroyNow returns.
        Assert.False(MovieFixture.Running(pid), "the decoder outlived its player");
    }

    [Fact]
    public void Shutting_the_engine_down_kills_and_reaps_every_decoder()
    {
        var (player, _) = NewPlayer();
        var source = player.SceneObject.AddComponent<Korvane.Engine.Audio.AudioSource>();
        player.SetTargetAudioSource(0, source);
        player.SoundWithoutDevice = true;
        player.Play();
        // Both decoders must be running before the shutdown, or there would be nothing to prove
        // about one of them.
        Pump(() => player.Frame == 0 && player.SoundProcessId is not null, "the first frame and the sound");
        int picture = player.DecoderProcessId!.Value, sound = player.SoundProcessId!.Value;
        // The test's own Dispose still runs after this, so disposing the host has to work on an
        // engine already shut down.
        _host.Engine.Shutdown();
        Assert.False(MovieFixture.Running(picture), "the picture's decoder outlived the engine");
        Assert.False(MovieFixture.Running(sound), "the sound's decoder outlived the engine");
    }

    /// <summary>
    /// The cases are an answer that is no JSON, one with sound only, a width of 0, and one where
    /// both frame rates are "0/0". Each must be refused with a message that names the cause.
    /// </summary>
    [Theory]
    [InlineData("not json", "cannot be read")]
    [InlineData("""{ "streams": [ { "codec_type": "audio" } ], "format": { "duration": "2.0" } }""", "no picture stream")]
    [InlineData("""{ "streams": [ { "codec_type": "video", "width": 0, "height": 68, "avg_frame_rate": "10/1" } ] }""", "0 x 68")]
    [InlineData("""{ "streams": [ { "codec_type": "video", "width": 160, "height": 68, "avg_frame_rate": "0/0", "r_frame_rate": "0/0" } ] }""", "no frame rate")]
    public void A_probe_answer_without_a_playable_picture_says_what_is_missing(string json, string why) =>
        Assert.Contains(why, Assert.Throws<InvalidDataException>(() => MovieInfo.Parse(json)).Message);

    [Fact]
    public void A_probe_answer_gives_size_rate_length_and_sound()
    {
        // The rate comes as a fraction, 30000 / 1001 = 29.97, and the length as a JSON string; the
        // second stream is what sets HasAudio.
        var info = MovieInfo.Parse("""{ "streams": [ { "codec_type": "video", "width": 1280, "height": 540, "avg_frame_rate": "30000/1001" }, { "codec_type": "audio" } ], "format": { "duration": "60.5" } }""");
        Assert.Equal((1280, 540, true), (info.Width, info.Height, info.HasAudio));
        Assert.Equal(29.97, info.FrameRate, 2);
        Assert.Equal(60.5, info.Length, 3);
    }

    [Fact]
    public void Without_ffmpeg_on_the_search_path_the_movie_is_not_prepared_and_says_why()
    {
        var (player, _) = NewPlayer();
        // Has to be set before Play, which is when the tools are needed.
        player.ToolSearchPath = movie.EmptySearchPath;
        var errors = new List<string>();
        player.ErrorReceived += (_, e) => errors.Add(e);
        player.Play();
        _host.Frames(3);
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
        Assert.Null(player.DecoderProcessId);
        // Three frames have run, yet the error is reported once and not again per frame.
        Assert.Single(errors);
        Assert.Contains("ffmpeg and ffprobe are not on the search path", errors[0]);
        Assert.Contains(_host.Log.Entries, e => e.Message.StartsWith("Video: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_that_is_no_movie_is_not_prepared_and_says_why()
    {
        string broken = Path.Combine(movie.Folder, "broken.mp4");
        // The first 64 bytes of the real movie: the file exists and can be opened, but its content
        // breaks off too early to be read as a movie.
        File.WriteAllBytes(broken, File.ReadAllBytes(movie.File).AsSpan(0, 64).ToArray());
        var (player, _) = NewPlayer();
        player.Url = "file:" + broken;
        var errors = new List<string>();
        player.ErrorReceived += (_, e) => errors.Add(e);
        player.Play();
        Pump(() => errors.Count > 0, "the error");
        Assert.False(player.IsPrepared);
        Assert.Contains("cannot be read", errors[0]);
    }

    [Fact]
    public void The_sound_track_feeds_the_audio_sources_stream_and_carries_the_clock_and_its_decoder_goes_at_the_end()
    {
        var (player, _) = NewPlayer();
        var source = player.SceneObject.AddComponent<Korvane.Engine.Audio.AudioSource>();
        player.SetTargetAudioSource(0, source);
        player.SoundWithoutDevice = true;
        int ends = 0;
        player.EndReached += _ => ends++;
        player.Play();
        // Waits for the sound process as well, so its id can be noted before it ends.
        Pump(() => player.Frame == 0 && player.SoundProcessId is not null, "the first frame and the sound");
        int soundPid = player.SoundProcessId!.Value;
        bool followedSound = false;
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (ends == 0 && guard.Elapsed.TotalSeconds < 20)
        {
            _host.Frame(1.0 / 60);
            // Remembers a single sighting, because the flag may be gone again by the end. The half
            // second makes sure the movie was well under way.
            followedSound |= player.ClockFromSound && player.PlaybackTime > 0.5;
            // Gives the decoders real time to work between frames; without it the loop would spin
            // through game time far faster.
            Thread.Sleep(1);
        }
        Assert.True(followedSound, "the clock never followed the sound");
        Assert.Equal(1, ends);
        Assert.Null(player.SoundProcessId);
        Assert.False(MovieFixture.Running(soundPid), "the sound decoder outlived the movie");
    }

    /// <summary>
    /// Speeds beyond a single step are split into factors of 2 or 0.5 whose product is the speed: 4
    /// = 2 × 2 and 0.25 = 0.5 × 0.5. Speed 1 needs no filter, and 0.1 gives null.
    /// </summary>
    [Theory]
    [InlineData(1f, "")]
    [InlineData(1.5f, "atempo=1.5")]
    [InlineData(4f, "atempo=2,atempo=2")]
    [InlineData(0.25f, "atempo=0.5,atempo=0.5")]
    [InlineData(0.1f, null)]
    public void Speeds_other_than_one_keep_the_sound_in_tune_through_tempo_steps(float speed, string? filter) =>
        Assert.Equal(filter, VideoPlayer.Tempo(speed));

    /// <summary>
    /// One slash or three after "file:" lead to the same path. Other schemes, a bare path, a
    /// relative path and an empty string are refused, and a refusal must come with a reason.
    /// </summary>
    [Theory]
    [InlineData("file:/movies/a.mp4", "/movies/a.mp4")]
    [InlineData("file:///movies/a.mp4", "/movies/a.mp4")]
    [InlineData("http://127.0.0.1/a.mp4", null)]
    [InlineData("concat:/a.mp4|/b.mp4", null)]
    [InlineData("/movies/a.mp4", null)]
    [InlineData("file:movies/a.mp4", null)]
    [InlineData("", null)]
    public void Only_file_urls_with_a_full_path_play(string url, string? path)
    {
        bool ok = VideoPlayer.TryFilePath(url, out string got, out string? why);
        Assert.Equal(path is not null, ok);
        if (ok) Assert.Equal(path, got);
        else Assert.False(string.IsNullOrEmpty(why));
    }

    [Fact]
    public void A_refused_url_starts_no_process()
    {
        var (player, _) = NewPlayer();
        player.Url = "http://127.0.0.1:1/a.mp4";
        string? error = null;
        player.ErrorReceived += (_, e) => error = e;
        player.Play();
        // Fixed frames are enough here: the refusal needs no answer from a process.
        _host.Frames(2);
        Assert.Contains("only file: URLs play", error);
        Assert.Null(player.DecoderProcessId);
        Assert.False(player.IsPrepared);
    }
}
