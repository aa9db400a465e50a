/*
 * Checks how DesktopSideSettings.Load picks its source: the channel's own file, then default.json,
 * then built-in values. The tests write JSON into a temporary folder, load a channel from it and
 * inspect the result; broken files must be logged by name and leave the defaults in place.
 */
using Korvane.Engine.Native;
using Korvane.Engine;
using Korvane.Native.Desktop;

namespace Korvane.Native.Desktop.Tests;

public sealed class DesktopSideSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no case sees files written by another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-sdk-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_desktop_side_reads_the_channel_file_before_the_default_file()
    {
        File.WriteAllText(Path.Combine(_dir, "default.json"), "{ \"mode\": \"silence\" }");
        File.WriteAllText(Path.Combine(_dir, "channel-401.json"),
            "{ \"mode\": \"fail\", \"delay\": 0.25, \"operations\": { \"init\": \"succeed\", \"pay\": \"cancel\" }, \"uid\": \"u9\", \"device\": { \"model\": \"M1\" }, \"sysfsRoot\": \"/tmp/fake-sys\" }");
        var s = DesktopSideSettings.Load(401, _dir);
        // login is not listed under operations, so it takes the file's mode, while init and pay
        // have their own entries.
        Assert.Equal(SideOutcome.Fail, s.OutcomeOf("login"));
        Assert.Equal(SideOutcome.Succeed, s.OutcomeOf("init"));
        Assert.Equal(SideOutcome.Cancel, s.OutcomeOf("pay"));
        Assert.Equal(0.25f, s.Delay);
        Assert.Equal("u9", s.EffectiveUid);
        Assert.Equal("M1", s.Model);
        Assert.Equal("/tmp/fake-sys", s.SysfsRoot);
        // Channel 501 has no file and falls back to default.json, which sets only the mode;
        // sysfsRoot therefore keeps its default.
        Assert.Equal("/sys", DesktopSideSettings.Load(501, _dir).SysfsRoot);
        Assert.Equal(SideOutcome.Silence, DesktopSideSettings.Load(501, _dir).Mode);
        // With neither file present the uid is built in and begins with the channel number, 502.
        Assert.Equal("5020001", DesktopSideSettings.Load(502, Path.Combine(_dir, "none")).EffectiveUid);
    }

    /// <summary>
    /// The cases are an unknown mode, a negative delay, an unknown key, an array in place of an
    /// object, and JSON that breaks off.
    /// </summary>
    [Theory]
    [InlineData("{ \"mode\": \"maybe\" }")]
    [InlineData("{ \"delay\": -1 }")]
    [InlineData("{ \"colour\": \"red\" }")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"mode\": ")]
    public void A_broken_settings_file_is_logged_and_the_defaults_stay(string json)
    {
        File.WriteAllText(Path.Combine(_dir, "channel-101.json"), json);
        var log = new EngineLog { Output = null };
        var errors = new List<string>();
        log.MessageLogged += e => errors.Add(e.Message);
        var s = DesktopSideSettings.Load(101, _dir, log);
        Assert.Equal(SideOutcome.Succeed, s.Mode);
        Assert.Equal(0f, s.Delay);
        Assert.Contains(errors, e => e.Contains("channel-101.json"));
    }
}
