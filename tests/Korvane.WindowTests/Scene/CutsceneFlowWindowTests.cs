/*
 * Plays the cutscene-flow demo on a hand-driven clock and takes a picture at three moments to see
 * which of its two boxes is drawn. CutsceneWindow supplies the engine and the clock, and the loop
 * advances both together through a table of frame counts and expected boxes. A box counts as shown
 * when more than half of its rectangle is near its colour.
 */
using Korvane.Client.Scene.Demo;
using Korvane.Engine;
using Korvane.Engine.Raylib;

namespace Korvane.WindowTests.Scene;

/// <summary>The cutscene-flow scene in the window: the activation tracks' boxes are drawn while their clips last.</summary>
public sealed class CutsceneFlowWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-cutflow-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_red_box_shows_alone_then_beside_the_blue_one_then_the_blue_one_alone()
    {
        if (RaylibPlatform.Probe() is { } why) { Assert.Fail("The window tests need a display: " + why); return; }
        var (engine, clock) = SceneShots.CutsceneWindow(typeof(CutsceneFlowDemo), "Korvane cutscene flow", _dir);
        try
        {
            new SceneObject("CutsceneFlowDemo").AddComponent<CutsceneFlowDemo>();
            var red = (CutsceneFlowDemo.Red.R, CutsceneFlowDemo.Red.G, CutsceneFlowDemo.Red.B);
            var blue = (CutsceneFlowDemo.Blue.R, CutsceneFlowDemo.Blue.G, CutsceneFlowDemo.Blue.B);
            static (int, int, int) Bytes((float R, float G, float B) c) => ((int)(c.R * 255), (int)(c.G * 255), (int)(c.B * 255));
            // Director seconds 2 (red only), 3.5 (both), 5 (blue only): the frames run at 1/60 s.
            var expected = new (int Frames, bool Red, bool Blue)[] { (120, true, false), (90, true, true), (90, false, true) };
            int i = 0;
            // The frame counts add up from row to row: the pictures fall after 120, 210 and 300
            // frames. Changing one row therefore moves the later ones too.
            foreach (var (frames, redOn, blueOn) in expected)
            {
                for (int f = 0; f < frames; f++) { clock.Advance(1 / 60.0); engine.Step(); }
                var shot = SceneShots.Shot(engine, _dir, "boxes" + i++);
                // The first box's area sets the threshold for both, so the boxes need to be about
                // the same size.
                var area = CutsceneFlowDemo.BoxRect(0).Width * CutsceneFlowDemo.BoxRect(0).Height;
                int redPx = shot.CountNear(CutsceneFlowDemo.BoxRect(0), Bytes(red), 40);
                int bluePx = shot.CountNear(CutsceneFlowDemo.BoxRect(1), Bytes(blue), 40);
                // The comparison > binds tighter than ==, so this checks both ways: a box that
                // should show must pass half the area, and one that should not must stay at or
                // below it.
                Assert.True(redOn == redPx > area / 2, $"after {i} steps red pixels {redPx}");
                Assert.True(blueOn == bluePx > area / 2, $"after {i} steps blue pixels {bluePx}");
            }
        }
        finally
        {
            engine.Shutdown();
        }
    }
}
