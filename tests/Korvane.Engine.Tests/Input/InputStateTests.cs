/*
 * Checks what the engine reports after raw mouse input: the mouse axes, the mouse as a finger, and
 * whether a point lies over the interface. Axes and touch deltas are differences between one frame
 * and the next, so those tests set a position, run a frame, move and run another before they read.
 */
using System.Numerics;
using Korvane.Engine.Input;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Engine.Tests.Input;

public sealed class InputStateTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_mouse_axes_are_the_movement_since_the_last_frame_times_the_sensitivity_with_y_up()
    {
        var input = _host.Engine.Input;
        _host.Input.MoveMouse(new Vector2(300, 200));
        _host.Frame();
        Assert.Equal(0, input.GetAxis("Mouse X"));           // the first frame has nothing to move from

        _host.Input.MoveMouse(new Vector2(310, 180));
        _host.Frame();
        Assert.Equal(1f, input.GetAxis("Mouse X"), 5);        // 10 pixels right at 0.1 a pixel
        Assert.Equal(2f, input.GetAxis("Mouse Y"), 5);        // 20 pixels up the screen

        input.MouseSensitivity = 0.5f;
        // Four pixels left at 0.5 a pixel give -2.
        _host.Input.MoveMouse(new Vector2(306, 180));
        _host.Frame();
        Assert.Equal(-2f, input.GetAxis("Mouse X"), 5);
        Assert.Equal(0f, input.GetAxis("Mouse Y"), 5);
        // With no new movement the axis falls back to 0 instead of keeping its last value.
        _host.Frame();
        Assert.Equal(0f, input.GetAxis("Mouse X"));
        Assert.Throws<ArgumentException>(() => input.GetAxis("Horizontal"));
    }

    [Fact]
    public void The_touch_device_switch_feeds_the_mouse_as_one_finger()
    {
        var input = _host.Engine.Input;
        Assert.False(input.IsMobilePlatform);
        // Off first, so that the True below can only come from the device switch.
        input.MouseAsTouch = false;
        input.IsMobilePlatform = true;
        Assert.True(input.MouseAsTouch);

        // The press gets its own frame, so the touch has begun before the move; the next frame
        // then reports Moved with 520 - 500 = 20 as its delta.
        _host.Input.MoveMouse(new Vector2(500, 100)).PressMouse();
        _host.Frame();
        _host.Input.MoveMouse(new Vector2(520, 100));
        _host.Frame();
        Assert.Equal(1, input.TouchCount);
        Assert.Equal(new Touch(0, new Vector2(520, 100), new Vector2(20, 0), TouchPhase.Moved), input.GetTouch(0));
    }

    [Fact]
    public void A_point_is_over_the_interface_on_a_touchable_box_or_as_the_event_system_answers()
    {
        var cameraObj = new SceneObject("UICamera") { Layer = Layers.UI };
        var camera = cameraObj.AddComponent<Camera>();
        camera.Orthographic = true;
        // 300 is half the 600 pixel height, so one unit is one pixel and the sprite covers 350 to
        // 450 across and 250 to 350 down.
        camera.OrthographicSize = 300f;
        camera.CullingMask = Layers.Mask(Layers.UI);
        var button = new SceneObject("Button", cameraObj.Transform) { Layer = Layers.UI };
        button.AddComponent<SpriteWidget>();                  // 100 x 100 in the middle of the 800 x 600 screen
        button.AddComponent<BoxCollider>();
        _host.Frame();

        Assert.True(UiPointer.IsOverUi(new Vector2(400, 300)));
        Assert.False(UiPointer.IsOverUi(new Vector2(100, 100)));
        button.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(UiPointer.IsOverUi(new Vector2(400, 300)));

        // No box lies at (100, 100), so only this predicate can make the answer true, and passing
        // null takes it away again.
        UiPointer.UseEventSystem(p => p.X < 200);
        Assert.True(UiPointer.IsOverUi(new Vector2(100, 100)));
        UiPointer.UseEventSystem(null);
        Assert.False(UiPointer.IsOverUi(new Vector2(100, 100)));
    }
}
