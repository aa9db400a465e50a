using Korvane.DevServer;
using Korvane.WindowTests;

namespace Korvane.EndToEnd;

/// <summary>
/// The program itself, headless and driven by an input script, against a dev server of its own serving the
/// package's own version: the login road runs to its end once and nothing starts it again.
/// </summary>
public sealed class LoginRoadOnceTests(ProgramFolder program) : IClassFixture<ProgramFolder>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_login_road_ends_connected_once_and_is_not_walked_again()
    {
        string script = program.InputScript("road-once.txt",
            "expect 客户端已连接 60s   # the login road's last line",
            "wait 8s                   # what a second walk would need to begin and be seen",
            "quit");
        var run = AppProcess.Run(["--headless", "--input", script, "--data-dir", Path.Combine(_dir, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = null }, timeoutSeconds: 120, programDir: program.Dir);
        string log = run.Output + run.Error;

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {log}");
        Assert.Contains("[input] line 1 done", log);
        // the launcher's check-in and the road's own, one walk of each later step
        Assert.Equal(2, program.CheckIns);
        foreach (string path in new[] { DevServerPaths.Notice, DevServerPaths.Queue, DevServerPaths.ServerState, DevServerPaths.Register, DevServerPaths.Login })
            Assert.True(program.Posts(path) == 1, $"{path}: {program.Posts(path)} posts");
        // The login scene carries a frame-rate probe: the road's end reads a measured rate through the script manager.
        var fps = System.Text.RegularExpressions.Regex.Match(log, @"\[LoginRoad\] frame rate (\d+\.\d\d) fps");
        Assert.True(fps.Success, "no frame rate line: " + log);
        Assert.True(double.Parse(fps.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 0, fps.Value);
    }
}
