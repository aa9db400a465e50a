using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.DevServer.Faults;
using Korvane.Engine;
using Korvane.Engine.Headless;

namespace Korvane.EndToEnd;

/// <summary>
/// The developer overlay, the log console and the launcher's box and panel share the screen: no text of one lies
/// under anything drawn after it, with the console's tabs open. What a box's see-through shade dims behind it
/// (the panel under an open box) is left out: the box stands over it on purpose.
/// </summary>
public sealed class OverlayLayoutTests
{
    // Every text whose rectangle a later opaque draw or text overlaps, with what overlaps it.
    private static List<string> Covered(IReadOnlyList<DrawCall> frame)
    {
        var found = new List<string>();
        int from = 0;
        for (int i = 0; i < frame.Count; i++)
            if (frame[i].Kind is DrawKind.Rectangle or DrawKind.Texture && frame[i].Color.A < 1f && frame[i].Rect.X <= 0 && frame[i].Rect.Y <= 0
                && frame[i].Rect.Right >= 1280 && frame[i].Rect.Bottom >= 720) from = i + 1;
        for (int i = from; i < frame.Count; i++)
        {
            if (frame[i].Kind != DrawKind.Text || string.IsNullOrWhiteSpace(frame[i].Text)) continue;
            var t = frame[i].Rect;
            for (int j = i + 1; j < frame.Count; j++)
            {
                var d = frame[j];
                if (d.Kind is DrawKind.PushClip or DrawKind.PopClip or DrawKind.RectangleLines) continue;
                if (d.Color.A < 1f && d.Kind != DrawKind.Text) continue;
                if (d.Kind == DrawKind.Text && string.IsNullOrWhiteSpace(d.Text)) continue;
                var r = d.Rect;
                if (r.X < t.Right && t.X < r.Right && r.Y < t.Bottom && t.Y < r.Bottom)
                    found.Add($"'{frame[i].Text}' at {t} under {d.Kind} '{d.Text}' at {r}");
            }
        }
        return found;
    }

    private static void OpenConsole(RoadHost host)
    {
        GameConfig.IsShowLog = 1;
        if (MyDebugger.Instance is null) new SceneObject("MyDebugger").AddComponent<MyDebugger>();
        MyDebugger.IsOpen = true;
        host.Frame();
    }

    [Fact]
    public void Over_the_update_box_and_over_the_download_panel_no_text_lies_under_another_part()
    {
        using var host = new RoadHost(null, null, new FaultRule { Action = FaultAction.Stall, Path = "/res/Android/*", Nth = 2, Seconds = 6, Bytes = 256 });
        try
        {
            host.RunUntil(() => host.Box is not null, what: "the update box");
            OpenConsole(host);
            var render = (RecordingRenderBackend)host.Engine.Platform.Render;
            Assert.Contains(render.Frame, d => d.Text == "Clean All");
            Assert.Contains(render.Frame, d => d.Text?.Contains("log console", StringComparison.Ordinal) == true);
            Assert.Empty(Covered(render.Frame));

            host.Box!.OnRightBtnClick(null);
            host.RunUntil(() => host.PanelEvents.Any(e => e.Id == 3001 && e.Value is float p && p > 0f && p < 1f), what: "the download panel mid-update");
            host.Frame();
            Assert.Contains(render.Frame, d => d.Text?.Contains("KB", StringComparison.Ordinal) == true);
            Assert.Empty(Covered(render.Frame));
        }
        finally
        {
            MyDebugger.IsOpen = false;
            GameConfig.IsShowLog = 0;
        }
    }
}
