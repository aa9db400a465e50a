/*
 * Renders the demo scene in a real 1280 by 720 window and checks shadow, mirrors and fog by
 * reading single pixels from screenshots. Each test hands its checks to InTheWindow, which opens
 * the engine, adds the demo, steps two frames and shuts the engine down afterwards. The checks
 * project a world point through the scene camera to a pixel, take one shot with the effect and one
 * without, and compare the same pixel in both. That works only while the camera and the tested
 * surfaces stay put between the two shots.
 */
using System.Numerics;
using Korvane.Client.Scene.Demo;
using Korvane.Client.Scene.Effects;
using Korvane.Engine;
using Korvane.Engine.Raylib;

namespace Korvane.WindowTests.Scene;

/// <summary>The render scene in the window: the hero's projected shadow darkens the ground beside it; the props show in the mirrors; the fog tints the far pillars.</summary>
public sealed class RenderWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-render-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // The render scene in a window, two frames in.
    private void InTheWindow(Action<GameEngine, RenderDemo> body)
    {
        // Probe's non-null answer is the reason no window can be opened, so a machine without a
        // display fails the test instead of passing it unseen.
        if (RaylibPlatform.Probe() is { } why) { Assert.Fail("The window tests need a display: " + why); return; }
        var engine = new GameEngine(new EngineOptions { Platform = RaylibPlatform.Create(1280, 720, "Korvane render"), DataDirectory = Path.Combine(_dir, "data") });
        try
        {
            var demo = new SceneObject("RenderDemo").AddComponent<RenderDemo>();
            engine.Step();
            engine.Step();
            body(engine, demo);
        }
        finally
        {
            // Runs when an assertion throws too, so the engine is down before the next test opens
            // a window and before Dispose deletes the folder that holds its data.
            engine.Shutdown();
        }
    }

    [Fact]
    public void The_heros_shadow_darkens_the_ground_and_goes_when_the_casters_leave()
    {
        InTheWindow((engine, demo) =>
        {
            var cam = demo.SceneCamera!;
            Screenshot Shot(string name) => SceneShots.Shot(engine, _dir, name);
            (int X, int Y) Pixel(Screenshot shot, Vector3 world) => SceneShots.PixelOf(cam, shot, world);
            // Where the shadow camera's view line through the hero's waist meets the ground, and a bare spot in front.
            var f = demo.Shadow!.Transform.Forward;
            var waist = demo.Hero!.Transform.Position + new Vector3(0, 0.9f, 0);
            // Walks from the waist along the shadow camera's direction until the height is 0: with
            // a waist at 0.9 and f.Y at -0.5 the factor is 1.8, and 0.9 + 1.8 * -0.5 = 0. The
            // direction must point downwards, or the factor is infinite or negative.
            var shaded = waist + f * (-waist.Y / f.Y);
            var bare = shaded + new Vector3(0, 0, -2.5f);

            var with = Shot("with");
            var (sx, sy) = Pixel(with, shaded);
            var (bx, by) = Pixel(with, bare);
            var s = with[sx, sy];
            var b = with[bx, by];
            Assert.True(b.R > 150, $"the bare ground shows its colour: {b.R},{b.G},{b.B}");
            Assert.True(s.R < b.R * 0.75, $"the shadow darkens the ground: {s.R},{s.G},{s.B} against {b.R},{b.G},{b.B}");

            foreach (var figure in demo.Figures) figure.SetActive(false);
            var without = Shot("without");
            var gone = without[sx, sy];
            Assert.True(Math.Abs(gone.R - b.R) < 20, $"no caster, no shadow: {gone.R},{gone.G},{gone.B} against {b.R},{b.G},{b.B}");
        });
    }

    [Fact]
    public void The_red_prop_shows_in_the_floor_mirror_until_the_reflection_is_switched_off()
    {
        InTheWindow((engine, demo) =>
        {
            var cam = demo.SceneCamera!;
            // A point high on the prop mirrored in the floor: the camera sees it through the patch in front of the prop.
            var prop = demo.MirroredProp!.Transform.Position;
            // Reflecting a height in a level mirror gives twice the mirror's height less the
            // point's: with the floor at 0 and the prop at 1, the point at 1.4 has its image at
            // -1.4.
            var image = new Vector3(prop.X, 2 * demo.FloorMirror!.Transform.Position.Y - (prop.Y + 0.4f), prop.Z);
            var shown = SceneShots.Shot(engine, _dir, "mirror");
            var (x, y) = SceneShots.PixelOf(cam, shown, image);
            var m = shown[x, y];
            Assert.True(m.R > 100 && m.R > m.G * 2 && m.R > m.B * 2, $"the red prop shows in the mirror at {x},{y}: {m.R},{m.G},{m.B}");
            // The blue sphere in the second patch, which shows the first one's texture.
            var sphere = demo.FloorSubMirror!.Transform.Position with { Y = 2 * demo.FloorSubMirror.Transform.Position.Y - 0.75f, Z = 0.3f };
            var (bx, by) = SceneShots.PixelOf(cam, shown, sphere);
            var b = shown[bx, by];
            Assert.True(b.B > 120 && b.B > b.R + 50, $"the blue sphere shows in the second patch at {bx},{by}: {b.R},{b.G},{b.B}");

            PostFx.EnableReflectRuntime(false);
            var off = SceneShots.Shot(engine, _dir, "mirror-off");
            var o = off[x, y];
            // A reflection that passed the check above has red more than 50 above blue (over 100
            // and over twice the blue), so the same colour cannot pass this one too.
            Assert.True(o.R < o.B + 30, $"without the reflection the patch shows its own colour: {o.R},{o.G},{o.B}");
            var ob = off[bx, by];
            Assert.True(ob.B < b.B - 40, $"and so does the second patch: {ob.R},{ob.G},{ob.B} against {b.R},{b.G},{b.B}");
        });
    }

    [Fact]
    public void The_fog_tints_the_far_pillars_towards_its_colour()
    {
        InTheWindow((engine, demo) =>
        {
            var cam = demo.SceneCamera!;
            var pillar = demo.FarProps[3].Transform.Position with { Y = 1.5f };
            var fogged = SceneShots.Shot(engine, _dir, "fog");
            var (x, y) = SceneShots.PixelOf(cam, fogged, pillar);
            var f = fogged[x, y];
            // Must come after the fogged shot: the next shot steps a new frame with this value at
            // zero and gives the pillar's own colour to compare with.
            demo.Fog!._FogExp = 0f;
            var clear = SceneShots.Shot(engine, _dir, "no-fog");
            var c = clear[x, y];
            Assert.True(c.R > c.B + 80, $"the pillar's own orange without the fog at {x},{y}: {c.R},{c.G},{c.B}");
            Assert.True(f.B > c.B + 50 && f.R < c.R, $"the fog turns it towards its blue-grey: {f.R},{f.G},{f.B} against {c.R},{c.G},{c.B}");
        });
    }
}
