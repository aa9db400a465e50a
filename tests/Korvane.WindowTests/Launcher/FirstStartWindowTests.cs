using Korvane.EndToEnd;
using Korvane.Engine;

namespace Korvane.WindowTests.Launcher;

/// <summary>
/// What a new player sees at the first start of the program in its window, on an empty data folder, driven by an
/// input script: the update box accepted with 更新, the update, the login scene with its button, the steps of the
/// login road on the screen as they happen, and the line that the client is connected.
/// </summary>
public sealed class FirstStartWindowTests(UpdatingProgramFolder program) : IClassFixture<UpdatingProgramFolder>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-first-start-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly (int R, int G, int B) Teal = (71, 196, 191), Gold = (232, 186, 92), LoginSky = (13, 26, 41),
        StepText = (204, 214, 230), BarTrack = (41, 46, 61);

    [Fact]
    public void The_first_start_updates_enters_login_shows_each_step_of_the_road_and_ends_connected()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run");
        string shot = Path.Combine(_dir, "connected.png");
        string script = program.InputScript("first-start.txt",
            "press 更新 60s",
            "expect 欢迎来到 90s",
            "expect 登录中 30s",
            "expect 1. 签到：版本检查通过 30s",
            "expect 客户端已连接 60s",
            "press 同意 30s            # the agreement tips over the login scene",
            "wait 20",
            "quit");
        var run = AppProcess.Run(["--input", script, "--data-dir", Path.Combine(_dir, "data"), "--screenshot", shot],
            timeoutSeconds: 180, programDir: program.Dir);
        string log = run.Output + run.Error;
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {log}");

        // each line of the script was met in its turn
        int at = 0;
        for (int line = 1; line <= 5; line++)
        {
            int next = log.IndexOf($"[input] line {line} done", at, StringComparison.Ordinal);
            Assert.True(next >= 0, $"line {line} of the script was not met:\n{log}");
            at = next;
        }
        var requests = RoadHost.Requests(program.Server);
        Assert.True(requests.Count(r => r.Path.StartsWith("/res/Android/", StringComparison.Ordinal)) > 0, "no bundle of the update was downloaded");
        Assert.Equal(1, program.Posts(Korvane.DevServer.DevServerPaths.Login));

        var image = new Screenshot(shot);
        Assert.True(image.CountNear(new Rect(40, 40, 200, 60), LoginSky, 20) > 10000, "not the login scene");
        Assert.True(image.CountNear(new Rect(500, 430, 280, 60), Teal, 30) > 5000, "no login button");
        // the button's dark label inside it
        Assert.True(image.CountNear(new Rect(560, 440, 160, 40), (15, 20, 26), 40) > 150, "no label on the button");
        // the status line in gold under the band, the steps in three columns below it
        Assert.True(image.CountNear(new Rect(440, 536, 400, 26), Gold, 60) > 150, "no status line");
        foreach (int x in new[] { 100, 460, 820 })
            Assert.True(image.CountNear(new Rect(x, 566, 340, 57), StepText, 60) > 150, $"no step lines in the column at x {x}");
        Assert.Equal(0, image.CountNear(new Rect(150, 634, 980, 12), BarTrack, 10));
    }
}
