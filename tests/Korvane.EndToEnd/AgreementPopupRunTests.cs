using Korvane.WindowTests;

namespace Korvane.EndToEnd;

/// <summary>
/// The program itself, headless and driven by an input script: after the check-in the agreement tips show,
/// a click on the privacy link opens its full text, and the two popups' buttons close them.
/// </summary>
public sealed class AgreementPopupRunTests(ProgramFolder program) : IClassFixture<ProgramFolder>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_privacy_link_opens_the_agreement_and_the_buttons_close_both_popups()
    {
        string script = program.InputScript("agreement.txt",
            "expect 用户协议与隐私政策 60s",
            // 1280 × 720 at one pixel a unit: the content's first line starts at (210, 140), 26 pixels high;
            // 《隐私政策》 begins 20 wide characters in
            "click 743 153",
            "expect 我们重视您的隐私 20s",
            "press 我已阅读 20s",
            "press 同意 20s",
            "wait 5",
            "quit");
        var run = AppProcess.Run(["--headless", "--input", script, "--data-dir", Path.Combine(_dir, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = null }, timeoutSeconds: 120, programDir: program.Dir);
        string log = run.Output + run.Error;

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {log}");
        Assert.Contains("onClickUrl url=userPrivacy", log);
        Assert.Contains("[input] pressed '我已阅读'", log);
        Assert.Contains("[input] pressed '同意'", log);
    }
}
