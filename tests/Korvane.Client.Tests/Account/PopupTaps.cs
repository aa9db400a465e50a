using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Engine.UI;

namespace Korvane.Client.Tests.Account;

/// <summary>Clicks on the UI root's popups through the scripted input, at a widget's middle or at a character of a label.</summary>
internal static class PopupTaps
{
    public static void Click(FrameFixture f, Vector2 pixel)
    {
        f.Input.Click(pixel);
        while (f.Input.PendingSteps > 0) f.Frame();
        f.Frame();
    }

    public static void Press(FrameFixture f, SceneObject obj)
    {
        var r = obj.GetComponent<Widget>()!.ScreenRect(PanelRoot.Instance!.uiCamera!);
        Click(f, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    /// <summary>The middle of a character of the first line of a left-aligned label, in pixels from the top left.</summary>
    public static Vector2 PixelOf(LabelWidget label, int index)
    {
        var camera = PanelRoot.Instance!.uiCamera!;
        var r = label.ScreenRect(camera);
        float size = label.FontSize * camera.PixelsPerUnit;
        string shown = label.ShownText;
        float x = r.X + RecordingRenderBackend.TextWidth(shown[..index], size) + RecordingRenderBackend.TextWidth(shown[index].ToString(), size) / 2;
        return new Vector2(x, r.Y + size / 2);
    }
}
