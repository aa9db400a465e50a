using Korvane.App;
using Korvane.Engine;

namespace Korvane.WindowTests;

public sealed class BootSceneWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly Color Background = GameEngine.DefaultClearColor;

    [Fact]
    public void The_boot_scene_draws_its_Chinese_and_Latin_text_and_writes_the_screenshot_where_asked()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run");
        string shot = Path.Combine(_dir, "shots", "boot.png");
        var run = AppProcess.Run(["--frames", "5", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data")]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        Assert.Contains("window back end", run.Error);
        Assert.DoesNotContain("will show as boxes", run.Error);
        Assert.True(File.Exists(shot), "no screenshot at " + shot);

        var image = new Screenshot(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        const int size = BootText.FontSize;
        var chinese = new Rect(BootText.ChineseLeft, BootText.Top, 10 * size, size + size / 4);
        var latin = new Rect(BootText.LatinLeft, BootText.Top, 12 * size, size + size / 4);
        // Each half of each text carries ink, and the space below the line is clear.
        foreach (var box in new[] { chinese, latin })
        {
            var left = box with { Width = box.Width / 4 };
            var right = box with { X = box.X + box.Width / 4, Width = box.Width / 4 };
            Assert.True(image.CountDiffering(left, Background) > 80, $"no text at {left}");
            Assert.True(image.CountDiffering(right, Background) > 80, $"no text at {right}");
        }
        Assert.Equal(0, image.CountDiffering(new Rect(0, 200, 1280, 400), Background));
    }

    [Fact]
    public void Without_a_display_and_without_headless_the_program_explains_and_exits_non_zero()
    {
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
        Assert.True(image.CountDiffering(new Rect(BootText.ChineseLeft, BootText.Top, 4 * BootText.FontSize, BootText.FontSize), Background) > 100);
        Assert.True(File.Exists(Path.Combine(data, KeyValueStore.FileName)));
    }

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
