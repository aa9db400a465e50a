using System.Globalization;
using Korvane.Engine.UI;
using Korvane.WindowTests;

namespace Korvane.EndToEnd;

/// <summary>
/// The program itself, started headless for one distribution channel with the desktop native side in a given
/// mode: the start screen comes up once the channel's SDK reports that it is ready, and only then. It runs from a
/// program folder whose package checks in at the fixture's own dev server.
/// </summary>
public sealed class ChannelStartTests(ProgramFolder program) : IClassFixture<ProgramFolder>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Data => Path.Combine(_dir, "data");
    private string Shot => Path.Combine(_dir, "shot.png");
    private string Transcript => Path.Combine(_dir, "transcript.txt");

    /// <summary>Runs the program for that many frames (60 a second) and answers what it logged.</summary>
    private string Run(int channel, string mode, int frames)
    {
        Directory.CreateDirectory(Path.Combine(Data, "native-side"));
        File.WriteAllText(Path.Combine(Data, "native-side", "default.json"), $$"""{ "mode": "{{mode}}" }""");
        var run = AppProcess.Run(
            ["--headless", "--channel", channel.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", Shot, "--data-dir", Data],
            new Dictionary<string, string?> { ["KORVANE_NATIVE_TRANSCRIPT"] = Transcript, ["DISPLAY"] = null },
            programDir: program.Dir);
        string log = run.Output + run.Error;
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {log}");
        Assert.Contains($"初始化SDK channelId={channel}", log);
        return log;
    }

    // Whether the last frame shows the start screen: its gold divider runs across the screen above the health notice.
    private bool ShowsStartScreen()
    {
        var image = Texture.LoadFile(Shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        return Enumerable.Range(604, 10).Select(y => image.GetPixel(640, y))
            .Any(c => c.R > 0.6f && c.R > c.G && c.G > c.B && c.B < 0.45f);
    }

    [Theory]
    [InlineData(100, "succeed", true)]
    [InlineData(101, "succeed", true)]
    [InlineData(401, "succeed", true)]
    [InlineData(701, "succeed", true)]
    [InlineData(401, "silence", false)]
    public void The_app_on_a_channel_shows_the_start_screen_once_the_sdk_reports_ready(int channel, string mode, bool ready)
    {
        // 40 frames: well inside the start screen's 3.2 s of logo slides.
        string log = Run(channel, mode, frames: 40);

        Assert.DoesNotContain("Error", log);
        var lines = File.ReadAllLines(Transcript);
        Assert.Equal(ready ? 1 : 0, lines.Count(l => l == "event Event_Sdk_InitFinish"));
        if (channel != 100 && ready)
            Assert.True(Array.FindIndex(lines, l => l.StartsWith("answer Main Camera.", StringComparison.Ordinal) && l.Contains("Init", StringComparison.OrdinalIgnoreCase))
                < Array.IndexOf(lines, "event Event_Sdk_InitFinish"), "the SDK is ready before its initialisation answer:\n" + string.Join("\n", lines));
        Assert.True(ShowsStartScreen() == ready, ready ? "no start screen in the screenshot" : "a start screen without a ready SDK");
    }

    [Fact]
    public void After_the_start_screen_the_click_player_gets_its_sound_from_the_shipped_bundles()
    {
        // 400 frames: the logo slides end after 3.2 s; then the music player and the launcher start.
        int checkIns = program.CheckIns;
        string log = Run(401, "succeed", frames: 400);

        Assert.False(ShowsStartScreen(), "the start screen is still up");
        Assert.DoesNotContain("SoundManager", log);
        // the launcher checked in where the program's own package says
        Assert.True(program.CheckIns > checkIns, "no check-in reached the program's dev server:\n" + log);
    }
}
