using System.Numerics;
using Korvane.Client.Tests.Frame;
using Korvane.Engine.Headless;

namespace Korvane.Client.Tests.DevTools;

/// <summary>Clicks an immediate-mode button by its text, where the last frame drew it (a scaled panel included).</summary>
internal static class GuiPress
{
    public static void Click(FrameFixture fx, string text)
    {
        var label = fx.Render.Frame.Last(d => d.Kind == DrawKind.Text && d.Text == text);
        fx.Input.Click(new Vector2(label.Rect.X + label.Rect.Width / 2, label.Rect.Y + label.Rect.Height / 2));
        fx.Frame(3);
    }
}
