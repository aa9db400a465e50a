/*
 * Plays finger touches and mouse clicks into a 1280 by 720 host and compares the script functions
 * that get called, in order and with their arguments. The constructor installs Lua recorders under
 * those functions' names, which append to the global calls; Calls reads that list and empties it,
 * so a check sees only what came since the previous one. Finger and Lift change the input and then
 * run a frame. UiBox and ClickWorld build the interface boxes and the world scene for the touches
 * to hit.
 */
using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Tests.Frame;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Gestures;
using Korvane.Engine.Physics;
using Korvane.Engine.Pointers;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Tests.Widgets;

/// <summary>The touch bridges to the scripts: gestures, welkin and cricket swipes, the function icon, click entries on world objects.</summary>
public sealed class TouchBridgeTests : IDisposable
{
    private readonly ScriptHost _s = new(1280, 720);

    public TouchBridgeTests()
    {
        // A recorder writes one text per call, the name followed by the arguments. A table is
        // taken for a vector and rounded to whole pixels, so a drag reads On_Drag 900,300 960,320.
        // Counting with select keeps nil arguments, which appear as nil instead of cutting the
        // list short.
        _s.Run("""
            calls = {}
            local function record(name) return function(...)
              local parts = { name }
              for i = 1, select("#", ...) do
                local v = select(i, ...)
                parts[#parts + 1] = type(v) == "table" and string.format("%.0f,%.0f", v.x, v.y) or tostring(v)
              end
              calls[#calls + 1] = table.concat(parts, " ")
            end end
            GlobalManager = GlobalManager or {}
            for _, name in ipairs({ "On_Drag", "On_SimpleTap", "On_DoubleTap", "On_LongTapStart", "On_LongTap", "On_LongTapEnd",
              "On_TouchDown", "On_TouchUp", "OnWelkinTouchDown", "OnWelkinTouchUp", "OnFunctionIocnClick" }) do
              GlobalManager[name] = record(name)
            end
            UIHomeCricketBattleView = { ChangeBattlePrepareView = record("ChangeBattlePrepareView") }
            """);
    }

    public void Dispose() => _s.Dispose();

    private string Calls()
    {
        var calls = ((Korvane.Lua.LuaTable)_s.Run("local c = calls; calls = {}; return c")[0]!).ToArray().Select(v => (string)v!);
        // On_LongTap repeats while the finger rests, by a number of frames no test should depend
        // on, so neighbouring equal ones are folded into one. The space after the name keeps
        // On_LongTapStart and On_LongTapEnd out of this.
        return string.Join(", ", calls.Where((c, i) => i == 0 || c != calls.ElementAt(i - 1) || !c.StartsWith("On_LongTap ", StringComparison.Ordinal)));
    }

    // Pixels from the lower left; the input takes them from the top left.
    private void Finger(int id, float x, float y) { _s.Fx.Input.TouchDown(id, new Vector2(x, 720 - y)); _s.Fx.Frame(); }

    private void Lift(int id) { _s.Fx.Input.TouchUp(id); _s.Fx.Frame(); }

    /// <summary>
    /// The box hangs from the camera, so its position counts from the centre of the screen. With a
    /// camera made for 360 one unit is one pixel, and (-400, 0) lies at pixel (240, 360).
    /// </summary>
    private static SceneObject UiBox(Camera camera, string name, Vector2 at, Vector2 size)
    {
        var o = new SceneObject(name, camera.Transform) { Layer = Layers.UI };
        o.Transform.LocalPosition = new Vector3(at, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(size, 0);
        return o;
    }

    // ------------------------------------------------------------ gestures

    [Fact]
    public void Each_gesture_kind_makes_its_one_call_with_screen_positions()
    {
        new SceneObject("Gestures").AddComponent<TouchGestureCtrl>();
        Finger(1, 900, 300);
        Lift(1);
        // The wait lets the time for a second tap run out; On_SimpleTap comes only then, after
        // On_TouchUp.
        _s.Fx.Frame(30);
        Finger(1, 900, 300);
        // The same id without a Lift in between moves the finger that is already down, so no
        // second On_TouchDown follows.
        Finger(1, 930, 300);
        Finger(1, 960, 320);
        Lift(1);
        Finger(1, 700, 200);
        // Holding still for 60 frames is long enough to start the long tap, and its end then takes
        // the place of On_TouchUp.
        _s.Fx.Frame(60);
        Lift(1);
        Assert.Equal(
            "On_TouchDown 900,300, On_TouchUp 900,300, On_SimpleTap 900,300, On_TouchDown 900,300, On_Drag 900,300 960,320, " +
            "On_TouchDown 700,200, On_LongTapStart 700,200, On_LongTap 700,200, On_LongTapEnd 700,200",
            Calls());
    }

    [Fact]
    public void A_double_tap_is_forwarded_and_touches_on_the_interface_are_left_to_it_once_the_ui_camera_is_listed()
    {
        var camera = UiTestCamera.Make(360f);
        UiBox(camera, "Button", new Vector2(-400, 0), new Vector2(200, 200));
        var ctrl = new SceneObject("Gestures").AddComponent<TouchGestureCtrl>();
        Finger(1, 900, 300);
        Lift(1);
        // Close enough to the first tap in time and place to pair with it: one On_DoubleTap
        // replaces the simple taps, and the second touch gives no On_TouchUp.
        Finger(1, 905, 300);
        Lift(1);
        Finger(1, 240, 360);   // on the button
        Lift(1);
        _s.Fx.Frame(30);
        Assert.Equal("On_TouchDown 900,300, On_TouchUp 900,300, On_TouchDown 905,300, On_DoubleTap 905,300", Calls());
        var recogniser = GestureRecogniser.Of(_s.Fx.Engine);
        Assert.True(recogniser.UiMode);
        Assert.Equal([camera], recogniser.UiCameras);
        Assert.Same(ctrl, TouchGestureCtrl.Instance);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Event_27_hides_the_gesture_joystick_whatever_it_carries_and_the_instance_is_the_last_made(bool use)
    {
        var first = new SceneObject("First").AddComponent<TouchGestureCtrl>();
        var holder = new SceneObject("Gestures");
        var joystick = new SceneObject("Stick", holder.Transform).AddComponent<GestureJoystick>();
        var second = holder.AddComponent<TouchGestureCtrl>();
        Assert.Same(joystick, second.Joystick);
        // The payload is true in one case and false in the other, and both must end with the
        // joystick hidden and disabled.
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Joystick_IsUse, [use]);
        Assert.False(joystick.Visible);
        Assert.False(joystick.Enabled);
        // Destroying the object does not clear the static instance, so GetInstance still answers
        // with the component that was on it.
        SceneObject.DestroyNow(second.SceneObject);
        Assert.Same(second, TouchGestureCtrl.GetInstance());
        Assert.NotSame(first, TouchGestureCtrl.Instance);
        // The script reads and writes the static property itself, so its change is visible from
        // C#.
        _s.Run("assert(TouchGestureCtrl.enabledUiMode == true); TouchGestureCtrl.enabledUiMode = false");
        Assert.False(TouchGestureCtrl.enabledUiMode);
    }

    // ------------------------------------------------------------ welkin swipes

    [Theory]
    [InlineData("exactly the threshold upward", 100f, "")]
    [InlineData("one more upward", 101f, "OnWelkinTouchDown")]
    [InlineData("one more downward", -101f, "OnWelkinTouchUp")]
    [InlineData("exactly the threshold downward", -100f, "")]
    public void A_welkin_swipe_must_pass_the_threshold(string why, float dy, string call)
    {
        // No panel script is defined here, so the threshold is the default 100. The comparison is
        // strict: a move of 100 gives nothing and one of 101 does. Upward calls OnWelkinTouchDown
        // and downward OnWelkinTouchUp.
        new SceneObject("Welkin").AddComponent<UIWelkinTouchMove>();
        _s.Fx.Frame();
        Finger(1, 900, 300);
        Finger(1, 900, 300 + dy);
        Lift(1);
        Assert.True(call == Calls(), $"{why}: {Calls()}");
    }

    [Fact]
    public void A_welkin_swipe_that_starts_on_the_interface_is_not_armed_and_one_armed_before_a_second_finger_completes_alone()
    {
        var camera = UiTestCamera.Make(360f);
        UiBox(camera, "Button", new Vector2(-400, 0), new Vector2(200, 200));
        var welkin = new SceneObject("Welkin").AddComponent<UIWelkinTouchMove>();
        _s.Fx.Frame();
        // This is the centre of the button. The move that follows goes 240 pixels up, far enough
        // for a call had the touch been armed.
        Finger(1, 240, 360);
        Assert.False(welkin.IsArmed);
        Finger(1, 900, 600);
        Lift(1);
        Assert.Equal("", Calls());

        Finger(1, 900, 300);
        // The second finger travels 300 pixels up and lifts without a call of its own. The first
        // then moves 200 and lifts, which gives the only one.
        Finger(2, 1000, 300);
        Finger(2, 1000, 600);
        Lift(2);
        Finger(1, 900, 500);
        Lift(1);
        Assert.Equal("OnWelkinTouchDown", Calls());
    }

    [Theory]
    [InlineData("return 150", 150f, false)]
    [InlineData("return '42.5'", 42.5f, false)]
    [InlineData("return 'wide'", 100f, true)]
    [InlineData("return nil", 100f, true)]
    [InlineData(null, 100f, true)]
    public void The_welkin_threshold_comes_from_the_panel_script_or_stays_100_with_the_error_logged(string? answer, float offset, bool logged)
    {
        // A null answer leaves UIWelkinPanelCtrl undefined, which is a different case from a
        // function that returns nil; both keep 100 and log an exception. The text 42.5 is accepted
        // as a number, the text wide is not.
        if (answer is not null) _s.Run("UIWelkinPanelCtrl = { GetTouchOffset = function() " + answer + " end }");
        // The error is looked for in the log cache, so logging is turned on before the component
        // runs.
        Korvane.Client.Config.GameConfig.IsShowLog = 1;
        var welkin = new SceneObject("Welkin").AddComponent<UIWelkinTouchMove>();
        _s.Fx.Frame();
        Assert.Equal(offset, welkin.Offset);
        Assert.Equal(logged, (MyDebugger.GetLogCache("DebugPro")?.GetAllLog() ?? "").Contains("Exception", StringComparison.Ordinal));
    }

    // ------------------------------------------------------------ cricket view swipes

    [Theory]
    [InlineData(CricketBattleDrag.UpDown.up, -150f, "")]
    [InlineData(CricketBattleDrag.UpDown.down, -150f, "ChangeBattlePrepareView false")]
    [InlineData(CricketBattleDrag.UpDown.up, 150f, "ChangeBattlePrepareView true")]
    [InlineData(CricketBattleDrag.UpDown.down, 150f, "")]
    [InlineData(CricketBattleDrag.UpDown.up, 100f, "")]
    public void A_cricket_view_swipe_switches_only_toward_the_other_position(CricketBattleDrag.UpDown view, float dy, string call)
    {
        var camera = UiTestCamera.Make(360f);
        // The strip spans y 60 to 660, so a move of 150 from 360 ends at 210 or 510 and stays on
        // it.
        var strip = UiBox(camera, "Strip", Vector2.Zero, new Vector2(400, 600));
        var drag = new CricketBattleDrag { curType = view };
        strip.AddComponent(drag);
        Finger(1, 640, 360);
        Finger(1, 640, 360 + dy);
        Lift(1);
        Assert.Equal(call, Calls());
        // The swipe only reports to the script; curType keeps the value it was given.
        Assert.Equal(view, drag.curType);
    }

    // ------------------------------------------------------------ function icon

    [Fact]
    public void The_function_icon_faces_the_camera_reports_clicks_off_the_interface_and_finds_a_cloned_camera()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var icon = new SceneObject("Icon");
        icon.Transform.Position = new Vector3(0, 0, 0);
        icon.AddComponent<BoxCollider>().Size = Vector3.One;
        var lockIcon = icon.AddComponent<FunctionIconLock>();
        // The object handed to Run reaches the chunk through its varargs, and the id set here
        // returns as the argument of the click call.
        _s.Run("local icon = ...; icon:SetFunctionID(12)", lockIcon);
        _s.Fx.Frame();
        Assert.Same(cam, lockIcon.ObjCamera);

        // The icon lies straight ahead of the camera, so the centre of the screen hits it.
        _s.Fx.Input.MoveMouse(new Vector2(640, 360)).PressMouse();
        _s.Fx.Frame();
        _s.Fx.Input.ReleaseMouse();
        _s.Fx.Frame();
        Assert.Equal("OnFunctionIocnClick 12", Calls());

        var ui = UiTestCamera.Make(360f);
        var cover = UiBox(ui, "Cover", Vector2.Zero, new Vector2(100, 100));
        // The mouse is still at the same pixel, but the cover now lies there on the interface, so
        // the icon must stay silent.
        _s.Fx.Input.PressMouse();
        _s.Fx.Frame();
        _s.Fx.Input.ReleaseMouse();
        _s.Fx.Frame();
        Assert.Equal("", Calls());
        SceneObject.DestroyNow(cover);

        // Up and back toward the camera: 45 degrees from up, 135 from forward.
        cam.Transform.Position = new Vector3(0, 5, -5);
        _s.Fx.Frame();
        FacesAs(icon, new Vector3(45, 135, 0));

        SceneObject.DestroyNow(cam);
        // With its camera destroyed the icon has to find another during the next frame, and this
        // object can only be recognised by its name.
        var clone = new SceneObject(FunctionIconLock.CloneCameraName);
        clone.Transform.Position = new Vector3(0, 10, 0);
        _s.Fx.Frame();
        Assert.Same(clone, lockIcon.ObjCamera);
        // The clone is straight above the icon, so the direction to it is 0 degrees from up and 90
        // from forward.
        FacesAs(icon, new Vector3(0, 90, 0));
    }

    /// <summary>
    /// Compares rotations as quaternions, because one rotation can be written as several Euler
    /// triples. The absolute value is needed since a quaternion and its negative turn alike. The
    /// reference is destroyed before the assertion, so a failure does not leave it in the scene.
    /// </summary>
    private static void FacesAs(SceneObject obj, Vector3 euler)
    {
        var reference = new SceneObject("Reference");
        reference.Transform.EulerAngles = euler;
        float dot = MathF.Abs(Quaternion.Dot(reference.Transform.Rotation, obj.Transform.Rotation));
        SceneObject.DestroyNow(reference);
        Assert.True(dot > 0.9999f, $"{obj.Transform.EulerAngles} is not {euler}");
    }

    // ------------------------------------------------------------ click entries

    private (SceneObject Box, List<string> Heard) ClickWorld()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        cam.AddComponent<EventUtil>();
        var box = new SceneObject("Box") { Layer = Layers.Icon3D };
        // EventUtil equips its camera with the ray caster, event system and input module, which
        // are looked for after one frame. The box is on Icon3D so that the ray caster's mask lets
        // it through.
        _s.Fx.Frame();
        Assert.Equal(Layers.Mask(30), cam.GetComponent<PointerRayCaster>()!.EventMask);
        Assert.NotNull(cam.GetComponent<PointerEventSystem>());
        Assert.NotNull(cam.GetComponent<PointerInputModule>());
        return (box, new List<string>());
    }

    private void Click()
    {
        Finger(0, 640, 360);
        Lift(0);
    }

    [Fact]
    public void Two_click_entries_on_one_object_both_fire_on_one_click_and_a_removed_one_stops()
    {
        var (box, heard) = ClickWorld();
        var first = EventUtil.AddClickEvent(box, d => heard.Add("native " + d.PressedObject!.Name));
        // The box was made without a collider; AddClickEvent adds one, since a ray needs something
        // to hit.
        Assert.IsType<BoxCollider>(box.GetComponent<Collider>());
        _s.Run("""
            local box = ...
            -- The entry comes with the data: the script's handler takes itself off after its first click.
            EventUtil.AddClickEvent(box, function(data, e)
              calls[#calls + 1] = "script " .. data.PressedObject.Name
              EventUtil.RemoveClickEvent(data.PressedObject, e)
            end)
            """, box);
        Assert.Equal(2, box.GetComponent<PointerEventTrigger>()!.Triggers.Count);
        Click();
        Assert.Equal(["native Box"], heard);
        Assert.Equal("script Box", Calls());
        // The script's entry took itself off while the click was being handed out, and the native
        // one was still called; only that one is left.
        Assert.True(box.GetComponent<PointerEventTrigger>()!.Triggers.Count == 1, string.Join("\n", _s.Fx.Errors));

        EventUtil.RemoveClickEvent(box, first);
        Click();
        // The single entry dates from the first click, so the second click added nothing.
        Assert.Single(heard);
        Assert.Equal("", Calls());
    }

    [Fact]
    public void A_click_with_a_widget_under_the_pointer_calls_nothing_and_a_missing_function_adds_nothing()
    {
        var (box, heard) = ClickWorld();
        EventUtil.AddClickEvent(box, d => heard.Add("native"));
        var other = new SceneObject("Other") { Layer = Layers.Icon3D };
        // In the middle of an argument list the varargs shrink to one value, the object, so nil
        // arrives as the function.
        _s.Run("assert(EventUtil.AddClickEvent(..., nil) == nil)", other);
        Assert.Null(other.GetComponent<PointerEventTrigger>());
        Assert.Null(other.GetComponent<Collider>());

        var ui = UiTestCamera.Make(360f);
        UiBox(ui, "Cover", Vector2.Zero, new Vector2(100, 100));
        // The box has its entry, so it is the cover at the same pixel that keeps the click away
        // from it.
        Click();
        Assert.Empty(heard);
    }
}
