using Korvane.Client.Scene.Demo;
using Korvane.Engine;
using Korvane.Engine.Raylib;

namespace Korvane.WindowTests.Scene;

/// <summary>The cutscene-camera scene in the window: the fade through the main camera's mask darkens the picture and clears it again.</summary>
public sealed class CutsceneCameraWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-cutcam-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_stage_shows_then_goes_black_under_the_mask_and_shows_again()
    {
        if (RaylibPlatform.Probe() is { } why) { Assert.Fail("The window tests need a display: " + why); return; }
        var (engine, clock) = SceneShots.CutsceneWindow(typeof(CutsceneCameraDemo), "Korvane cutscene camera", _dir);
        try
        {
            new SceneObject("CutsceneCameraDemo").AddComponent<CutsceneCameraDemo>();
            // The middle of the picture, clear of the demo's labels and glow boxes.
            var middle = new Rect(300, 300, 680, 260);
            int area = (int)(middle.Width * middle.Height);
            // Director seconds about 9.5 (the stage), 10.7 (black: the fade ended at 10.4), 12.5 (clear since 11.8).
            var expected = new (int Frames, bool Black)[] { (570, false), (72, true), (108, false) };
            int i = 0;
            foreach (var (frames, black) in expected)
            {
                for (int f = 0; f < frames; f++) { clock.Advance(1 / 60.0); engine.Step(); }
                var shot = SceneShots.Shot(engine, _dir, "fade" + i++);
                int dark = shot.CountNear(middle, (0, 0, 0), 24);
                Assert.True(black == dark > area * 9 / 10, $"shot {i}: {dark} of {area} pixels black");
            }
        }
        finally
        {
            engine.Shutdown();
        }
    }
}
