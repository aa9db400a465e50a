/*
 * Puts one sprite on a bone turned by 45 degrees, draws it in a real window and reads two pixels
 * to tell a turned quad from its filled bounding square. The test builds a UI camera, a panel and
 * a SkeletonAnimator in code, steps the engine once and takes a picture. Its finally block shuts
 * the engine down before xUnit calls Dispose, which deletes the temporary folder that held the
 * engine's data.
 */
using Korvane.Engine;
using Korvane.Engine.Raylib;
using Korvane.Engine.Rendering;
using Korvane.Engine.Skeleton2D;
using Korvane.Engine.UI;

namespace Korvane.WindowTests.Rendering;

public sealed class SkeletonWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-skeleton-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_turned_part_is_drawn_as_a_turned_quad_with_its_sprite()
    {
        if (RaylibPlatform.Probe() is { } why) { Assert.Fail("The window tests need a display: " + why); return; }
        var engine = new GameEngine(new EngineOptions { Platform = RaylibPlatform.Create(640, 360, "Korvane skeleton"), DataDirectory = Path.Combine(_dir, "data") });
        try
        {
            var camObj = new SceneObject("UICamera") { Layer = Layers.UI };
            var cam = camObj.AddComponent<Camera>();
            (cam.Orthographic, cam.OrthographicSize, cam.CullingMask) = (true, 180f, Layers.Mask(Layers.UI));
            cam.ClearFlags = CameraClearFlags.SolidColor;
            // Blue 0.4 is about 102 of 255 and red is 0, so bare background meets the off-bar
            // check (R < 40, B > 80).
            cam.BackgroundColor = new Color(0f, 0f, 0.4f);
            var root = new SceneObject("Root", camObj.Transform) { Layer = Layers.UI };
            root.AddComponent<Panel>();
            var atlas = new SpriteAtlas(Texture.Solid(8, 8, new Color(1f, 0.1f, 0.1f)), new Dictionary<string, Rect> { ["bar"] = new(0, 0, 8, 8) });
            var data = SkeletonData.Parse("""
                { "size": [200, 200], "bones": [ { "name": "root", "turn": 45 } ],
                  "parts": [ { "name": "bar", "bone": "root", "sprite": "bar", "size": [160, 16] } ] }
                """, atlas);
            var imp = new SceneObject("Imp", root.Transform) { Layer = Layers.UI };
            imp.AddComponent<SkeletonAnimator>().SkeletonDataAsset = data;

            engine.Step();
            var shot = SceneShots.Shot(engine, _dir, "skeleton");
            int cx = shot.Width / 2, cy = shot.Height / 2;
            // Both points lie about 57 pixels from the centre. Along the bar that is within its
            // half length of 80; across it, far beyond its half thickness of 8. The bounding
            // square reaches about 62 pixels each way, so (40, 40) is still inside it.
            var onBar = shot[cx + 40, cy - 40];          // up and right along the turned bar (screen y down)
            var offBar = shot[cx + 40, cy + 40];         // inside its bounding square, off the bar
            Assert.True(onBar.R > 200 && onBar.B < 60, $"the bar lies along the diagonal: {onBar.R},{onBar.G},{onBar.B}");
            Assert.True(offBar.R < 40 && offBar.B > 80, $"the bar's bounding square is not filled: {offBar.R},{offBar.G},{offBar.B}");
        }
        finally
        {
            engine.Shutdown();
        }
    }
}
