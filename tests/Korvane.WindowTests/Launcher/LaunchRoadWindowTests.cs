using Korvane.App;
using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Launcher;
using Korvane.DevServer.Faults;
using Korvane.EndToEnd;
using Korvane.Engine;
using Korvane.Engine.Raylib;

namespace Korvane.WindowTests.Launcher;

/// <summary>The road of one start in the window: the download panel while the update downloads, then the login scene.</summary>
public sealed class LaunchRoadWindowTests
{
    // Colours of the demo's launcher panel and login scene.
    private static readonly (int R, int G, int B) Teal = (71, 196, 191), BarTrack = (41, 46, 61), Gold = (232, 186, 92),
        LoginSky = (13, 26, 41), LoginBand = (23, 43, 66);

    private static int Near(Screenshot image, Rect r, (int R, int G, int B) colour, int tolerance = 30) => image.CountNear(r, colour, tolerance);

    [Fact]
    public void The_download_panel_shows_text_and_progress_mid_update_and_the_login_scene_follows()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run");
        // The third bundle file stalls for a while after its first bytes, so the panel stands mid-update.
        using var host = new RoadHost(() => RaylibPlatform.Create(1280, 720, "Korvane launcher", BootText.AllText), null, null,
            new FaultRule { Action = FaultAction.Stall, Path = "/res/Android/*", Nth = 3, Seconds = 4, Bytes = 256 });
        host.RunUntil(() => host.Box is not null, what: "the update box");
        var box = new Screenshot(host.Screenshot("update-box"));
        host.Box!.OnRightBtnClick(null);

        string progress = TextsHintXml.GetTextHintDesc(10013)[..TextsHintXml.GetTextHintDesc(10013).IndexOf('{')];
        host.RunUntil(() => host.PanelTexts.LastOrDefault()?.StartsWith(progress, StringComparison.Ordinal) == true
            && host.PanelEvents.Last(e => e.Id == 3001).Value is float p && p > 0f && p < 1f, what: "progress mid-update");
        var midUpdate = new Screenshot(host.Screenshot("mid-update"));
        float shown = (float)host.PanelEvents.Last(e => e.Id == 3001).Value!;

        host.RunUntil(() => host.Engine.ActiveScene.Name == "login" && host.PanelEvents.Any(e => e.Id == 3003), seconds: 60, what: "the login scene");
        // the agreement tips that the check-in brings up over the scene are answered first
        host.RunUntil(() => UserAgreementCtrl.Instance.TipsObject is not null, seconds: 30, what: "the agreement tips");
        UserAgreementCtrl.Instance.DestroyTipsUI();
        host.RunFor(0.3);
        var login = new Screenshot(host.Screenshot("login"));

        // The box: its accept button in teal at the right of its row (x 640 + 200, y 360 + 170).
        Assert.True(Near(box, new Rect(760, 510, 160, 40), Teal) > 2000, "no accept button on the update box");

        // Mid-update: the track of the bar at y 640 (x 140 to 1140), filled in teal from the left up to the progress.
        int filledTo = 140 + (int)(1000 * shown);
        Assert.True(Near(midUpdate, new Rect(150, 634, Math.Max(1, filledTo - 170), 12), Teal) > (filledTo - 170) * 8, "the bar is not filled up to the progress");
        Assert.True(Near(midUpdate, new Rect(filledTo + 20, 634, 1120 - filledTo - 20, 12), BarTrack) > (1120 - filledTo - 20) * 8, "the bar's track is not shown past the progress");
        Assert.True(Near(midUpdate, new Rect(340, 230, 600, 80), Gold, 60) > 300, "no title on the download panel");
        // The text line above the bar (y 592) carries the progress text.
        Assert.True(midUpdate.CountDiffering(new Rect(240, 580, 800, 26), Color.FromBytes(13, 15, 20)) > 200, "no progress text");

        // The login scene: its sky and band, its gold title, its teal button; no bar any more.
        Assert.True(Near(login, new Rect(40, 40, 200, 60), LoginSky, 20) > 10000, "not the login scene's sky");
        Assert.True(Near(login, new Rect(40, 300, 200, 100), LoginBand, 20) > 15000, "not the login scene's band");
        Assert.True(Near(login, new Rect(340, 150, 600, 110), Gold, 60) > 500, "no login title");
        Assert.True(Near(login, new Rect(500, 430, 280, 60), Teal) > 5000, "no login button");
        Assert.Equal(0, Near(login, new Rect(150, 634, 980, 12), BarTrack, 10));
    }
}
