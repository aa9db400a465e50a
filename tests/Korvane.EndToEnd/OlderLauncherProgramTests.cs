using Korvane.WindowTests;

namespace Korvane.EndToEnd;

/// <summary>
/// The program itself started with the older launcher, headless and driven by an input script, against a dev server
/// of its own: the step machine copies the packaged scripts, hands over, and the login road ends connected.
/// </summary>
public sealed class OlderLauncherProgramTests(ProgramFolder program) : IClassFixture<ProgramFolder>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_older_launcher_run_from_the_command_line_reaches_the_connected_login_scene_and_a_second_start_goes_straight_through()
    {
        string data = Path.Combine(_dir, "data");
        string script = program.InputScript("older.txt", "expect 客户端已连接 90s", "quit");
        string[] args = ["--headless", "--older-launcher", "--input", script, "--data-dir", data];
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null };

        var first = AppProcess.Run(args, noDisplay, timeoutSeconds: 150, programDir: program.Dir);
        string log = first.Output + first.Error;
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {log}");
        Assert.Contains("[input] line 1 done", log);
        Assert.True(File.Exists(Path.Combine(data, "GameRes", "version.xml")), "the version file was not stored");
        string main = Path.Combine(data, "AssetBundles", "Android", "GameLua", "Main.lua");
        Assert.True(File.Exists(main), "the packaged scripts were not copied");
        var copied = File.GetLastWriteTimeUtc(main);

        var second = AppProcess.Run(args, noDisplay, timeoutSeconds: 150, programDir: program.Dir);
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}: {second.Output + second.Error}");
        Assert.Contains("[input] line 1 done", second.Output + second.Error);
        Assert.Equal(copied, File.GetLastWriteTimeUtc(main));   // nothing copied again
    }
}
