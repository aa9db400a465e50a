/*
 * Drives the touch router with simulated fingers and a mouse, and checks what it reports to
 * listeners, swipes and sounds. Box makes a touchable sprite whose handlers write into the shared
 * _events list, so a test can compare both the notices and their order. Touch and Lift change the
 * input and then run a frame, in which the router handles the change; a test that skips the frame
 * would see nothing. Router gives the live touch records and the hover state.
 */
using System.Numerics;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Engine.Tests.UI;

/// <summary>The event system beyond press and click: records, drags, drops, double clicks, long presses, hover, notices, clips.</summary>
public sealed class UiEventSystemTests : IDisposable
{
    // 800 × 600 headless screen; one world unit is one pixel, (0, 0) the screen centre.
    private readonly TestHost _host = new();
    /// <summary>
    /// Filled in the order the handlers run; entries pile up over a whole test, so later counts
    /// include earlier touches.
    /// </summary>
    private readonly List<string> _events = new();
    private readonly Camera _camera;

    public UiEventSystemTests()
    {
        // The constructor body runs after the field initialisers, so the host already exists here.
        _camera = UiTestCamera.Make();
    }

    public void Dispose() => _host.Dispose();

    private UiTouchRouter Router => UiTouchRouter.Of(_host.Engine);

    /// <summary>
    /// Only OnLongPress is left unset, and the test that needs it adds its own. The box is given no
    /// size, so it takes the sprite's.
    /// </summary>
    private SceneObject Box(string name, Vector3 at, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent ?? _camera.Transform) { Layer = Layers.UI };
        obj.Transform.LocalPosition = at;
        obj.AddComponent<SpriteWidget>();
        obj.AddComponent<BoxCollider>();
        var l = UiEventListener.Get(obj);
        l.OnClick = o => _events.Add("click " + o.Name);
        l.OnDoubleClick = o => _events.Add("double " + o.Name);
        l.OnPress = (o, down) => _events.Add((down ? "press " : "release ") + o.Name);
        l.OnDragStart = o => _events.Add("drag-start " + o.Name);
        l.OnDrag = (o, d) => _events.Add($"drag {o.Name} {d.X},{d.Y}");
        l.OnDrop = (o, d) => _events.Add($"drop {d.Name} on {o.Name}");
        l.OnDragEnd = o => _events.Add("drag-end " + o.Name);
        l.OnHover = (o, over) => _events.Add((over ? "over " : "out ") + o.Name);
        l.OnNotice = (o, n, a) => _events.Add($"notice {o.Name} {n} {a}");
        return obj;
    }

    /// <summary>
    /// Repeated calls move the same finger, number 1, until Lift; the frame after each one makes it
    /// a separate step.
    /// </summary>
    private void Touch(float x, float y) { _host.Input.TouchDown(1, new Vector2(x, y)); _host.Frame(); }
    private void Lift() { _host.Input.TouchUp(1); _host.Frame(); }

    [Fact]
    public void A_drag_starts_past_the_threshold_moves_in_ui_units_drops_on_the_surface_and_clicks_nobody()
    {
        _camera.OrthographicSize = 150f; // two pixels per unit
        Box("Item", new Vector3(-100, 0, 0));
        Box("Slot", new Vector3(100, 0, 0));

        Touch(200, 300); // the middle of Item
        var record = Router.GetTouch(1)!;
        Assert.Equal(new Vector2(200, 300), record.Position); // lower-left origin: the middle row reads the same
        Assert.Equal("Item", record.Pressed!.Name);
        Assert.True(Router.IsOverUI);

        Touch(204, 300); // under the threshold: no drag
        // Input y counts from the top, so 290 is 310 from the bottom. The first drag is measured
        // from the last position, (204, 300), not from the press: 16 px and 10 px at two pixels
        // per unit give 8,5. The next step gives 380 / 2 = 190 and -10 / 2 = -5.
        Touch(220, 290); // 20 px right and 10 px down the screen
        Assert.Equal("Item", Router.GetTouch(1)!.Dragged!.Name);
        Assert.Equal(new Vector2(220, 310), Router.GetTouch(1)!.Position);
        Touch(600, 300);
        Lift();

        Assert.Equal(["press Item", "drag-start Item", "drag Item 8,5", "drag Item 190,-5", "drop Item on Slot", "drag-end Item", "release Item"], _events);
        Assert.Null(Router.GetTouch(1));
        // The last hit outlives the touch, whose own record is gone once the finger is lifted.
        Assert.Equal("Slot", Router.LastHit!.Value.SceneObject.Name);
    }

    [Theory]
    [InlineData(0.1, true)]
    [InlineData(0.4, false)]
    public void A_second_click_soon_after_on_the_same_object_is_a_double_click(double gap, bool twice)
    {
        Box("A", Vector3.Zero);
        Touch(400, 300); Lift();
        // The real pause is slightly longer than the gap, as Touch and Lift run frames of their
        // own.
        _host.Frame(gap);
        Touch(400, 300); Lift();
        Assert.Equal(twice ? 1 : 0, _events.Count(e => e == "double A"));
        // The second click is still reported as a click, with the double click on top of it.
        Assert.Equal(2, _events.Count(e => e == "click A"));
    }

    [Fact]
    public void A_long_press_fires_once_on_game_time_and_only_while_the_box_is_on()
    {
        var a = Box("A", Vector3.Zero);
        var l = a.GetComponent<UiEventListener>()!;
        l.OnLongPress = o => _events.Add("long " + o.Name);

        // No time set: never.
        Touch(400, 300); _host.Frames(60); Lift();
        Assert.DoesNotContain("long A", _events);

        l.LongPressTime = 0.5f;
        Touch(400, 300);
        Assert.NotNull(l.LongPressStart);
        _host.Frame(0.3);
        Assert.DoesNotContain("long A", _events);
        // The two steps add up to 0.6 s and pass the 0.5 s limit; the ten frames after them show
        // that holding on does not fire again.
        _host.Frame(0.3);
        _host.Frames(10);
        Assert.Single(_events, "long A");
        Lift();

        // Released early: nothing. Box switched off mid-press: nothing.
        Touch(400, 300); _host.Frame(0.2); Lift(); _host.Frames(40, 0.05);
        // Switching the box off also clears the start time, so a full second of further holding
        // brings nothing.
        Touch(400, 300); a.GetComponent<BoxCollider>()!.Enabled = false; _host.Frame(1.0);
        Assert.Single(_events, "long A");
        Assert.Null(l.LongPressStart);
    }

    [Fact]
    public void The_mouse_hovers_notices_reach_listeners_and_the_over_ui_flag_follows_the_pointer()
    {
        Box("A", Vector3.Zero);
        _host.Input.MoveMouse(new Vector2(400, 300)); _host.Frame();
        Assert.Equal("A", Router.HoveredObject!.Name);
        Assert.True(Router.IsOverUI);
        _host.Input.MoveMouse(new Vector2(10, 10)); _host.Frame();
        Assert.Null(Router.HoveredObject);
        Assert.False(Router.IsOverUI);

        Router.Notify(SceneObject.Find("A"), "OnSelect", 7);
        // Without a target the call does nothing and does not throw, so the list below holds a
        // single notice.
        Router.Notify(null, "OnSelect");
        Assert.Equal(["over A", "out A", "notice A OnSelect 7"], _events);
    }

    [Fact]
    public void A_box_outside_its_panels_clip_takes_no_touches()
    {
        var panelObj = new SceneObject("Panel", _camera.Transform) { Layer = Layers.UI };
        var panel = panelObj.AddComponent<Panel>();
        panel.Clipping = PanelClipping.Rect;
        panel.BaseClipRegion = new Vector4(0, 0, 200, 200);
        Box("Inside", Vector3.Zero, panelObj.Transform);
        // The clip reaches from -100 to 100 and this box from 200 to 300, so the touch at pixel
        // 650, world x = 250, hits the box but not the clip.
        Box("Outside", new Vector3(250, 0, 0), panelObj.Transform);

        Touch(400, 300); Lift();
        Touch(650, 300); Lift();
        Assert.Equal(["press Inside", "release Inside", "click Inside"], _events);
        Assert.False(Router.IsOverUI);

        // Moving the clip over it makes it touchable.
        panel.ClipOffset = new Vector2(250, 0);
        // The clip now covers 150 to 350 while the boxes have stayed where they were.
        Touch(650, 300); Lift();
        Assert.Contains("click Outside", _events);
    }

    [Fact]
    public void A_swipe_off_the_ui_turns_its_object_about_y_and_one_that_began_on_a_box_does_not()
    {
        Box("A", Vector3.Zero);
        var model = new SceneObject("Model");
        model.AddComponent<SwipeRotate>().Sensitivity = 0.5f;

        // The swipe starts in empty space, since A covers only pixels 350 to 450 across. 40 px ×
        // 0.5 = 20 degrees, and -20 reads back as 340.
        Touch(100, 100); Touch(140, 100); Lift(); // 40 px right: -20 degrees
        Assert.Equal(340f, model.Transform.LocalEulerAngles.Y, 2);
        Touch(400, 300); Touch(440, 300); Lift(); // began on the box
        Assert.Equal(340f, model.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void A_play_sound_plays_on_its_trigger_and_one_set_to_custom_only_when_told()
    {
        var a = Box("A", Vector3.Zero);
        var sound = a.AddComponent<PlaySound>();
        sound.Clip = new Korvane.Engine.Platform.AudioClip("tick", 0.5);
        var audio = (Korvane.Engine.Headless.NullAudioBackend)_host.Engine.Platform.Audio;
        // Counts only this test's clip among the sounds the silent backend holds as playing.
        int Plays() => audio.Playing.Count(p => p.Clip == sound.Clip);
        Touch(400, 300); Lift();
        Assert.Equal(1, Plays()); // on the click

        sound.TriggerOn = PlaySoundTrigger.Custom;
        // With the custom trigger this click adds no sound, so the count is still 1 after it and
        // the silent call.
        Touch(400, 300); Lift();
        sound.Play(0f); // silent volume: nothing
        Assert.Equal(1, Plays());
        sound.Play();
        Assert.Equal(2, Plays());
    }
}
