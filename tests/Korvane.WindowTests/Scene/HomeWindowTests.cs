/*
 * Runs the home demo for two steps, takes one picture and checks the colours at three world
 * positions: bare ground, a crate and the hero. The local At projects a position through the
 * demo's follow camera and reads the pixel there, so the checks hold in world units whatever the
 * camera's exact place.
 */
using System.Numerics;
using Korvane.Client.Scene.Demo;
using Korvane.Engine;
using Korvane.Engine.Raylib;

namespace Korvane.WindowTests.Scene;

/// <summary>The home scene in the window: the ground, a crate and the hero are drawn where the follow camera sees them.</summary>
public sealed class HomeWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-home-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_ground_a_crate_and_the_hero_are_drawn_where_the_follow_camera_sees_them()
    {
        if (RaylibPlatform.Probe() is { } why) { Assert.Fail("The window tests need a display: " + why); return; }
        var engine = new GameEngine(new EngineOptions { Platform = RaylibPlatform.Create(1280, 720, "Korvane home"), DataDirectory = Path.Combine(_dir, "data") });
        try
        {
            var demo = new SceneObject("HomeDemo").AddComponent<HomeDemo>();
            engine.Step();
            engine.Step();
            var cam = demo.SceneCamera!;
            var shot = SceneShots.Shot(engine, _dir, "home");
            Raylib_cs.Color At(Vector3 world)
            {
                var (x, y) = SceneShots.PixelOf(cam, shot, world);
                return shot[x, y];
            }

            // The fixed points depend on the demo's layout: this one must stay clear of objects,
            // and the next must stay on the crate. Moving either in the demo means moving it here.
            var ground = At(new Vector3(-6, 0, -8));
            Assert.True(ground.G > ground.R && ground.G > ground.B, $"the ground is green: {ground.R},{ground.G},{ground.B}");
            var crate = At(new Vector3(-2.5f, 1.2f, 0));
            Assert.True(crate.R > crate.G && crate.G > crate.B, $"the crate is brown: {crate.R},{crate.G},{crate.B}");
            // One unit above the hero's position, so the sample meets the body and not the ground
            // at the feet.
            var hero = At(demo.Hero!.Transform.Position + new Vector3(0, 1.0f, 0));
            // Rules out a green-led pixel instead of naming the hero's colour, so recolouring the
            // hero does not break the test unless green leads.
            Assert.False(hero.G > hero.R && hero.G > hero.B, $"the hero stands over the ground: {hero.R},{hero.G},{hero.B}");
        }
        finally
        {
            engine.Shutdown();
        }
    }
}
