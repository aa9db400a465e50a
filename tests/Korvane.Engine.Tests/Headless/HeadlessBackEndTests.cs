/*
 * Covers the parts that let the engine run without a window or sound card, and the start-up
 * choices around them. Scripted input and the null audio device are driven by the host's frames,
 * so edges, touch phases and sound ends fall on exact frames. Other tests cover the choice of
 * platform, the reading of the command line and the data folder. The last one runs the host loop
 * itself up to its frame limit.
 */
using System.Numerics;
using Korvane.Engine.Headless;
using Korvane.Engine.Input;
using Korvane.Engine.Platform;

namespace Korvane.Engine.Tests;

public class HeadlessBackEndTests
{
    [Fact]
    public void Scripted_keys_give_down_held_and_up_edges_frame_by_frame()
    {
        using var host = new TestHost();
        var input = host.Engine.Input;
        // Each Then supplies the input of one frame. The empty middle step gives a frame where the
        // key is held but not newly pressed.
        host.Input.Then(s => s.PressKey(Key.BackQuote)).Then(_ => { }).Then(s => s.ReleaseKey(Key.BackQuote));
        host.Frame();
        Assert.True(input.GetKeyDown(Key.BackQuote));
        Assert.True(input.AnyKeyDown);
        host.Frame();
        Assert.True(input.GetKey(Key.BackQuote));
        Assert.False(input.GetKeyDown(Key.BackQuote));
        host.Frame();
        Assert.True(input.GetKeyUp(Key.BackQuote));
        Assert.False(input.GetKey(Key.BackQuote));
    }

    [Fact]
    public void Fingers_get_began_moved_stationary_and_ended_phases_and_the_mouse_stands_in_as_one_touch()
    {
        using var host = new TestHost();
        var input = host.Engine.Input;
        // Scripted touches are seen by the engine only at the next frame, so each change below is
        // followed by Frame before it is checked.
        host.Input.TouchDown(1, new Vector2(10, 10)).TouchDown(2, new Vector2(50, 50));
        host.Frame();
        Assert.Equal([TouchPhase.Began, TouchPhase.Began], Phases(input));
        host.Input.TouchDown(1, new Vector2(12, 10));
        host.Frame();
        // Finger 2 got no new position, so it is Stationary while finger 1 moves from x 10 to 12,
        // a delta of 2.
        Assert.Equal([TouchPhase.Moved, TouchPhase.Stationary], Phases(input));
        Assert.Equal(new Vector2(2, 0), input.GetTouch(0).Delta);
        host.Input.TouchUp(2);
        host.Frame();
        Assert.Equal([TouchPhase.Stationary, TouchPhase.Ended], Phases(input));
        host.Input.TouchUp(1);
        // Two frames are needed: the first still lists the finger as Ended, the second drops it.
        host.Frames(2);
        Assert.Equal(0, input.TouchCount);

        host.Input.MoveMouse(new Vector2(5, 6)).PressMouse();
        host.Frame();
        Assert.Equal(1, input.TouchCount);
        // With no finger down the mouse button counts as touch 0. Its delta is zero even though
        // the pointer has just been moved.
        Assert.Equal(new Touch(0, new Vector2(5, 6), Vector2.Zero, TouchPhase.Began), input.GetTouch(0));
        Assert.True(input.GetMouseButtonDown(0));
    }

    /// <summary>
    /// Follows the touch index, so the expected lists above depend on finger 1 staying ahead of
    /// finger 2.
    /// </summary>
    private static List<TouchPhase> Phases(InputState input) => Enumerable.Range(0, input.TouchCount).Select(i => input.GetTouch(i).Phase).ToList();

    [Fact]
    public void The_null_audio_device_ends_sounds_when_their_length_has_passed()
    {
        string wav = Path.Combine(Path.GetTempPath(), $"korvane-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(wav, Korvane.TestHarness.TestSounds.Wav(seconds: 1.5, rate: 8000));
        try
        {
            using var host = new TestHost();
            var audio = host.Engine.Platform.Audio;
            var clip = audio.LoadClip(wav)!;
            Assert.Equal(1.5, clip.Length, 3);
            var once = audio.Play(clip, 0.5f, loop: false);
            var looped = audio.Play(clip, 1f, loop: true);
            // Fourteen frames of 0.1 come to 1.4 seconds, just short of the 1.5 second clip; the
            // single frame after them reaches its length.
            host.Frames(14, 0.1);
            Assert.True(once.IsPlaying);
            host.Frame(0.1);
            Assert.False(once.IsPlaying);
            // Three more seconds bring the looped sound to 4.5, three times its length, so only
            // Stop can end it.
            host.Frames(30, 0.1);
            Assert.True(looped.IsPlaying);
            audio.Stop(looped);
            Assert.False(looped.IsPlaying);
            Assert.Null(audio.LoadClip(wav + ".missing"));
        }
        finally { File.Delete(wav); }
    }

    [Fact]
    public void The_platform_table_picks_the_first_platform_that_can_run_or_says_why_none_can()
    {
        // The first function gives the reason a platform cannot run, or null if it can; the second
        // makes it. The throwing one proves that a platform with a reason is never made.
        var table = new PlatformTable()
            .Add("window", () => "no display", () => throw new InvalidOperationException("must not be made"))
            .Add("headless", () => null, () => HeadlessPlatform.Create());
        Assert.Equal("headless", table.Choose(null, out _)!.Name);
        // A platform asked for by name is not replaced by another that could run: the result is
        // null, with the reason behind the platform's name.
        Assert.Null(table.Choose("window", out var reason));
        Assert.Equal("window: no display", reason);
    }

    [Theory]
    [InlineData(new[] { "--headless", "--frames", "5", "--screenshot", "a/b.png", "--data-dir", "d", "--show-log", "--channel", "301", "--scene", "formation", "--touch-mouse" }, true, 5, "a/b.png", "d", true, 301, "formation", true)]
    [InlineData(new string[0], false, null, null, null, false, null, null, false)]
    public void Launch_options_are_read_from_the_command_line(string[] args, bool headless, int? frames, string? shot, string? dir, bool showLog, int? channel, string? scene, bool touchMouse)
    {
        var o = LaunchOptions.Parse(args, out var error);
        Assert.Null(error);
        // Compares the whole option set at once, so an option that also changed another setting
        // would show. Without arguments the switches are false and the values null.
        Assert.Equal(new LaunchOptions { Headless = headless, Frames = frames, ScreenshotPath = shot, DataDir = dir, ShowLog = showLog, Channel = channel, Scene = scene, TouchMouse = touchMouse }, o);
    }

    // the older launcher alone, with one of its step kinds, and with a word that is no step kind
    [Theory]
    [InlineData(new[] { "--older-launcher" }, true, null, null)]
    [InlineData(new[] { "--older-launcher", "apk", "--headless" }, true, "apk", null)]
    [InlineData(new[] { "--older-launcher", "unzip" }, true, "unzip", null)]
    [InlineData(new[] { "--older-launcher", "--frames", "3" }, true, null, null)]
    [InlineData(new[] { "--older-launcher", "login" }, false, null, "--older-launcher takes a step kind: apk, copy, hash, unzip")]
    public void The_older_launcher_switch_takes_an_optional_step_kind(string[] args, bool parsed, string? step, string? error)
    {
        // The step kind is optional, so a following word that starts another option, such as
        // --frames, leaves it null. Any other word must be a known kind, or the whole parse fails
        // and gives no options.
        var o = LaunchOptions.Parse(args, out var why);
        Assert.Equal(error, why);
        Assert.Equal(parsed, o is not null);
        if (o is null) return;
        Assert.True(o.OlderLauncher);
        Assert.Equal(step, o.OlderLauncherStep);
    }

    /// <summary>
    /// The two options differ: --channel takes a sign, while --frames refuses "+5" and 0. Both ends
    /// of the int range are tried, and -2147483648 needs care because its digits without the sign
    /// do not fit an int. The Arabic digit shows that being a digit in Unicode is not enough.
    /// </summary>
    [Theory]
    [InlineData("--channel", "-2147483648", -2147483648)]
    [InlineData("--channel", "+7", 7)]
    [InlineData("--frames", "2147483647", 2147483647)]
    [InlineData("--frames", "007", 7)]
    [InlineData("--frames", "+5", null)]
    [InlineData("--frames", "0", null)]
    [InlineData("--channel", "2147483648", null)]
    [InlineData("--channel", "-2147483649", null)]
    [InlineData("--channel", "+", null)]
    [InlineData("--channel", "1e3", null)]
    [InlineData("--channel", "٣", null)]
    [InlineData("--channel", " 3", null)]
    public void Whole_numbers_on_the_command_line_are_ascii_digits_in_range(string option, string text, int? expected)
    {
        var o = LaunchOptions.Parse([option, text], out var error);
        Assert.Equal(expected, option == "--frames" ? o?.Frames : o?.Channel);
        // A refused number must come with an error text, and an accepted one without.
        Assert.Equal(expected is null, error is not null);
    }

    [Fact]
    public void The_data_directory_comes_from_the_option_then_the_environment_then_the_user_data_folder()
    {
        Assert.Equal(Path.GetFullPath("x"), new LaunchOptions { DataDir = "x" }.ResolveDataDirectory());
        // A value set in the environment would take the place of the default folder, so the
        // default is checked only where the variable is absent.
        if (Environment.GetEnvironmentVariable(LaunchOptions.DataDirVariable) is null)
            Assert.Equal("korvane", Path.GetFileName(new LaunchOptions().ResolveDataDirectory()));
    }

    [Fact]
    public void The_host_loop_stops_after_the_frame_limit_and_shuts_the_engine_down()
    {
        var host = new TestHost();
        var p = new SceneObject("p").AddComponent<Probe>();
        // Run returns the number of frames done. The probe was added before the loop began and
        // counts the same four, so it misses neither the first nor the last frame.
        Assert.Equal(4, EngineHost.Run(host.Engine, frames: 4));
        Assert.Equal(4, p.Frames);
        Assert.False(p.IsAlive);
    }
}
