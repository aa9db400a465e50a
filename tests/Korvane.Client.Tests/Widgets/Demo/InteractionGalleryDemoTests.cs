/*
 * Runs the interaction gallery with its demo scripts and checks which gestures, clicks and
 * joystick events reach them. The scripts print each event, so most tests move a finger or the
 * mouse, let frames pass and then look for the printed lines in the log through Lines. Finger
 * moves or presses finger 1 and runs a frame, and Lift ends the touch; a gesture is a chain of
 * Finger calls closed by one Lift. Tests also assert that lines are absent, which shows that
 * interface areas keep touches away from the open-screen gestures.
 */
using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Tests.Frame;
using Korvane.Client.Widgets;
using Korvane.Client.Widgets.Demo;
using Korvane.Engine;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Tests.Widgets.Demo;

/// <summary>The interaction gallery on the headless back end with its demo script, driven by scripted fingers and the mouse.</summary>
public sealed class InteractionGalleryDemoTests : IDisposable
{
    private readonly ScriptHost _host = new(builtinRoot: Korvane.Client.Tests.Config.RepoContent.Builtin);
    private readonly InteractionGalleryDemo _demo;

    public InteractionGalleryDemoTests()
    {
        // The order matters: the scripts must be in place before Lua starts, and the component
        // types and the UI root must exist before the demo builds its scene. The closing frame
        // lets the demo start before a test touches it.
        DemoScripts.CopyTo(Util.DataPath);
        _host.Lua.InitStart();
        Korvane.Engine.Data.ComponentTypes.RegisterAssembly(typeof(GameEngine).Assembly);
        Korvane.Engine.Data.ComponentTypes.RegisterAssembly(typeof(PanelRoot).Assembly);
        PanelRoot.InitUIRoot();
        _demo = new SceneObject("InteractionGalleryDemo").AddComponent<InteractionGalleryDemo>();
        Fx.Frame();
    }

    public void Dispose() => _host.Dispose();

    private FrameFixture Fx => _host.Fx;

    /// <summary>
    /// The part has to be the beginning of the message, because it is searched for together with
    /// the prefix.
    /// </summary>
    private string[] Lines(string part) => Fx.Infos.Where(l => l.Contains("InteractionGallery: " + part, StringComparison.Ordinal)).ToArray();

    // Pixels from the lower left; the input takes them from the top left.
    private void Finger(float x, float y) { Fx.Input.TouchDown(1, new Vector2(x, 720 - y)); Fx.Frame(); }

    private void Lift() { Fx.Input.TouchUp(1); Fx.Frame(); }

    /// <summary>
    /// Gives pixels from the lower left, which Finger takes as they are; mouse calls have to flip y
    /// themselves.
    /// </summary>
    private Vector2 OnScreen(SceneObject obj)
    {
        var s = _demo.WorldCamera!.WorldToScreenPoint(obj.Transform.Position);
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void The_joystick_in_the_lower_left_walks_the_unit_through_the_events_and_fades_when_let_go()
    {
        var from = _demo.Unit!.Transform.Position;
        Finger(200, 150);
        // Five steps of 20 pixels take the finger from 200 to 300 at the same height, so the unit
        // should move along X and hardly along Z.
        for (int x = 220; x <= 300; x += 20) Finger(x, 150);
        Fx.Frame(20);
        Lift();
        var moved = _demo.Unit.Transform.Position - from;
        Assert.True(moved.X > 0.5f && MathF.Abs(moved.Z) < 0.01f, $"moved {moved}");
        Assert.Single(Lines("OnJoystickStart"));
        Assert.Single(Lines("OnUIJoystickEnd"));
        Assert.Single(Lines("the unit stops at"));
        Fx.Frame(15);
        Assert.Equal(0.3f, _demo.Joystick!.Alpha, 4);
        Assert.Equal(UIJoystick.ParkPosition, _demo.Joystick.Transform.LocalPosition);
        Assert.Empty(Lines("On_TouchDown"));   // the joystick's area is interface: no gesture from it
    }

    [Fact]
    public void Taps_long_taps_drags_and_welkin_swipes_on_the_open_right_half_are_printed()
    {
        Finger(800, 600);
        Lift();
        Fx.Frame(30);
        // Compares the whole list in order, so an extra or missing gesture line fails the test
        // too.
        Assert.Equal(["InteractionGallery: On_TouchDown 800, 600", "InteractionGallery: On_TouchUp 800, 600", "InteractionGallery: On_SimpleTap 800, 600"],
            Fx.Infos.Where(l => l.StartsWith("InteractionGallery: On_", StringComparison.Ordinal)));

        Finger(800, 300);
        // The finger rests on one spot, which makes this a long tap and not a drag; the number of
        // held frames is left open by the pattern.
        Fx.Frame(60);
        Lift();
        Assert.Single(Lines("On_LongTapStart 800, 300"));
        Assert.Matches(@"On_LongTapEnd 800, 300 after \d+ held frames", Lines("On_LongTapEnd").Single());

        Finger(800, 250);
        Finger(800, 320);
        Finger(800, 420);
        Lift();
        // One swipe is expected to give both lines: the drag with its first and last point, and
        // the welkin touch.
        Assert.Single(Lines("On_Drag from 800, 250 to 800, 420"));
        Assert.Single(Lines("OnWelkinTouchDown"));
    }

    /// <summary>
    /// y counts upward, so the first row goes from 460 by way of 540 to 620 and the second from 210
    /// down to 50. The third starts high like the first but moves down to 300, and nothing may be
    /// printed.
    /// </summary>
    [Theory]
    [InlineData(460f, 160f, "ChangeBattlePrepareView true")]
    [InlineData(210f, -160f, "ChangeBattlePrepareView false")]
    [InlineData(460f, -160f, null)]
    public void A_swipe_on_a_cricket_strip_switches_the_view_toward_the_other_position(float y, float dy, string? printed)
    {
        Finger(1110, y);
        Finger(1110, y + dy / 2);
        Finger(1110, y + dy);
        Lift();
        Assert.Equal(printed is null ? [] : ["InteractionGallery: " + printed], Fx.Infos.Where(l => l.Contains("ChangeBattlePrepareView", StringComparison.Ordinal)));
        Assert.Empty(Lines("On_TouchDown"));
    }

    [Fact]
    public void A_click_on_the_function_icon_and_on_the_click_box_is_printed()
    {
        var icon = OnScreen(_demo.Icon!.SceneObject);
        // The mouse position counts from the top, hence 720 minus the height.
        Fx.Input.MoveMouse(new Vector2(icon.X, 720 - icon.Y)).PressMouse();
        Fx.Frame();
        Fx.Input.ReleaseMouse();
        Fx.Frame();
        Assert.Single(Lines("OnFunctionIocnClick " + InteractionGalleryDemo.IconFunctionId));

        var box = OnScreen(_demo.ClickBox!);
        Finger(box.X, box.Y);
        Lift();
        // One tap has to reach both the native handler and the script handler, once each.
        Assert.Single(Lines("native click on ClickBox"));
        Assert.Single(Lines("script click on ClickBox"));
        Assert.Empty(Fx.Errors);
    }
}
