using Korvane.Engine.UI;
using Korvane.WindowTests;

namespace Korvane.EndToEnd;

/// <summary>
/// The program itself, started headless for one distribution channel with the desktop native side in a given
/// mode: the start screen comes up once the channel's SDK reports that it is ready, and only then.
/// </summary>
public sealed class ChannelStartTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // The start screen's gold divider runs across the screen above the health notice (1280 × 720).
    private static readonly (int X, int Top, int Bottom) Divider = (640, 604, 614);

    [Theory]
    [InlineData(100, "succeed", true)]
    [InlineData(101, "succeed", true)]
    [InlineData(401, "succeed", true)]
    [InlineData(701, "succeed", true)]
    [InlineData(401, "silence", false)]
    public void The_app_on_a_channel_shows_the_start_screen_once_the_sdk_reports_ready(int channel, string mode, bool ready)
    {
        string data = Path.Combine(_dir, "data"), shot = Path.Combine(_dir, "start.png"), transcript = Path.Combine(_dir, "transcript.txt");
        Directory.CreateDirectory(Path.Combine(data, "native-side"));
        File.WriteAllText(Path.Combine(data, "native-side", "default.json"), $$"""{ "mode": "{{mode}}" }""");

        // 40 frames at 60 a second: well inside the start screen's 3.2 s of logo slides.
        var run = AppProcess.Run(
            ["--headless", "--channel", channel.ToString(), "--frames", "40", "--screenshot", shot, "--data-dir", data],
            new Dictionary<string, string?> { ["KORVANE_NATIVE_TRANSCRIPT"] = transcript, ["DISPLAY"] = null });

        string log = run.Output + run.Error;
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {log}");
        Assert.Contains($"初始化SDK channelId={channel}", log);
        Assert.DoesNotContain("Error", log);
        var lines = File.ReadAllLines(transcript);
        Assert.Equal(ready ? 1 : 0, lines.Count(l => l == "event Event_Sdk_InitFinish"));
        if (channel != 100 && ready)
            Assert.True(Array.FindIndex(lines, l => l.StartsWith("answer Main Camera.", StringComparison.Ordinal) && l.Contains("Init", StringComparison.OrdinalIgnoreCase))
                < Array.IndexOf(lines, "event Event_Sdk_InitFinish"), "the SDK is ready before its initialisation answer:\n" + string.Join("\n", lines));

        var image = Texture.LoadFile(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        bool divider = Enumerable.Range(Divider.Top, Divider.Bottom - Divider.Top).Select(y => image.GetPixel(Divider.X, y))
            .Any(c => c.R > 0.6f && c.R > c.G && c.G > c.B && c.B < 0.45f);
        Assert.True(divider == ready, ready ? "no start screen in the screenshot" : "a start screen without a ready SDK");
    }

    [Fact]
    public void After_the_start_screen_the_app_on_channel_401_loads_its_click_sound_and_hands_over_to_the_scripts()
    {
        string data = Path.Combine(_dir, "data");
        // 400 frames: the logo slides end after 3.2 s, then the music player, the launcher and the hand-over.
        var run = AppProcess.Run(["--headless", "--channel", "401", "--frames", "400", "--data-dir", data], new Dictionary<string, string?> { ["DISPLAY"] = null });

        string log = run.Output + run.Error;
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {log}");
        Assert.Contains("Main.New", log);
        Assert.DoesNotContain("Error", log);
        Assert.True(File.Exists(Path.Combine(data, "AssetBundles", "Android", "GameLua", "Main.lua")));
    }
}
