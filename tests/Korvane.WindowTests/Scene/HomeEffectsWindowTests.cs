using System.Numerics;
using Korvane.Client.Scene.Demo;
using Korvane.Client.Scene.Units;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Engine.Raylib;
using Korvane.Engine.Rendering;

namespace Korvane.WindowTests.Scene;

/// <summary>The home effects in the window: the dash leaves a ribbon that is drawn where the hero passed.</summary>
public sealed class HomeEffectsWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-home-fx-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_dash_ribbon_is_drawn_behind_the_hero()
    {
        if (RaylibPlatform.Probe() is { } why) { Assert.Fail("The window tests need a display: " + why); return; }
        // Frames step by a sixtieth of a second on a fake clock: on a loaded machine real time would fade the
        // ribbon before the screenshot.
        var clock = new FakeClock();
        var engine = new GameEngine(new EngineOptions { Clock = clock, Platform = RaylibPlatform.Create(1280, 720, "Korvane home effects"), DataDirectory = Path.Combine(_dir, "data") });
        try
        {
            engine.ClearColor = new Color(0.05f, 0.05f, 0.1f);
            var root = new SceneObject("Home");
            var ground = new SceneObject("Ground", root.Transform) { Layer = ArrowLock.LAYER_GROUND };
            ground.AddComponent<MeshCollider>().Mesh = Primitives.Plane(40);
            var cam = new SceneObject("Main Camera", root.Transform) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 6, -10);
            cam.Transform.EulerAngles = new Vector3(25, 0, 0);
            var hero = Mannequin.Build("Hero01", new Color(0.8f, 0.4f, 0.3f), root.Transform);
            hero.Transform.Position = new Vector3(-3, 0, 0);
            hero.Transform.EulerAngles = new Vector3(0, 90, 0);      // facing +x: the dash runs across the screen
            var npc = Mannequin.Build("Npc01", new Color(0.3f, 0.5f, 0.8f), root.Transform);
            npc.Transform.Position = new Vector3(0, 0, 8);
            var keys = HomeEffects.Install(root, hero, npc);
            keys.Ghost!.Enabled = false;                              // the ribbon alone
            engine.Step();

            Screenshot Shot(string name) => SceneShots.Shot(engine, _dir, name);
            static bool Ribbon(Raylib_cs.Color c) => c.R > 150 && c.G > 90 && c.B < 120;

            var before = Shot("before");
            keys.Dash();
            // Step until the hero has run three units.
            for (int i = 0; i < 5000 && keys.Dashing && hero.Transform.Position.X < 0; i++)
            {
                clock.Advance(1.0 / 60);
                engine.Step();
            }
            Assert.True(hero.Transform.Position.X >= 0, "the hero dashed");
            var during = Shot("during");
            // Half a unit behind the hero at the ribbon's height: where it passed moments ago, empty before.
            var (x, y) = SceneShots.PixelOf(cam, during, hero.Transform.Position + new Vector3(-0.5f, 0.9f, 0));
            Assert.False(Ribbon(before[x, y]), $"nothing ribbon-coloured at {x},{y} before the dash: {before[x, y].R},{before[x, y].G},{before[x, y].B}");
            Assert.True(Ribbon(during[x, y]), $"the ribbon is drawn at {x},{y}: {during[x, y].R},{during[x, y].G},{during[x, y].B}");
        }
        finally
        {
            engine.Shutdown();
        }
    }
}
