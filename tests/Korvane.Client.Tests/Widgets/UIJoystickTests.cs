/*
 * Feeds touches to a joystick built from its template and checks its geometry, fading, events and
 * script calls. Engine events and GlobalManager functions both append to one Lua list named calls,
 * so their relative order can be compared as a single string by Steps. Most tests go through
 * Finger and Lift, which run a frame after each input change; a few call Feed and OnPress directly
 * to reach one joystick without the input system.
 */
using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Tests.Frame;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Tests.Widgets;

/// <summary>The on-screen joystick and its bridge, by scripted touches on a 1280 x 720 screen whose UI camera makes a unit a pixel.</summary>
public sealed class UIJoystickTests : IDisposable
{
    private readonly ScriptHost _s = new(1280, 720);
    private readonly Camera _camera;
    private readonly UIJoystick _stick;

    /// <summary>
    /// The camera comes first because the joystick is built onto its scene object. Each stub
    /// records its name and argument count, as in "OnJoystickMove/2", and each event from 21 to 26
    /// is recorded in the same form, as in "e22/2".
    /// </summary>
    public UIJoystickTests()
    {
        _camera = UiTestCamera.Make(360f);
        _stick = UIJoystickTemplate.Build(_camera.SceneObject);
        _s.Run("""
            GlobalManager = GlobalManager or {}
            calls = {}
            for _, name in ipairs({ "OnUIJoystickStart", "OnJoystickStart", "OnUIJoystickExecute", "OnJoystickMove", "OnUIJoystickEnd", "OnJoystickStop" }) do
              GlobalManager[name] = function(...) calls[#calls + 1] = name .. "/" .. select("#", ...) end
            end
            """);
        foreach (var id in new[] { 21, 22, 23, 24, 25, 26 })
            EventDispatcher.AddEvent((GEnum.EventEnum)id, p => _s.Run("calls[#calls + 1] = ...", $"e{id}/{p.Length}"));
    }

    public void Dispose() => _s.Dispose();

    // Pixels from the lower left, as the joystick reads them; the input takes them from the top left.
    private void Finger(float x, float y) { _s.Fx.Input.TouchDown(1, new Vector2(x, 720 - y)); _s.Fx.Frame(); }

    private void Lift() { _s.Fx.Input.TouchUp(1); _s.Fx.Frame(); }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// What one frame of holding adds to the list: each event is followed by its script call.
    /// </summary>
    private const string Holding = "e25/1 OnUIJoystickExecute/1 e22/2 OnJoystickMove/2";

    // The events and the script calls in the order they happened, a run of holding steps read as one.
    private string Steps()
    {
        // The list is swapped for an empty one as it is read, so each call of Steps returns only
        // what happened since the previous call.
        var steps = ((Korvane.Lua.LuaTable)_s.Run("local c = calls; calls = {}; return c")[0]!).ToArray().Select(v => (string)v!);
        // One Replace pass does not rescan its own output: three holding runs become two after the
        // first pass, and the loop needs a second to reach one.
        string text = string.Join(" ", steps);
        while (text.Contains(Holding + " " + Holding, StringComparison.Ordinal)) text = text.Replace(Holding + " " + Holding, Holding, StringComparison.Ordinal);
        return text;
    }

    [Fact]
    public void Made_from_the_template_it_takes_its_name_size_and_idle_alpha()
    {
        Assert.Equal("UiJoystick", _stick.SceneObject.Name);
        var root = _stick.GetComponent<Korvane.Engine.UI.Widget>()!;
        Assert.Equal((200f, 200f), (root.Width, root.Height));
        Assert.Equal((128f, 128f), (_stick.thumb!.Width, _stick.thumb.Height));
        Assert.Equal(0.3f, _stick.Alpha);
        _stick.SetJoystickSize(77);
        // The size is a radius: 77 gives a root 154 wide. The thumb keeps its 128 to 200 share,
        // 154 × 0.64 = 98.56, of which the whole part is used.
        Assert.Equal((154f, 98f), (root.Width, _stick.thumb.Width));
    }

    [Theory]
    [InlineData(640f, 0f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 359.5f, true)]
    [InlineData(0f, 360f, false)]
    [InlineData(641f, 10f, false)]
    [InlineData(-1f, 10f, false)]
    public void The_activation_rectangle_takes_its_left_right_and_bottom_edges_but_not_its_top(float x, float y, bool starts)
    {
        // The position has to be fed before the press, since OnPress carries only the pressed
        // state.
        _stick.Feed(new Vector2(x, y));
        _stick.OnPress(true);
        Assert.Equal(starts, _stick.IsHolding);
        Assert.Equal(starts ? 1f : 0.3f, _stick.Alpha);
        Assert.Equal(starts, UIJoystickEvent.JoystickMoving);
    }

    [Theory]
    [InlineData(true, 100f, 1f)]
    [InlineData(false, 250f, 2.5f)]
    public void The_thumb_follows_the_finger_clamped_to_the_radius(bool limit, float thumbX, float axisX)
    {
        _stick.isLimitInCircle = limit;
        Finger(200, 200);
        // Local positions count from the screen centre, so the base centres itself on the finger
        // at (200 - 640, 200 - 360).
        Near(new Vector3(200 - 640, 200 - 360, 0), _stick.Transform.LocalPosition);
        Finger(450, 200);
        Near(new Vector3(thumbX, 0, 0), _stick.thumb!.Transform.LocalPosition);
        Near(new Vector3(axisX, 0, 0), new Vector3(_stick.JoystickAxis, 0));
        // After the first drag the last axis is still zero.
        Assert.Equal(Vector2.Zero, _stick.LastJoystickAxis);
    }

    [Fact]
    public void A_hold_forwards_one_start_the_axis_every_frame_and_one_end_in_the_stated_order()
    {
        Finger(200, 200);
        Finger(230, 200);
        Finger(260, 200);
        // The finger rests for this frame. Steps folds the holding runs into one, so the string
        // below checks order and not the number of frames.
        Finger(260, 200);
        Lift();
        Assert.Equal(
            "e24/0 OnUIJoystickStart/0 e21/0 OnJoystickStart/0 e25/1 OnUIJoystickExecute/1 e22/2 OnJoystickMove/2 e26/0 OnUIJoystickEnd/0 e23/0 OnJoystickStop/0",
            Steps());
        Assert.False(UIJoystickEvent.JoystickMoving);
    }

    [Theory]
    [InlineData("a press outside, then a drag: the drag starts it, no holding follows, the release ends it", true,
        "e24/0 OnUIJoystickStart/0 e21/0 OnJoystickStart/0 e26/0 OnUIJoystickEnd/0 e23/0 OnJoystickStop/0")]
    [InlineData("a press outside and a release: the end is still forwarded", false,
        "e26/0 OnUIJoystickEnd/0 e23/0 OnJoystickStop/0")]
    public void A_press_above_the_rectangle(string why, bool drag, string steps)
    {
        // A y of 500 lies above the rectangle's top at 360, so the press alone starts nothing.
        Finger(200, 500);
        Assert.False(_stick.IsHolding);
        if (drag) { Finger(230, 500); Finger(260, 500); }
        Lift();
        Assert.True(steps == Steps(), $"{why}: {Steps()}");
    }

    [Fact]
    public void After_a_release_it_fades_from_1_to_the_idle_alpha_in_a_fifth_of_a_second_and_parks()
    {
        Finger(200, 200);
        Lift();
        // Six frames land inside the fade, where the alpha is between its two ends and the
        // joystick has not parked yet. The next eight take it past the end, and only then do the
        // base and thumb return to their resting places.
        _s.Fx.Frame(6);
        Assert.InRange(_stick.Alpha, 0.4f, 0.9f);
        Assert.NotEqual(UIJoystick.ParkPosition, _stick.Transform.LocalPosition);
        _s.Fx.Frame(8);
        Assert.Equal(0.3f, _stick.Alpha, 4);
        Assert.Equal(UIJoystick.ParkPosition, _stick.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, _stick.thumb!.Transform.LocalPosition);
    }

    [Fact]
    public void A_joystick_of_another_name_moves_and_fades_but_reaches_neither_events_nor_scripts()
    {
        var other = UIJoystickTemplate.Build(new SceneObject("Other", _camera.Transform) { Layer = Layers.UI }, joystickName: "Minimap");
        Assert.Equal("Minimap", other.SceneObject.Name);
        // Feeding this joystick directly leaves the one from the constructor untouched, so an
        // empty list shows that neither of them forwarded anything.
        other.Feed(new Vector2(100, 100));
        other.OnPress(true);
        _s.Fx.Frame(3);
        other.OnPress(false);
        _s.Fx.Frame(20);
        Assert.Equal(UIJoystick.ParkPosition, other.Transform.LocalPosition);
        Assert.Equal("", Steps());
    }

    [Fact]
    public void Event_27_forbids_and_permits_logging_each_change_and_a_hold_is_let_go_first()
    {
        Finger(200, 200);
        // The finger is still down here, so forbidding has to end the hold itself: the end event
        // and its script calls must come before the object goes inactive, or listeners would keep
        // believing that the stick moves.
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Joystick_IsUse, [false]);
        Assert.True(_stick.IsForBid);
        Assert.False(_stick.SceneObject.ActiveSelf);
        Assert.False(UIJoystickEvent.JoystickMoving);
        Assert.EndsWith("e26/0 OnUIJoystickEnd/0 e23/0 OnJoystickStop/0", Steps());
        // Lifting the old finger and pressing again while forbidden must add nothing; the Steps
        // call above has already emptied the list.
        Lift();
        Finger(200, 200);
        Lift();
        Assert.Equal("", Steps());

        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Joystick_IsUse, [true]);
        Assert.True(_stick.SceneObject.ActiveSelf);
        Finger(200, 200);
        Assert.True(_stick.IsHolding);
        string log = MyDebugger.GetLogCache(UIJoystick.LogChannel)?.GetAllLog() ?? "";
        Assert.Contains("设置摇杆是否可用 = False", log);
        Assert.Contains("设置摇杆是否可用 = True", log);
    }

    [Fact]
    public void A_focus_loss_is_a_release()
    {
        Finger(200, 200);
        Finger(230, 200);
        // No touch is lifted in this test, so the end calls can come only from the loss of focus.
        _s.Fx.Window.IsFocused = false;
        _s.Fx.Frame(2);
        Assert.False(_stick.IsHolding);
        Assert.False(UIJoystickEvent.JoystickMoving);
        Assert.EndsWith("e26/0 OnUIJoystickEnd/0 e23/0 OnJoystickStop/0", Steps());
    }
}
