/*
 * Exercises the test-scene tools through simulated input and whole engine frames. Most tests add a
 * tool to a SceneObject, feed touches, mouse moves or keys into the fixture, run a frame so that
 * the tool reacts, and then compare its fields, the window size, the drawn items or the debug
 * lines. Input takes effect when a frame runs, so the order of input calls and Frame calls is part
 * of what is tested. The camera tests share Orbit, which builds numbered targets and a camera rig
 * around them.
 */
using System.Numerics;
using Korvane.Client.DevTools;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.Headless;
using Korvane.Engine.Input;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Tests.DevTools;

/// <summary>The test-scene tools: the scene button, the resolution tools, the model-browsing camera and the range ring.</summary>
public sealed class SceneToolTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own engine,
    /// window and input, and Dispose releases them afterwards.
    /// </summary>
    private readonly FrameFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Looks for the exact text among the draws in Render.Frame, so a frame has to be run after a
    /// change before the answer reflects it.
    /// </summary>
    private bool Drawn(string text) => _fx.Render.Frame.Any(d => d.Kind == DrawKind.Text && d.Text == text);

    private void Click(string text) => GuiPress.Click(_fx, text);

    /// <summary>
    /// The rows cover the four combinations of name and switch: with an empty name or with isBol
    /// false nothing is drawn, and the last row, which has both, shows the button.
    /// </summary>
    [Theory]
    [InlineData("", true, false)]
    [InlineData("", false, false)]
    [InlineData("next", false, false)]
    [InlineData("next", true, true)]
    public void The_scene_button_shows_only_with_a_scene_name_and_once_switched_on(string scene, bool isBol, bool shown)
    {
        var change = new SceneObject("Change").AddComponent<SceneChange>();
        (change.sceneName, change.isBol) = (scene, isBol);
        _fx.Frame();
        Assert.Equal(shown, Drawn("按钮"));
        Assert.Equal(shown, _fx.Render.Frame.Any(d => d.Kind == DrawKind.Rectangle && d.Rect == new Rect(500, 300, 290, 120)));
    }

    [Fact]
    public void More_than_two_fingers_switch_the_button_on_every_frame_and_a_click_loads_the_scene_as_the_only_one()
    {
        // The source answers to "next" and gives null for other names. NextRoot exists in this
        // scene data alone, so finding it later proves that the scene was loaded from here.
        _fx.Engine.SceneSources.Add(name => name == "next" ? SceneData.Parse("""{ "sceneName": "next", "objects": [ { "name": "NextRoot" } ] }""") : null);
        var change = new SceneObject("Change").AddComponent<SceneChange>();
        change.sceneName = "next";
        _fx.Input.TouchDown(1, new Vector2(1, 1)).TouchDown(2, new Vector2(2, 1)).TouchDown(3, new Vector2(3, 1));
        var seen = new List<bool>();
        for (int i = 0; i < 3; i++) { _fx.Frame(); seen.Add(change.isBol); }
        Assert.Equal(new[] { true, false, true }, seen);
        // The fingers must be lifted and frames run before isBol is set by hand; with three
        // touches still down, the next frame would flip it back to false and the button would not
        // be drawn.
        _fx.Input.ReleaseAll();
        _fx.Frame(2);
        change.isBol = true;
        _fx.Frame();

        var label = _fx.Render.Frame.Single(d => d.Kind == DrawKind.Text && d.Text == "按钮");
        Assert.Equal((40f, 500 + 4 + 110f), (label.FontSize, label.Rect.X)); // inside the box style's padding, after 110 of space; btnLeft 0
        Click("按钮");
        // The frames after the click let the load take effect. Change being gone along with
        // NextRoot being there shows that the old scene was replaced, not added to.
        _fx.Frame(3);
        Assert.Equal("next", _fx.Engine.ActiveScene.Name);
        Assert.NotNull(_fx.Engine.Find("NextRoot"));
        Assert.Null(_fx.Engine.Find("Change"));
    }

    [Fact]
    public void The_resolution_buttons_keep_the_screen_shape_and_use_the_skins_font_size_below_1920()
    {
        var tool = new SceneObject("Resolution").AddComponent<ResolutionTest>();
        Assert.Equal((1280, 720), (tool.CurrentWidth, tool.CurrentHeight));
        _fx.Frame();
        Assert.Equal(0, tool.FontSize);
        var button = _fx.Render.Frame.First(d => d.Kind == DrawKind.Rectangle && d.Rect.X == 800 && d.Rect.Y == 140);
        // The button measures a tenth of 1280 by 8% of 720. The comparer allows a small tolerance
        // because 57.6 has no exact float form.
        Assert.Equal((128f, 57.6f), (button.Rect.Width, button.Rect.Height), new FloatPairComparer());

        Click("720p分辨率");
        Assert.Equal((1280, 720, true), (_fx.Window.Width, _fx.Window.Height, _fx.Engine.Screen.FullScreen));
        Click("1080p分辨率");
        Assert.Equal((1920, 1080), (_fx.Window.Width, _fx.Window.Height));
        // The font size is worked out again during a frame, so one must run after the resize
        // before 24 can be read.
        _fx.Frame();
        Assert.Equal(24, tool.FontSize); // a whole 1920 now
        // Goes back to the 1280 × 720 that the tool held when it was added, although the window is
        // 1920 × 1080 by now.
        Click("原始分辨率");
        Assert.Equal((1280, 720), (_fx.Window.Width, _fx.Window.Height));
    }

    [Fact]
    public void The_picture_sizes_wait_for_the_component_to_be_enabled()
    {
        var holder = new SceneObject("Holder");
        // The holder is switched off before the component is added, so the component is not
        // enabled yet and the first LowImage leaves the window as it is. SetActive(true) enables
        // it at once, with no frame in between.
        holder.SetActive(false);
        var picture = holder.AddComponent<ImageResolution>();
        picture.LowImage();
        Assert.Equal((1280, 720), (_fx.Window.Width, _fx.Window.Height));
        holder.SetActive(true);
        Assert.True(picture.IsStar);
        picture.LowImage();
        Assert.Equal((1024, 576), (_fx.Window.Width, _fx.Window.Height));
        picture.CenterImage(); // of the screen as it is now
        // Nine tenths of the current 1024 × 576 is 921.6 × 518.4, cut to whole pixels. Taken from
        // the starting 1280 × 720 it would have been 1152 × 648.
        Assert.Equal((921, 518), (_fx.Window.Width, _fx.Window.Height));
    }

    /// <summary>
    /// An angle beyond a full turn is shifted by 360 before the clamp: −400 becomes −40 and 400
    /// becomes 40. Exactly −360 is not shifted and stays, while 90 and −10 are simply held to 80
    /// and 0.
    /// </summary>
    [Theory]
    [InlineData(-400f, -360f, 360f, -40f)]
    [InlineData(400f, -360f, 360f, 40f)]
    [InlineData(90f, 0f, 80f, 80f)]
    [InlineData(-10f, 0f, 80f, 0f)]
    [InlineData(-360f, -360f, 360f, -360f)]
    [InlineData(30f, 0f, 80f, 30f)]
    public void ClampAngle_turns_back_past_a_full_turn_then_clamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, LightFollowCameraMove.ClampAngle(angle, min, max));

    // The test scene's container with n numbered descendants (nested one level below every sixth).
    private static SceneObject Container(int n)
    {
        // Number 91 lies past the largest number of targets used here, 90, so the container never
        // shares a name with one of its targets.
        var container = new SceneObject(LightFollowCameraMove.Numbered(91));
        Transform parent = container.Transform;
        for (int i = 1; i <= n; i++)
        {
            var o = new SceneObject(LightFollowCameraMove.Numbered(i), parent);
            o.Transform.Position = new Vector3(i, 0, 0);
            // After object 6 the parent is object 6, so 7 goes under it; 7 is no multiple of six,
            // so 8 goes back under the container. Objects 7, 13, 19 and so on are therefore
            // grandchildren, which a search through direct children would miss.
            parent = i % 6 == 0 ? o.Transform : container.Transform;
        }
        return container;
    }

    private LightFollowCameraMove Orbit(int targets)
    {
        // The targets are built and the camera assigned before the frame below, because the rig
        // needs both by the time that frame runs.
        Container(targets);
        var camObj = new SceneObject("Main Camera");
        var orbit = camObj.AddComponent<LightFollowCameraMove>();
        orbit.cam = camObj.AddComponent<Camera>();
        _fx.Frame();
        return orbit;
    }

    [Fact]
    public void Targets_step_within_a_layer_of_18_and_layers_within_5()
    {
        var orbit = Orbit(90);
        Assert.Equal(90, orbit.targets.Length);
        Assert.Equal("SceneObject (1)", orbit.target!.SceneObject.Name);
        // From index 0, 17 steps reach index 17, which is object 18; one more wraps to index 0 of
        // the same layer instead of going on to object 19.
        for (int i = 0; i < 17; i++) orbit.changeTarget();
        Assert.Equal("SceneObject (18)", orbit.target.SceneObject.Name);
        orbit.changeTarget(); // the 18th step
        Assert.Equal((0, "SceneObject (1)"), (orbit.index, orbit.target.SceneObject.Name));

        orbit.changeTarget();
        orbit.changeCeng();
        Assert.Equal("SceneObject (20)", orbit.target.SceneObject.Name); // index 1 of layer 1
        // The object number is layer × 18 + index + 1, and changing layers keeps the index. With
        // index 1, layer 1 gives 20, layer 4 gives 74 and layer 0 gives 2.
        for (int i = 0; i < 3; i++) orbit.changeCeng();
        Assert.Equal("SceneObject (74)", orbit.target.SceneObject.Name);
        orbit.changeCeng(); // from 4 back to 0
        Assert.Equal((0, "SceneObject (2)"), (orbit.curCeng, orbit.target.SceneObject.Name));
    }

    [Fact]
    public void A_scene_with_fewer_targets_keeps_the_target_and_says_why()
    {
        // Of 20 targets, layer 1 holds numbers 19 and 20. The first change finds 19; the second
        // would need 2 × 18 + 1 = 37, so the target stays and the missing number is logged.
        var orbit = Orbit(20);
        orbit.changeCeng();
        Assert.Equal("SceneObject (19)", orbit.target!.SceneObject.Name);
        orbit.changeCeng();
        Assert.Equal("SceneObject (19)", orbit.target.SceneObject.Name);
        Assert.Contains(_fx.Log, e => e.Message.Contains("has no target 37", StringComparison.Ordinal));
        Assert.Empty(LightFollowCameraMove.FindTargets(null));
    }

    [Fact]
    public void The_mouse_orbits_around_the_target_and_the_wheel_sets_the_distance_within_its_bounds()
    {
        var orbit = Orbit(1);
        orbit.initY = 10;
        _fx.Input.MoveMouse(new Vector2(400, 300));
        // This frame takes in the jump to the starting point with the button up, and the next one
        // starts the drag without movement, so the later 100 px are the whole of the drag.
        _fx.Frame();
        _fx.Input.PressMouse();
        _fx.Frame();
        _fx.Input.MoveMouse(new Vector2(400, 200)); // 100 px up: "Mouse Y" 10, initY −= 10 × 250 × 0.02
        _fx.Frame();
        // The drag takes off 10 × 250 × 0.02 = 50, and 10 − 50 = −40 is held to 0. With pitch and
        // yaw both 0 the camera stands straight behind the target, at the starting distance of 5
        // along −Z.
        Assert.Equal(0f, orbit.initY); // clamped to yMinLimit
        var cam = orbit.cam!.Transform;
        Assert.Equal(orbit.target!.Position + new Vector3(0, 0, -5), cam.Position, new VectorComparer());
        _fx.Input.ReleaseMouse().ScrollWheel(new Vector2(0, 20));
        _fx.Frame();
        Assert.Equal(0f, orbit.distance); // 5 − 0.5 × 20, clamped to minDistance
        _fx.Input.ScrollWheel(new Vector2(0, -40));
        _fx.Frame();
        // Scrolling by −40 adds 0.5 × 40 = 20 to the distance of 0, which is held to the maximum
        // of 10.
        Assert.Equal(10f, orbit.distance);
        Assert.Equal(orbit.target.Position + new Vector3(0, 0, -10), cam.Position, new VectorComparer());
    }

    /// <summary>
    /// Draws a 300 × 300 button from the corner of the screen. The press at (100, 100) and the end
    /// of the drag at (200, 150) both fall inside it.
    /// </summary>
    private sealed class Panel : Behaviour
    {
        protected override void OnInterface(Korvane.Engine.UI.Gui gui) => gui.Button(new Rect(0, 0, 300, 300), "panel", gui.Skin.Button);
    }

    [Fact]
    public void A_drag_that_starts_on_an_interface_button_leaves_the_camera_alone()
    {
        var orbit = Orbit(1);
        new SceneObject("Panel").AddComponent<Panel>();
        _fx.Input.MoveMouse(new Vector2(100, 100));
        _fx.Frame();
        var before = orbit.cam!.Transform.Position;
        _fx.Input.PressMouse();
        _fx.Frame();
        _fx.Input.MoveMouse(new Vector2(200, 150));
        _fx.Frame();
        Assert.Equal((0f, 0f), (orbit.initX, orbit.initY));
        Assert.Equal(before, orbit.cam.Transform.Position);
    }

    [Fact]
    public void On_a_phone_a_spread_brings_the_camera_in_a_pinch_takes_it_out_and_the_light_turns_toward_the_yaw()
    {
        // Must be set before Orbit is called, because Orbit already runs a frame of the camera
        // rig.
        _fx.Engine.Input.IsMobilePlatform = true;
        var orbit = Orbit(1);
        var light = new SceneObject("Light");
        orbit.LightObj = light;
        orbit.xEngler = 90;
        // The first frame with both fingers gives a gap of 100 px to compare with. The gap then
        // grows to 200, which lessens the distance, and shrinks to 50, which raises it again.
        _fx.Input.TouchDown(1, new Vector2(300, 300)).TouchDown(2, new Vector2(400, 300));
        _fx.Frame();
        _fx.Input.TouchDown(2, new Vector2(500, 300)); // spread
        _fx.Frame();
        float afterSpread = orbit.distance;
        _fx.Input.TouchDown(2, new Vector2(350, 300)); // pinch
        _fx.Frame();
        Assert.True(afterSpread < 5f && orbit.distance > afterSpread, $"{afterSpread} then {orbit.distance}");
        // The light moved a little of the way (0.5 × the frame time) toward (50, 90, 0).
        var goal = Transform.FromEuler(new Vector3(50, 90, 0));
        // Gives the angle between the two rotations in radians. Abs is needed because q and −q are
        // the same rotation, and Min because rounding can lift the dot product above 1, where Acos
        // returns NaN.
        float angle = 2 * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(light.Transform.Rotation, goal))));
        Assert.InRange(angle, 0.1f, 2.0f);
        // The camera stands at the clamped pitch, at the distance from the target.
        Assert.Equal(orbit.distance, Vector3.Distance(orbit.cam!.Transform.Position, orbit.target!.Position), 3);
    }

    [Fact]
    public void Zoom_narrows_the_field_of_view_within_10_and_85()
    {
        var orbit = Orbit(1);
        // The field of view loses the product of the two arguments: 60 − 0, then 60 − 20 = 40,
        // then 40 − 100 held to 10, then 10 + 100 held to 85.
        orbit.ZoomCamera(0, 100);
        Assert.Equal(60f, orbit.cam!.FieldOfView);
        orbit.ZoomCamera(10, 2);
        Assert.Equal(40f, orbit.cam.FieldOfView);
        orbit.ZoomCamera(100, 1);
        Assert.Equal(10f, orbit.cam.FieldOfView);
        orbit.ZoomCamera(-100, 1);
        Assert.Equal(85f, orbit.cam.FieldOfView);
    }

    [Fact]
    public void The_ring_has_a_vertex_more_than_its_points_closed_on_the_first_while_P_is_held()
    {
        var holder = new SceneObject("Troll");
        holder.Transform.Position = new Vector3(1, 0, 2);
        var line = holder.AddComponent<LineRenderer>();
        var ring = holder.AddComponent<TrollDrawLine>();
        _fx.Frame();
        // The step is 360 / 10 points = 36 degrees. Without P held the line has no vertices, even
        // after a frame.
        Assert.Equal(36f, ring.angle);
        Assert.Equal(0, line.PositionCount);

        _fx.Input.PressKey(Key.P);
        _fx.Frame();
        // Ten points and a repeat of the first make 11 vertices. The first lies 10 units along +Z
        // from the holder, so (1, 0, 2) gives (1, 0, 12).
        Assert.Equal(11, line.PositionCount);
        Assert.Equal(line.GetPosition(0), line.GetPosition(10));
        Assert.Equal(new Vector3(1, 0, 12), line.GetPosition(0), new VectorComparer());
        // Each next point is 36 degrees further round, the yaw going down: the second at −36°.
        var second = line.GetPosition(1) - holder.Transform.Position;
        Assert.Equal(new Vector3(-10 * MathF.Sin(36 * MathF.PI / 180), 0, 10 * MathF.Cos(36 * MathF.PI / 180)), second, new VectorComparer());
        for (int i = 0; i < 10; i++) Assert.Equal(10f, Vector3.Distance(line.GetPosition(i), holder.Transform.Position), 3);
        // Besides the ring, one debug line runs from the holder for each of the ten points; the
        // closing vertex adds none.
        var lines = DebugLines.For(_fx.Engine).Shapes;
        Assert.Equal(10, lines.Count);
        Assert.All(lines, l => Assert.Equal((holder.Transform.Position, TrollDrawLine.LineColor), (l.From, l.Color)));
        Assert.Empty(ring.points); // emptied at the end of every frame

        _fx.Input.ReleaseKey(Key.P);
        _fx.Frame();
        Assert.Equal(0, line.PositionCount);
    }

    [Fact]
    public void A_ring_without_a_line_renderer_says_so()
    {
        new SceneObject("NoLine").AddComponent<TrollDrawLine>();
        _fx.Frame();
        Assert.Contains("LineRender is NULL!", _fx.Errors);
        _fx.Input.PressKey(Key.P);
        _fx.Frame();
    }

    [Fact]
    public void The_marker_is_a_wire_sphere_of_radius_one_in_its_colour()
    {
        var marker = new SceneObject("Marker").AddComponent<Gizmo>();
        marker.Transform.Position = new Vector3(3, 4, 5);
        marker.color = new Color(1, 0, 0);
        _fx.Frame();
        marker.DrawMarkers();
        var shape = Assert.Single(DebugLines.For(_fx.Engine).Shapes);
        Assert.Equal((true, new Vector3(3, 4, 5), 1f, new Color(1, 0, 0)), (shape.IsSphere, shape.From, shape.Radius, shape.Color));
    }

    private sealed class VectorComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors that count as equal must have equal hash codes, and a hash of the coordinates
        /// could differ for two that lie within the tolerance, so a constant is returned.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    private sealed class FloatPairComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f;
        public int GetHashCode((float, float) v) => 0;
    }
}
