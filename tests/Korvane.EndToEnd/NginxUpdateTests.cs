using System.Diagnostics;
using Korvane.Client.Config;
using Korvane.WindowTests;
using static Korvane.EndToEnd.LaunchRoadTests;

namespace Korvane.EndToEnd;

/// <summary>
/// The hot update from an ordinary HTTP server: nginx serves the bundle tool's server tree as plain files, the
/// dev server answers the check-in with nginx's address in "clientResServerURLs". The program runs the whole
/// start from an input script; on the in-process road the server is killed mid-file, comes back, and the
/// retry resumes the cut files with Range.
/// </summary>
public sealed class NginxUpdateTests
{
    private static string ServedVersion(RoadHost host)
    {
        string file = Path.Combine(host.DataDir, "AssetBundles", "Android", "version.txt");
        return File.Exists(file) ? File.ReadAllText(file).Trim() : "";
    }

    [Fact]
    public void The_update_comes_from_nginx_serving_the_server_tree()
    {
        using var nginx = NginxServer.Start(DemoBuild.UpdateServer);
        using var host = new RoadHost();
        host.Server.Settings.ResourceServerUrl = nginx.ResourceUrl;

        OnToLogin(host, 60);

        Assert.Equal(nginx.ResourceUrl, GameConfig.ResServerUrlList[0]);
        Assert.Equal(DemoBuild.UpdateVersion, ServedVersion(host));
        Assert.DoesNotContain(host.RequestPaths(), p => p.StartsWith("/res/", StringComparison.Ordinal)); // nothing from the dev server's tree
        List<string> log = nginx.AccessLog();
        Assert.Contains(log, l => l.StartsWith("GET /res/Android/", StringComparison.Ordinal) && l.Contains(" 200 ", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Split(' ')[2].StartsWith('4') || l.Split(' ')[2].StartsWith('5'));
    }

    [Fact]
    public void Nginx_killed_mid_file_comes_back_and_the_retry_resumes_with_range()
    {
        // 2 KiB/s per connection: every bundle file is on its way when the server dies.
        using var nginx = NginxServer.Start(DemoBuild.UpdateServer, limitRate: "2k");
        using var host = new RoadHost();
        host.Server.Settings.ResourceServerUrl = nginx.ResourceUrl;
        host.RunUntil(() => host.Box is not null, 60, "the update box");
        host.Box!.OnRightBtnClick(null);
        host.RunUntil(() => host.PanelTexts.Contains(Hint(10012)), 60, "the bundle download");
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(3)) host.Frame();

        nginx.Kill();
        host.RunUntil(() => host.Box is not null, 120, "the error box");
        Assert.Equal(Hint(90005), host.Box!.Title);
        Assert.NotEqual(DemoBuild.UpdateVersion, ServedVersion(host));

        nginx.Restart();
        host.Box.OnLeftBtnClick(null);
        OnToLogin(host, 120);

        Assert.Equal(DemoBuild.UpdateVersion, ServedVersion(host));
        List<string> log = nginx.AccessLog();
        Assert.Contains(log, l => l.StartsWith("GET /res/Android/", StringComparison.Ordinal)
                                  && l.Contains(" 206 ", StringComparison.Ordinal) && l.Contains("\"bytes=", StringComparison.Ordinal));
    }

    [Fact]
    public void The_program_driven_by_an_input_script_updates_from_nginx_and_logs_in()
    {
        using var nginx = NginxServer.Start(DemoBuild.UpdateServer);
        using var program = new UpdateProgramFolder();
        program.Server.Settings.ResourceServerUrl = nginx.ResourceUrl;
        string data = Path.Combine(program.Dir, "data");
        string script = program.InputScript("nginx-road.txt",
            "press 更新 60s",
            "expect 客户端已连接 120s",
            "quit");

        var run = AppProcess.Run(["--headless", "--input", script, "--data-dir", data],
            new Dictionary<string, string?> { ["DISPLAY"] = null }, timeoutSeconds: 240, programDir: program.Dir);

        string log = run.Output + run.Error;
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {log}");
        Assert.Equal(DemoBuild.UpdateVersion, File.ReadAllText(Path.Combine(data, "AssetBundles", "Android", "version.txt")).Trim());
        Assert.Contains(nginx.AccessLog(), l => l.StartsWith("GET /res/Android/", StringComparison.Ordinal) && l.Contains(" 200 ", StringComparison.Ordinal));
        Assert.DoesNotContain(RoadHost.Requests(program.Server), r => r.Path.StartsWith("/res/", StringComparison.Ordinal));
    }

    /// <summary>The program folder with a dev server whose check-in offers the update (its tree stays unused: nginx serves it).</summary>
    private sealed class UpdateProgramFolder() : ProgramFolder(DemoBuild.UpdateServer);
}
