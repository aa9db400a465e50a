/*
 * Adds a plain hit and a critical hit to one fighter of the battle demo and counts pixels of their
 * colours where the labels stand. The fake clock is shared by the engine and the Frames helper, so
 * the labels' age at the picture depends on the number of frames and not on the machine's speed.
 * The label texts are checked first, then the colours inside rectangles projected through the
 * panel's UI camera.
 */
using Korvane.Client.Frame;
using Korvane.Client.Scene.Demo;
using Korvane.Client.Scene.Hud;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.Raylib;

namespace Korvane.WindowTests.Scene;

/// <summary>The battle scene in the window: a plain hit and a critical hit are drawn in their symbol colours where their labels stand.</summary>
public sealed class BattleWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-battle-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_white_hit_and_an_orange_crit_are_drawn_over_the_unit()
    {
        if (RaylibPlatform.Probe() is { } why) { Assert.Fail("The window tests need a display: " + why); return; }
        ComponentTypes.RegisterAssembly(typeof(GameEngine).Assembly);
        ComponentTypes.RegisterAssembly(typeof(BattleDemo).Assembly);
        var clock = new FakeClock();
        var engine = new GameEngine(new EngineOptions
        {
            Platform = RaylibPlatform.Create(1280, 720, "Korvane battle"),
            Clock = clock,
            DataDirectory = Path.Combine(_dir, "data"),
            BuiltinResourcesRoot = SceneShots.Builtin(),
        });
        try
        {
            var demo = new SceneObject("BattleDemo").AddComponent<BattleDemo>();
            // Keeps the demo from adding hits of its own, since the test reads its two labels as
            // the first active entries on the left and right.
            demo.AutoHits = false;
            void Frames(int n)
            {
                // The clock moves before each step, so that step sees the new time. Twenty frames
                // make a third of a second.
                for (int i = 0; i < n; i++) { clock.Advance(1 / 60.0); engine.Step(); }
            }
            Frames(2);
            var unit = demo.Fighters[1].Damage;
            unit.AddLeft(-888, MoveType.NORMAL, 0f, "", 0);
            unit.AddRight(-777, MoveType.BOOM, 0f, "", 0);
            Frames(20);
            var shot = SceneShots.Shot(engine, _dir, "numbers");
            var ui = PanelRoot.Instance!.uiCamera!;

            var hit = unit.Left.Active[0].damageText!;
            var crit = unit.Right.Active[0].damageText!;
            // The minus sign is dropped and each digit gets its style's prefix: -888 becomes
            // h8h8h8 and a BOOM hit of -777 becomes jin7jin7jin7.
            Assert.Equal(("h8h8h8", "jin7jin7jin7"), (hit.Text, crit.Text));
            // The labels start at their left edge; the three digits fill the first 100 pixels or so.
            static Rect Digits(Rect r) => r with { Width = 100 };
            var hitRect = Digits(hit.ScreenRect(ui));
            var critRect = Digits(crit.ScreenRect(ui));
            int white = shot.CountNear(hitRect, (255, 255, 255), 40);
            int orange = shot.CountNear(critRect, (255, 150, 20), 60);
            Assert.True(white > 150, $"white number pixels: {white} in {hitRect}");
            Assert.True(orange > 150, $"orange number pixels: {orange} in {critRect}");
            // The limit scales with the crit's own count: with 400 orange pixels there, fewer than
            // 40 may appear in the plain hit's rectangle.
            Assert.True(shot.CountNear(hitRect, (255, 150, 20), 60) < orange / 10, "the plain hit is not orange");
        }
        finally
        {
            engine.Shutdown();
        }
    }
}
