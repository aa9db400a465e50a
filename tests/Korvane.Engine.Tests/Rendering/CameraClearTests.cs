/*
 * Renders orthographic cameras with solid-colour clears and checks whether each clear became the
 * frame's clear colour or a full-screen rectangle. AddCamera sets up the camera, a frame is run,
 * and FullScreenRects counts the fills in the recorded frame.
 */
using Korvane.Engine.Headless;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.Tests.Rendering;

/// <summary>A first camera's opaque solid-colour clear becomes the frame's clear instead of a full-screen rectangle.</summary>
public sealed class CameraClearTests
{
    private static Camera AddCamera(string name, Color background, int depth = 0)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 300f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = background;
        camera.Depth = depth;
        return camera;
    }

    /// <summary>
    /// Matches the exact 800 by 600 screen rectangle, so a fill of another size would not be
    /// counted.
    /// </summary>
    private static int FullScreenRects(TestHost host) =>
        host.Render.Frame.Count(d => d.Kind == DrawKind.Rectangle && d.Rect == new Rect(0, 0, 800, 600));

    [Fact]
    public void The_first_cameras_opaque_clear_starts_the_frame_and_a_later_one_still_fills()
    {
        using var host = new TestHost();
        var sky = new Color(0.05f, 0.1f, 0.16f);
        AddCamera("first", sky);
        host.Frame();
        Assert.Equal(sky, host.Render.ClearColor);
        Assert.Equal(0, FullScreenRects(host));

        // a second clearing camera drawn later covers the first: its fill stays a rectangle
        AddCamera("second", Color.White, depth: 1);
        host.Frame();
        // The white camera must not replace the frame's clear, or the first camera's colour would
        // be lost beneath it.
        Assert.Equal(sky, host.Render.ClearColor);
        Assert.Equal(1, FullScreenRects(host));
    }

    [Fact]
    public void A_see_through_clear_is_drawn_over_the_engines_clear_colour()
    {
        using var host = new TestHost();
        // With alpha 0.5 the colour below shows through, so the engine's own clear has to stay and
        // the veil is blended over it as a rectangle.
        AddCamera("veil", new Color(0, 0, 0, 0.5f));
        host.Frame();
        Assert.Equal(host.Engine.ClearColor, host.Render.ClearColor);
        Assert.Equal(1, FullScreenRects(host));
    }
}
