using Korvane.Engine.Native;
using Korvane.Native.Desktop;

namespace Korvane.Client.Tests.Account.Sdk;

/// <summary>
/// Every channel's whole road against the desktop native side and the dev server, compared with its
/// expected transcript in Transcripts/ (bridge calls, answers, script callbacks and the demo's
/// milestones). KORVANE_UPDATE_TRANSCRIPTS=1 writes the transcripts of a run instead of comparing.
/// </summary>
// Runs with no engine of its own, on the state kept while none runs: with nothing else running.
[Collection(Korvane.Client.Tests.Frame.ProcessWideCollection.Name)]
public sealed class SdkFlowTests
{
    private static readonly int[] Channels = [100, 101, 102, 201, 202, 301, 302, 401, 402, 501, 502, 503, 601, 602, 701, 702];

    public static TheoryData<int, string> Flows()
    {
        var data = new TheoryData<int, string>();
        foreach (int channel in Channels)
        {
            data.Add(channel, "succeed");
            data.Add(channel, "fail");
        }
        return data;
    }

    private static DesktopSideSettings Settings(int channel, string mode)
    {
        var settings = new DesktopSideSettings { ChannelId = channel };
        if (mode == "fail")
        {
            // Everything fails but the initialisation, without which start-up shows nothing.
            settings.Mode = SideOutcome.Fail;
            settings.Operations["init"] = SideOutcome.Succeed;
            settings.Operations["channel"] = SideOutcome.Succeed;
        }
        return settings;
    }

    [Theory]
    [MemberData(nameof(Flows))]
    public void The_channel_road_matches_its_transcript(int channel, string mode)
    {
        using var flow = new SdkFlowFixture(channel, Settings(channel, mode));
        flow.RunDemo();
        string actual = string.Join("\n", flow.Transcript) + "\n";
        string path = Path.Combine(RepoPath.Root, "tests", "Korvane.Client.Tests", "Account", "Sdk", "Transcripts", $"channel-{channel}-{mode}.txt");
        if (Environment.GetEnvironmentVariable("KORVANE_UPDATE_TRANSCRIPTS") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, actual);
            return;
        }
        Assert.True(File.Exists(path), "no expected transcript " + path);
        Assert.Equal(File.ReadAllText(path).Replace("\r\n", "\n"), actual);
        Assert.Empty(flow.Errors);
    }

    [Fact]
    public void The_login_server_accepts_the_desktop_tokens_and_refuses_one_of_another_key()
    {
        using (var good = new SdkFlowFixture(401, new DesktopSideSettings { ChannelId = 401 }))
        {
            good.RunDemo();
            Assert.Contains("report demo channel-login ok 4010001", good.Transcript);
            Assert.Contains(good.Server.Recorded(), r => r.Path == Korvane.DevServer.DevServerPaths.ChannelLogin);
        }
        using var bad = new SdkFlowFixture(401, new DesktopSideSettings { ChannelId = 401, TokenKey = "another key" });
        bad.RunDemo();
        Assert.Contains("report demo channel-login refused 4", bad.Transcript);
    }
}
