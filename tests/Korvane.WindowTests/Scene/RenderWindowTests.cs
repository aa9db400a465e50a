using System.Numerics;
using Korvane.Client.Scene.Demo;
using Korvane.Client.Scene.Effects;
using Korvane.Engine;
using Korvane.Engine.Raylib;

namespace Korvane.WindowTests.Scene;

/// <summary>The render scene in the window: the hero's projected shadow darkens the ground beside it.</summary>
public sealed class RenderWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-render-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_heros_shadow_darkens_the_ground_and_goes_when_the_casters_leave()
    {
        if (RaylibPlatform.Probe() is { } why) { Assert.Fail("The window tests need a display: " + why); return; }
        var engine = new GameEngine(new EngineOptions { Platform = RaylibPlatform.Create(1280, 720, "Korvane render"), DataDirectory = Path.Combine(_dir, "data") });
        try
        {
            var demo = new SceneObject("RenderDemo").AddComponent<RenderDemo>();
            engine.Step();
            engine.Step();
            var cam = demo.SceneCamera!;
            Screenshot Shot(string name) => SceneShots.Shot(engine, _dir, name);
            (int X, int Y) Pixel(Screenshot shot, Vector3 world) => SceneShots.PixelOf(cam, shot, world);
            // Where the shadow camera's view line through the hero's waist meets the ground, and a bare spot in front.
            var f = demo.Shadow!.Transform.Forward;
            var waist = demo.Hero!.Transform.Position + new Vector3(0, 0.9f, 0);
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
        }
        finally
        {
            engine.Shutdown();
        }
    }
}
