/*
 * Runs the built program as a child process through AppProcess and judges it from outside, by exit
 * code, error output, screenshot and the files left in its data folder. Pictures are checked by
 * counting the pixels in fixed areas of the 1280 x 720 screen that differ from a reference colour.
 * Most runs are headless with DISPLAY removed; the boot scene test alone needs a real display.
 * Some tests run the program twice on one data folder, so the order of those runs matters.
 */
using Korvane.App;
using Korvane.Engine;

namespace Korvane.WindowTests;

public sealed class BootSceneWindowTests : IDisposable
{
    /// <summary>
    /// Created per test, since xUnit makes a new instance for each; all data folders and
    /// screenshots lie below it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // The start screen: the logo slides centred above a gold divider and the health notice at the bottom.
    internal static readonly Rect LogoRing = new(640 - 118, 312 - 12, 24, 24);   // left edge of the studio logo's ring
    /// <summary>
    /// Spans x 407 to 872, so it is centred on the 1280-wide screen.
    /// </summary>
    internal static readonly Rect Notice = new(407, 640, 465, 40);
    private static readonly Rect LogoArea = new(320, 150, 640, 360);                // where the slides' pictures lie

    [Fact]
    public void The_boot_scene_starts_the_client_and_draws_the_start_screen_and_writes_the_screenshot_where_asked()
    {
        // A missing display fails the test with a hint instead of letting it pass unseen.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run");
        string shot = Path.Combine(_dir, "shots", "boot.png");
        var run = AppProcess.Run(["--frames", "40", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data")]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        Assert.Contains("window back end", run.Error);
        Assert.DoesNotContain("will show as boxes", run.Error);
        Assert.True(File.Exists(shot), "no screenshot at " + shot);

        var image = new Screenshot(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The backdrop sprite covers the clear colour; the fading logo and the Chinese notice stand out from it.
        var backdrop = image.ColorAt(1200, 400);
        // The area holds 20 x 20 = 400 pixels, so over three quarters must differ from the clear
        // colour.
        Assert.True(image.CountDiffering(new Rect(1190, 390, 20, 20), GameEngine.DefaultClearColor) > 300, "no backdrop");
        // The slides fade on game time while the window paces by real time: on a starved machine frame 40 may show
        // the second slide already, so either the studio logo's ring or a slide over the logo's whole area counts.
        Assert.True(image.CountDiffering(LogoRing, backdrop) > 100 || image.CountDiffering(LogoArea, backdrop) > 2000, "no logo");
        Assert.True(image.CountDiffering(Notice, backdrop) > 400, "no health notice");
        // Moves the area right by half its width, to about x 640, so text cut off after the first
        // half would fail here although the check above passes.
        Assert.True(image.CountDiffering(Notice with { X = Notice.X + Notice.Width / 2 }, backdrop) > 200, "the notice lacks its second half");
    }

    [Fact]
    public void Without_a_display_and_without_headless_the_program_explains_and_exits_non_zero()
    {
        // The null value removes DISPLAY from the child's environment, so the outcome is the same
        // on a machine that has a display.
        var run = AppProcess.Run(["--frames", "1", "--data-dir", Path.Combine(_dir, "data")], new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(Program.ExitNoPlatform, run.ExitCode);
        Assert.Contains("cannot open its window", run.Error);
        Assert.Contains("--headless", run.Error);
    }

    [Fact]
    public void Headless_run_writes_its_screenshot_and_saves_the_store_on_quit()
    {
        string shot = Path.Combine(_dir, "headless.png");
        string data = Path.Combine(_dir, "data");
        var run = AppProcess.Run(["--headless", "--frames", "3", "--screenshot", shot, "--data-dir", data], new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.True(run.ExitCode == 0, run.Error);
        var image = new Screenshot(shot);
        // The headless back end paints text as boxes: the notice's two lines.
        Assert.True(image.CountDiffering(Notice, image.ColorAt(1200, 400)) > 1000);
        Assert.True(File.Exists(Path.Combine(data, KeyValueStore.FileName)));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("folder")]
    public void A_broken_start_up_profile_in_persistent_storage_changes_nothing(string damage)
    {
        string data = Path.Combine(_dir, "data"), shot = Path.Combine(_dir, "shot.png");
        string[] args = ["--headless", "--frames", "2", "--data-dir", data, "--screenshot", shot];
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null };
        // This run creates the profile to be damaged, and its error output is the baseline for the
        // second run.
        var first = AppProcess.Run(args, env);
        Assert.True(first.ExitCode == 0, first.Error);
        string profile = Path.Combine(data, Program.JitProfileName);
        Assert.True(File.Exists(profile), "the first run leaves its start-up profile");

        byte[] recorded = File.ReadAllBytes(profile);
        // "garbage" keeps the length but XORs the bytes with a changing mask (11 for the first, 48
        // for the second), "truncated" keeps the first third, and the default case puts a folder
        // where the file was.
        switch (damage)
        {
            case "garbage": File.WriteAllBytes(profile, recorded.Select((b, i) => (byte)(b ^ (i * 37 + 11))).ToArray()); break;
            case "truncated": File.WriteAllBytes(profile, recorded[..(recorded.Length / 3)]); break;
            default: File.Delete(profile); Directory.CreateDirectory(profile); break;
        }
        // Without this the first run's picture would still be there and could pass for the
        // second's.
        File.Delete(shot);
        var run = AppProcess.Run(args, env);

        Assert.True(run.ExitCode == 0, run.Error);
        // Equal error output means the damaged profile is passed over without a message.
        Assert.Equal(first.Error, run.Error);
        var image = new Screenshot(shot);
        Assert.True(image.CountDiffering(Notice, image.ColorAt(1200, 400)) > 1000);
    }

    [Fact]
    public void A_start_on_a_data_folder_in_use_says_so_and_exits_with_its_own_code()
    {
        string data = Path.Combine(_dir, "data");
        string[] args = ["--headless", "--frames", "2", "--data-dir", data];
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null };
        // The test process itself holds the lock while the child starts, and the end of the block
        // releases it for the last run.
        using (DataFolderLock held = DataFolderLock.TryTake(data)!)
        {
            // The lock does not nest: a second take fails even within the process that holds it.
            Assert.Null(DataFolderLock.TryTake(data));
            var second = AppProcess.Run(args, env);
            Assert.Equal(Program.ExitDataFolderInUse, second.ExitCode);
            Assert.Contains("the data folder " + data + " is in use by another Korvane program", second.Error);
            // A normal run leaves this profile behind, so its absence shows that the refused one
            // stopped before writing it.
            Assert.False(File.Exists(Path.Combine(data, Program.JitProfileName)), "the refused start wrote to the folder");
        }
        // once the holder lets go, the folder is free again
        var next = AppProcess.Run(args, env);
        Assert.True(next.ExitCode == 0, next.Error);
        Assert.DoesNotContain("in use", next.Error);
    }

    /// <summary>
    /// The cases are a value out of range, a missing value, a value that is not a number and an
    /// unknown option.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames")]
    [InlineData("--channel", "abc")]
    [InlineData("--bogus")]
    public void A_command_line_it_does_not_understand_gets_the_usage_and_exit_code_2(params string[] args)
    {
        var run = AppProcess.Run(args);
        Assert.Equal(Program.ExitUsage, run.ExitCode);
        Assert.Contains("Usage:", run.Error);
    }
}
