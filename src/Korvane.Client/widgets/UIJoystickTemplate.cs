using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>
/// The demo joystick template: the area that receives the presses (the left half of a 1280 x 720 interface, so
/// that a press above the activation rectangle reaches the joystick and is turned away), the bridge on it, and
/// the joystick (a root widget with a base disc "bg" and a thumb disc "thumb") with the default rectangle, the
/// lower-left quarter of the screen.
/// </summary>
public static class UIJoystickTemplate
{
    /// <summary>The interface size the template is laid out for (UI pixels).</summary>
    public static readonly Vector2 InterfaceSize = new(1280, 720);

    /// <summary>Builds the joystick under the parent; with <paramref name="keys"/>, W A S D stand in for a finger.</summary>
    public static UIJoystick Build(SceneObject parent, bool keys = false, string joystickName = "UiJoystick")
    {
        ArgumentNullException.ThrowIfNull(parent);
        var area = new SceneObject("UiJoystickArea", parent.Transform) { Layer = Layers.UI };
        area.Transform.LocalPosition = new Vector3(-InterfaceSize.X / 4, 0, 0);
        area.AddComponent<BoxCollider>().Size = new Vector3(InterfaceSize.X / 2, InterfaceSize.Y, 0);
        area.AddComponent<UIJoystickEvent>();

        var root = new SceneObject("UiJoystickTemplate", parent.Transform) { Layer = Layers.UI };
        root.Transform.LocalPosition = UIJoystick.ParkPosition;
        var rootWidget = root.AddComponent<TextureWidget>();
        rootWidget.Depth = 40;
        var bg = Part(root, "bg", new Color(0.85f, 0.88f, 0.95f, 0.55f), 41);
        var thumb = Part(root, "thumb", new Color(1f, 1f, 1f, 0.95f), 42);
        var stick = new UIJoystick { bg = bg, thumb = thumb, joystickName = joystickName };
        root.AddComponent(stick);
        stick.Attach(area);
        if (keys) root.AddComponent<UIJoystickKeys>();
        return stick;
    }

    private static TextureWidget Part(SceneObject root, string name, Color color, int depth)
    {
        var o = new SceneObject(name, root.Transform) { Layer = Layers.UI };
        var w = o.AddComponent<TextureWidget>();
        (w.MainTexture, w.Depth) = (Disc(64, color), depth);
        return w;
    }

    /// <summary>A filled disc on a clear square.</summary>
    public static Texture Disc(int size, Color color)
    {
        var px = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                if (dx * dx + dy * dy > r * r) continue;
                int i = (y * size + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (Color.ToByte(color.R), Color.ToByte(color.G), Color.ToByte(color.B), Color.ToByte(color.A));
            }
        return Texture.FromPng(PngWriter.Encode(size, size, px));
    }
}
