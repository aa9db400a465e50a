/*
 * Feeds scripted finger movements to the gesture recogniser and compares the gestures it reports.
 * Play turns each step of a script into input followed by a frame, and Frame reads
 * Recogniser.Current after the host has advanced and keeps what it finds in _seen. The tests then
 * compare either the sequence of kinds, shortened by Kinds, or the details of a single gesture.
 * Timing follows the host's frames rather than the wall clock, so waits are written as frame
 * counts.
 */
using System.Numerics;
using Korvane.Engine.Gestures;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;
using Korvane.Engine.Tests.UI;
using Korvane.Engine.UI;

namespace Korvane.Engine.Tests.Gestures;

/// <summary>Gestures from scripted touches: one a frame at most, from the first finger down.</summary>
public sealed class GestureRecogniserTests : IDisposable
{
    // 800 x 600 headless screen at 60 frames a second.
    private readonly TestHost _host = new();
    /// <summary>
    /// Holds one entry for each frame that had a gesture, in order. Kinds merges only neighbours of
    /// the same kind, so a TouchDown that comes again after a TouchUp still shows.
    /// </summary>
    private readonly List<Gesture> _seen = new();

    public void Dispose() => _host.Dispose();

    private GestureRecogniser Recogniser => GestureRecogniser.Of(_host.Engine);

    private void Frame()
    {
        _host.Frame();
        var g = Recogniser.Current;
        // Frames without a gesture leave no entry, so a script may wait as long as it likes
        // without changing the result.
        if (g.Kind != GestureKind.None) _seen.Add(g);
    }

    // A script of steps: "d X Y" a finger (1) down or moved to X, Y (pixels from the top left), "u" lifted, "w N"
    // N frames, "2 X Y" a second finger (2) down, "f" the focus lost; each step is a frame.
    private void Play(string script)
    {
        foreach (var step in script.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var p = step.Split(' ');
            switch (p[0])
            {
                // TouchDown on a finger already down moves it, so the same step starts a touch and
                // drags it.
                case "d": _host.Input.TouchDown(1, At(p)); Frame(); break;
                case "2": _host.Input.TouchDown(2, At(p)); Frame(); break;
                case "u": _host.Input.TouchUp(1); Frame(); break;
                case "w": for (int i = 0, n = int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture); i < n; i++) Frame(); break;
                // The finger is not lifted by the script, so any TouchUp that follows comes from
                // the focus loss alone.
                case "f": _host.Window.IsFocused = false; Frame(); break;
                default: throw new ArgumentException(step);
            }
        }
    }

    /// <summary>
    /// The invariant culture keeps a script readable on machines that write the decimal point as a
    /// comma.
    /// </summary>
    private static Vector2 At(string[] p) =>
        new(float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture), float.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture));

    // Runs of the same kind read as one.
    private string Kinds() => string.Join(" ", _seen.Select(g => g.Kind).Where((k, i) => i == 0 || _seen[i - 1].Kind != k));

    /// <summary>
    /// At 60 frames a second "w 30" is half a second, enough for a waiting tap to be reported, and
    /// "w 60" is a second, enough for a long tap. A drag with a single moving frame goes from
    /// DragStart to DragEnd with no Drag between.
    /// </summary>
    [Theory]
    [InlineData("a short touch: up, then the simple tap once the double-tap time is out", "d 600 300, u, w 30", "TouchDown TouchUp SimpleTap")]
    [InlineData("two short touches close together: a double tap in place of the second up", "d 600 300, u, d 610 300, u, w 30", "TouchDown TouchUp TouchDown DoubleTap")]
    [InlineData("two short touches far apart: two simple taps' worth, the first dropped", "d 600 300, u, d 100 100, u, w 30", "TouchDown TouchUp TouchDown TouchUp SimpleTap")]
    [InlineData("moving the drag distance: start, drags, end", "d 600 300, d 605 300, d 612 300, d 630 300, d 630 300, d 650 310, u", "TouchDown DragStart Drag DragEnd")]
    [InlineData("held still: the long tap starts, is held each frame, ends", "d 600 300, w 60, u", "TouchDown LongTapStart LongTap LongTapEnd")]
    [InlineData("a long tap that then moves stays a long tap", "d 600 300, w 60, d 700 300, u", "TouchDown LongTapStart LongTap LongTapEnd")]
    [InlineData("a second finger is left alone", "d 600 300, 2 100 100, w 5, u, w 30", "TouchDown TouchUp SimpleTap")]
    [InlineData("a focus loss ends the touch as a release", "d 600 300, w 2, f, w 30", "TouchDown TouchUp SimpleTap")]
    [InlineData("a second touch that drags drops the first tap", "d 600 300, u, d 600 300, d 640 300, u, w 30", "TouchDown TouchUp TouchDown DragStart DragEnd")]
    public void Touches_make_one_gesture_a_frame(string why, string script, string kinds)
    {
        Play(script);
        Assert.True(kinds == Kinds(), $"{why}: {Kinds()}");
    }

    [Fact]
    public void A_gesture_carries_its_positions_from_the_lower_left_its_start_and_its_time()
    {
        Play("d 600 100, w 3, d 640 100");
        var drag = _seen[^1];
        Assert.Equal(GestureKind.DragStart, drag.Kind);
        // Input counts y from the top and gestures from the bottom: 600 - 100 = 500.
        Assert.Equal(new Vector2(640, 500), drag.Position);
        Assert.Equal(new Vector2(600, 500), drag.StartPosition);
        Assert.Equal(1, drag.Finger);
        // Four frames pass after the touch goes down, three waits and the move, so about 4/60 of a
        // second; half a frame either way absorbs rounding.
        Assert.InRange(drag.ActionTime, 3.5f / 60, 4.5f / 60);
        Assert.False(drag.IsOverUi);
    }

    /// <summary>
    /// The touch lands at the middle of the 800 x 600 screen, on the box. With interface mode on,
    /// no gesture is reported, so the check over _seen has nothing to visit and the empty kinds
    /// decide the row. With it off, the same touch gives its usual gestures, each marked as over
    /// the interface.
    /// </summary>
    [Theory]
    [InlineData(true, false, "")]
    [InlineData(false, true, "TouchDown TouchUp SimpleTap")]
    public void In_interface_mode_a_touch_that_goes_down_on_a_box_of_a_listed_camera_is_left_to_the_interface(bool uiMode, bool overUi, string kinds)
    {
        var camera = UiTestCamera.Make();
        var box = new SceneObject("Box", camera.Transform) { Layer = Layers.UI };
        box.AddComponent<SpriteWidget>();
        box.AddComponent<BoxCollider>();
        Recogniser.UiCameras.Add(camera);
        Recogniser.UiMode = uiMode;
        Play("d 400 300, u, w 30");
        Assert.Equal(kinds, Kinds());
        Assert.All(_seen, g => Assert.Equal(overUi, g.IsOverUi));
    }
}
