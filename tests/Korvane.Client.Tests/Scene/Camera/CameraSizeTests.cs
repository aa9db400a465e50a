/*
 * Checks how a camera's field of view is fitted to the screen's shape, by CameraSize on request
 * and by CameraAdjust from frame to frame. CameraSize keeps its scale in static state, so the
 * class resets it before and after each test. The screen size is fixed when the fixture is made,
 * which is why each test builds its own.
 */
using Korvane.Client.Scene.Cameras;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Tests.Scene.Cameras;

public sealed class CameraSizeTests : IDisposable
{
    private FrameFixture? _fx;

    public CameraSizeTests() => CameraSize.Reset();

    public void Dispose()
    {
        CameraSize.Reset();
        _fx?.Dispose();
    }

    /// <summary>
    /// Call it once per test: _fx holds one fixture, and Dispose releases just that one.
    /// </summary>
    private Camera NewCamera(int w, int h, float fov = 60)
    {
        _fx = new FrameFixture(width: w, height: h);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    /// <summary>
    /// The expected scale is 1920 x height / width over 1080, held at 1 or more: 2048 x 1536 gives
    /// 1440 / 1080, while 2340 x 1080 would give about 886 / 1080 and stays at 1.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(2340, 1080, 1f)]
    [InlineData(2048, 1536, 1440f / 1080f)]
    [InlineData(1080, 1920, 3413.3333f / 1080f)]
    public void Init_multiplies_the_field_of_view_by_the_screens_scale(int w, int h, float scale)
    {
        var cam = NewCamera(w, h);
        CameraSize.Init3DCameraSize(cam);
        Assert.Equal(scale, CameraSize.Scale, 3);
        Assert.Equal(60 * scale, cam.FieldOfView, 3);
        CameraSize.Init3DCameraSize(cam);
        Assert.Equal(60 * scale * scale, cam.FieldOfView, 3);   // a second call multiplies again
    }

    [Fact]
    public void Set_field_of_view_before_init_takes_the_scale_from_the_screen_and_touches_no_other_camera()
    {
        var cam = NewCamera(2048, 1536, fov: 50);
        var other = new SceneObject("other").AddComponent<Camera>();
        other.FieldOfView = 45;
        CameraSize.SetFieldOfView(cam, 30);
        Assert.Equal(1440f / 1080f, CameraSize.Scale, 4);
        Assert.Equal(40f, cam.FieldOfView, 3);
        Assert.Equal(45f, other.FieldOfView);
        // The scale applies to the value passed in, not to the current 40: 60 x 4/3 is 80.
        CameraSize.SetFieldOfView(cam, 60);
        Assert.Equal(80f, cam.FieldOfView, 3);
    }

    [Theory]
    [InlineData(2160, 1080, 60f, 53.3333f)]
    [InlineData(1920, 1080, 60f, 60f)]
    [InlineData(2048, 1536, 45f, 60f)]
    public void Adjust_factor_rounds_the_reference_height_and_is_not_held_at_one(int w, int h, float fov, float expected)
    {
        // At 2160 x 1080 the reference height is 960, so the factor is 960 / 1080 and 60 becomes
        // 53.3333.
        _fx = new FrameFixture(width: w, height: h);
        Assert.Equal(expected, CameraAdjust.GetAdjustFOV(fov), 3);
    }

    [Fact]
    public void Camera_adjust_corrects_a_changed_field_of_view_once_in_the_frame_it_changed()
    {
        var cam = NewCamera(2160, 1080, fov: 60);
        var adjust = cam.SceneObject.AddComponent<CameraAdjust>();
        Assert.Equal(53.3333f, adjust.preFOV, 3);
        Assert.Equal(60f, cam.FieldOfView);        // not changed on creation
        _fx!.Frame();
        Assert.Equal(53.3333f, cam.FieldOfView, 3);  // the first frame corrects the authored value
        _fx.Frame();
        Assert.Equal(53.3333f, cam.FieldOfView, 3);  // and only once
        cam.FieldOfView = 90;
        _fx.Frame();
        Assert.Equal(80f, cam.FieldOfView, 3);
        // preFOV is 80 by now. Scaling it once more would give about 71.1, so a repeated
        // correction would show.
        cam.FieldOfView = adjust.preFOV;             // exactly the expected value: not corrected
        _fx.Frame();
        Assert.Equal(80f, cam.FieldOfView, 3);
    }
}
