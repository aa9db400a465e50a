/*
 * Draws the formation demo, checks that the faces on three slots have skin colours, then dissolves
 * one mannequin and checks that its face no longer shows. Face turns a slot into a pixel by
 * projecting a point at the head bone through the demo's camera, and Skin judges the colour found
 * there. The dissolve runs by engine steps until its callback sets a flag, and only then is the
 * second picture taken.
 */
using System.Numerics;
using Korvane.Client.Scene.Cameras;
using Korvane.Client.Scene.Demo;
using Korvane.Client.Scene.Effects;
using Korvane.Client.Scene.Units;
using Korvane.Engine;
using Korvane.Engine.Raylib;

namespace Korvane.WindowTests.Scene;

/// <summary>The formation scene in the window: the mannequins are drawn, and a dissolved one is gone.</summary>
public sealed class FormationWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-formation-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_mannequins_are_drawn_and_a_dissolved_one_is_gone()
    {
        if (RaylibPlatform.Probe() is { } why) { Assert.Fail("The window tests need a display: " + why); return; }
        var engine = new GameEngine(new EngineOptions { Platform = RaylibPlatform.Create(1280, 720, "Korvane formation"), DataDirectory = Path.Combine(_dir, "data") });
        try
        {
            var demo = new SceneObject("FormationDemo").AddComponent<FormationDemo>();
            engine.Step();
            var cam = demo.SceneCamera!;

            Screenshot Shot(string name) => SceneShots.Shot(engine, _dir, name);
            // The middle of the face plate of a mannequin on a slot.
            (int X, int Y) Face(Screenshot shot, int slot)
            {
                // Slots count from 1 and the list from 0. The offset is added in world axes and
                // does not turn with the head, so it meets the face plate only while the mannequin
                // faces +z.
                var at = demo.Avatars[slot - 1].Transform.Find("Bip/Hips/Spine/Neck/Head")!.Position + new Vector3(0, 0.12f, 0.14f);
                return SceneShots.PixelOf(cam, shot, at);
            }
            static bool Skin(Raylib_cs.Color c) => c.R > 150 && c.R > c.G && c.G > c.B;

            var before = Shot("before");
            foreach (int slot in new[] { 2, 3, 4 })
            {
                var (x, y) = Face(before, slot);
                Assert.True(Skin(before[x, y]), $"slot {slot}: the face is drawn at {x},{y}: {before[x, y].R},{before[x, y].G},{before[x, y].B}");
            }

            bool done = false;
            demo.EffectAvatar.RongJie(true, 0.2f, 255, 140, 0, 0.05f, () => done = true);
            // Stops at the step in which the callback fires. The cap of 600 steps turns a dissolve
            // that never ends into a failed assert instead of a hang.
            for (int i = 0; i < 600 && !done; i++) engine.Step();
            Assert.True(done, "the dissolve ended");
            var after = Shot("after");

            // The head bone is looked up again after the dissolve, so the avatar's object tree
            // must outlive its picture.
            var (gx, gy) = Face(after, FormationDemo.EffectSlot);
            var gone = after[gx, gy];
            Assert.True(!Skin(gone) && gone.G > gone.R, $"the dissolved face shows the ground or the sky: {gone.R},{gone.G},{gone.B}");
            // Slot 2 is the control: its skin colour shows that only the dissolved mannequin
            // vanished and not the whole scene. EffectSlot must therefore differ from 2.
            var (kx, ky) = Face(after, 2);
            Assert.True(Skin(after[kx, ky]), "the neighbour is still drawn");
        }
        finally
        {
            engine.Shutdown();
        }
    }
}
