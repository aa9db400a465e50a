/*
 * Presses, drags and releases the gallery's joystick by calling its input methods directly, then
 * checks screenshots for the drawn base and thumb and for their absence after the fade. Time comes
 * from a FakeClock that Frame and Shot move on by a sixtieth of a second per step, so the result
 * does not hang on how fast the machine draws.
 */
using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Widgets.Demo;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.Raylib;

namespace Korvane.WindowTests.Widgets;

/// <summary>The interaction gallery in the window: the joystick drawn under the finger with its thumb pushed aside, then faded away.</summary>
public sealed class InteractionGalleryWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-gallery-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_joystick_is_drawn_under_the_finger_with_its_thumb_aside_and_fades_after_the_release()
    {
        if (RaylibPlatform.Probe() is { } why) { Assert.Fail("The window tests need a display: " + why); return; }
        ComponentTypes.RegisterAssembly(typeof(GameEngine).Assembly);
        ComponentTypes.RegisterAssembly(typeof(PanelRoot).Assembly);
        var clock = new FakeClock();
        var engine = new GameEngine(new EngineOptions { Platform = RaylibPlatform.Create(1280, 720, "Korvane interaction gallery"), Clock = clock, DataDirectory = Path.Combine(_dir, "data") });
        try
        {
            void Frame() { clock.Advance(1 / 60.0); engine.Step(); }
            // SceneShots.Shot steps the engine itself, so only the clock is advanced here; calling
            // Frame as well would run two frames.
            Screenshot Shot(string name) { clock.Advance(1 / 60.0); return SceneShots.Shot(engine, _dir, name); }
            PanelRoot.InitUIRoot();
            var demo = new SceneObject("InteractionGalleryDemo").AddComponent<InteractionGalleryDemo>();
            Frame();
            Frame();
            var stick = demo.Joystick!;

            // A finger at (300, 200) from the lower left, then 100 UI pixels to the right of it.
            stick.Feed(new Vector2(300, 200));
            stick.OnPress(true);
            // Read after the press, which may have moved the stick, so that the drag goes 100 to
            // the right of where it now stands.
            var centre = stick.Transform.LocalPosition;
            stick.Feed(null, new Vector2(centre.X + 100, centre.Y));
            stick.OnDrag(Vector2.Zero);
            Frame();
            var held = Shot("held");
            // UI heights count from the bottom and picture rows from the top, so height 200 is row
            // 520; 80 left of the centre misses the thumb, now at 400.
            var base_ = held[300 - 80, 720 - 200];
            var thumb = held[400, 720 - 200];
            Assert.True(base_.R > 140 && base_.G > 140 && base_.B > 140, $"the base is drawn left of the thumb: {base_.R},{base_.G},{base_.B}");
            Assert.True(thumb.R > 230 && thumb.G > 230 && thumb.B > 230, $"the thumb is drawn 100 pixels right: {thumb.R},{thumb.G},{thumb.B}");

            stick.OnPress(false);
            stick.Feed(null);
            // Fifteen frames and the one of the shot make 16/60, about 0.27 seconds, for the fade.
            for (int i = 0; i < 15; i++) Frame();
            var faded = Shot("faded");
            var ground = faded[300 - 80, 720 - 200];
            Assert.True(ground.G > ground.R && ground.G > ground.B, $"the joystick has faded and gone: {ground.R},{ground.G},{ground.B}");
        }
        finally
        {
            engine.Shutdown();
        }
    }
}
