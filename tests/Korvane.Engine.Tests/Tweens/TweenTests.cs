/*
 * Checks the tween engine by running it frame by frame on a headless host and comparing positions,
 * scales, angles, colours and callbacks with values worked out by hand. A test starts tweens
 * through the static Tween calls, advances the host by chosen numbers of seconds, then reads the
 * scene object back. Nothing moves between frames, so the sum of the frame times fixes the
 * progress a test expects. Completion is watched on two routes, a delegate in the settings and a
 * named message that Receiver records. Tweens that must have ended, been stopped or been dropped
 * are counted through Tween.CountOf or TweenSystem.RunningCount.
 */
using System.Numerics;
using Korvane.Engine.Rendering;
using Korvane.Engine.Tweens;

namespace Korvane.Engine.Tests.Tweens;

public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so engine, clock and log are
    /// not carried over from one case to the next.
    /// </summary>
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Takes the completion messages. The tweens find Done by the text in CompleteMessage, so
    /// renaming the method breaks those tests without a compile error.
    /// </summary>
    public sealed class Receiver : Behaviour
    {
        public readonly List<string> Heard = new();
        public void Done(string text) => Heard.Add(text);
    }

    /// <summary>
    /// Leaves the other settings at their defaults, among them linear easing, which is why the
    /// expected values elsewhere are plain fractions of the way.
    /// </summary>
    private static TweenSettings Over(float duration, TweenLoop loop = TweenLoop.None) => new() { Duration = duration, Loop = loop };

    /// <summary>
    /// Three decimals absorb the float error of summed frame times, so that results can be compared
    /// by equality.
    /// </summary>
    private static float Round(float v) => MathF.Round(v, 3);

    /// <summary>
    /// Samples x after each frame, so the first entry is the state after one step and not the start
    /// position.
    /// </summary>
    private List<float> Xs(SceneObject obj, int frames, double seconds = 0.25)
    {
        var xs = new List<float>();
        for (int i = 0; i < frames; i++) { _host.Frame(seconds); xs.Add(Round(obj.Transform.Position.X)); }
        return xs;
    }

    /// <summary>
    /// The inputs are shares of the duration. OutQuadratic at 0.1 gives 1 - 0.9² = 0.19, and
    /// InOutSine at 0.25 gives (1 - cos 45°) / 2 = 0.14645. Inputs outside 0 to 1 give the value at
    /// the nearer end.
    /// </summary>
    [Theory]
    [InlineData(TweenEasing.Linear, 0.25f, 0.25f)]
    [InlineData(TweenEasing.InOutSine, 0.25f, 0.14645f)]
    [InlineData(TweenEasing.InOutSine, 0.5f, 0.5f)]
    [InlineData(TweenEasing.OutQuadratic, 0.5f, 0.75f)]
    [InlineData(TweenEasing.OutQuadratic, 0.1f, 0.19f)]
    [InlineData(TweenEasing.InOutSine, 1.5f, 1f)]   // clamped
    [InlineData(TweenEasing.OutQuadratic, -1f, 0f)]
    public void Easings_give_their_share_of_the_way(TweenEasing easing, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(easing, t), 4);

    /// <summary>
    /// Matching is case-sensitive, and a text that is not recognised, empty or null gives Unnamed
    /// instead of throwing. Unnamed is not the same as None: it also plays once, but reports no
    /// end.
    /// </summary>
    [Theory]
    [InlineData("none", TweenLoop.None)]
    [InlineData("loop", TweenLoop.Loop)]
    [InlineData("pingPong", TweenLoop.PingPong)]
    [InlineData("", TweenLoop.Unnamed)]
    [InlineData("PingPong", TweenLoop.Unnamed)]
    [InlineData(null, TweenLoop.Unnamed)]
    public void Loop_texts_are_read_exactly(string? text, TweenLoop loop) => Assert.Equal(loop, TweenLoops.FromText(text));

    // Each loop kind over 1 s, read every quarter second for two seconds, and whether it reports an end.
    [Theory]
    [InlineData(TweenLoop.None, new[] { 1f, 2f, 3f, 4f, 4f, 4f, 4f, 4f }, 1)]
    [InlineData(TweenLoop.Unnamed, new[] { 1f, 2f, 3f, 4f, 4f, 4f, 4f, 4f }, 0)]
    [InlineData(TweenLoop.Loop, new[] { 1f, 2f, 3f, 0f, 1f, 2f, 3f, 0f }, 0)]
    [InlineData(TweenLoop.PingPong, new[] { 1f, 2f, 3f, 4f, 3f, 2f, 1f, 0f }, 0)]
    public void Loop_kinds_play_once_again_or_back_and_only_a_plain_once_reports_its_end(TweenLoop loop, float[] xs, int ends)
    {
        var obj = new SceneObject("Mover");
        var receiver = obj.AddComponent<Receiver>();
        int callbacks = 0;
        // Four units in one second make one unit per quarter-second frame. At exactly 1 s Loop has
        // already wrapped and reads 0, while PingPong reads the full 4 and turns back from there.
        var handle = Tween.MoveTo(obj, new Vector3(4, 0, 0), new TweenSettings
        {
            Duration = 1, Loop = loop, OnComplete = () => callbacks++,
            CompleteTarget = obj, CompleteMessage = "Done", CompleteParameter = "end",
        });
        Assert.Equal(xs, Xs(obj, 8));
        Assert.Equal(ends, callbacks);
        // The delegate and the message must agree: both report the end, or neither does.
        Assert.Equal(ends, receiver.Heard.Count);
        // An Unnamed tween has stopped by now as well, although it reported nothing.
        Assert.Equal(loop is TweenLoop.Loop or TweenLoop.PingPong, handle.IsRunning);
    }

    [Fact]
    public void The_end_value_comes_exactly_then_the_callback_and_the_message_with_its_parameter_once()
    {
        var obj = new SceneObject("Mover");
        var receiver = obj.AddComponent<Receiver>();
        var journal = new List<string>();
        receiver.Heard.Add("before");
        Tween.ScaleTo(obj, new Vector3(3), new TweenSettings
        {
            Duration = 0.3f,
            OnUpdate = e => journal.Add("update " + Round(e)),
            OnComplete = () => journal.Add("complete at " + Round(obj.Transform.LocalScale.X)),
            CompleteTarget = obj, CompleteMessage = "Done", CompleteParameter = "end",
        });
        // The first frame reaches 0.2 / 0.3 = 0.667. The second would reach 1.333 and is held at
        // 1, so the scale is exactly 3 when the completion runs. The three frames after that would
        // show a second report if there were one.
        _host.Frames(5, 0.2);
        Assert.Equal(["update 0.667", "update 1", "complete at 3"], journal);
        Assert.Equal(["before", "end"], receiver.Heard);
        Assert.Equal(0, Tween.CountOf(obj));
    }

    [Fact]
    public void A_completion_can_chain_the_next_tween_on_the_same_object()
    {
        var obj = new SceneObject("Button");
        var scales = new List<float>();
        void Step(float to, Action? next) => Tween.ScaleTo(obj, new Vector3(to), new TweenSettings { Duration = 0.2f, OnComplete = next });
        // Goes from 1 to 0.5, then to 2, then to 1, each leg taking two frames of 0.1 s. The
        // completions start new tweens while the system is still stepping the old one, so its
        // bookkeeping must bear additions at that point.
        Step(0.5f, () => Step(2f, () => Step(1f, null)));
        for (int i = 0; i < 7; i++) { _host.Frame(0.1); scales.Add(Round(obj.Transform.LocalScale.X)); }
        // The chained tween takes its first step in the frame after the one its predecessor ended in.
        Assert.Equal([0.75f, 0.5f, 1.25f, 2f, 1.5f, 1f, 1f], scales);
    }

    [Fact]
    public void Game_time_paces_tweens_unless_they_ignore_the_time_scale()
    {
        var scaled = new SceneObject("Scaled");
        var real = new SceneObject("Real");
        Tween.MoveTo(scaled, new Vector3(10, 0, 0), Over(1));
        Tween.MoveTo(real, new Vector3(10, 0, 0), new TweenSettings { Duration = 1, IgnoreTimeScale = true });
        // The scale is changed after both tweens have started, so it must be applied frame by
        // frame. The scaled object gets 2 × 0.2 × 0.5 = 0.2 s and then stands still at scale 0,
        // which makes 2 of 10 units. The other gets 0.6 s and reaches 6.
        _host.Engine.Time.TimeScale = 0.5f;
        _host.Frames(2, 0.2);
        _host.Engine.Time.TimeScale = 0f;
        _host.Frame(0.2);
        Assert.Equal((2f, 6f), (Round(scaled.Transform.Position.X), Round(real.Transform.Position.X)));
    }

    [Fact]
    public void A_delay_waits_and_the_start_values_are_read_when_it_ends()
    {
        var obj = new SceneObject("Late");
        Tween.MoveTo(obj, new Vector3(10, 0, 0), new TweenSettings { Duration = 1, Delay = 0.5f });
        _host.Frame(0.25);
        obj.Transform.Position = new Vector3(5, 0, 0); // moved while the tween still waits
        // Completes the 0.5 s delay exactly, with no time left over for moving, so x is still the
        // 5 set by hand.
        _host.Frame(0.25);
        Assert.Equal(5f, obj.Transform.Position.X);
        // Half of the way from 5 to 10 is 7.5. Had the start been read when the tween was created,
        // at 0, this would give 5.
        _host.Frame(0.5);
        Assert.Equal(7.5f, Round(obj.Transform.Position.X));
    }

    [Fact]
    public void A_tween_started_late_in_a_long_frame_counts_only_the_time_since_its_start()
    {
        var obj = new SceneObject("Logo");
        _host.Frame();
        _host.Clock.Advance(1.5); // a frame busy loading for 1.5 s before the tween starts
        Tween.MoveTo(obj, new Vector3(1, 0, 0), Over(1));
        // This frame spans 1.6 s of clock time, but just the 0.1 s after the start counts. Using
        // the whole frame time would finish the one-second tween at once.
        _host.Frame(0.1);
        Assert.Equal(0.1f, Round(obj.Transform.Position.X));
    }

    [Fact]
    public void Stopping_an_object_leaves_its_children_running_unless_asked_and_never_reports_an_end()
    {
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child", parent.Transform);
        var other = new SceneObject("Other");
        int ends = 0;
        // The three objects share one settings object and one counter, so an end reported by any
        // of them would show in ends.
        var settings = new TweenSettings { Duration = 1, OnComplete = () => ends++ };
        Tween.ScaleTo(parent, new Vector3(2), settings);
        Tween.ScaleTo(child, new Vector3(2), settings);
        Tween.ScaleTo(other, new Vector3(2), settings);
        _host.Frame(0.25);

        Tween.Stop(parent);
        Assert.Equal((0, 1, 1), (Tween.CountOf(parent), Tween.CountOf(child), Tween.CountOf(other)));
        // The parent gets a new tween so that the next Stop has something to remove on both parent
        // and child.
        Tween.ScaleTo(parent, new Vector3(2), settings);
        Tween.Stop(parent, includeChildren: true);
        Assert.Equal((0, 0, 1), (Tween.CountOf(parent), Tween.CountOf(child), Tween.CountOf(other)));
        Tween.StopAll(_host.Engine);
        // Two seconds is twice the duration, time enough for a tween that had survived the stops
        // to finish and raise ends.
        _host.Frames(8, 0.25);

        Assert.Equal(0, TweenSystem.For(_host.Engine).RunningCount);
        Assert.Equal(0, ends);
        // The child ran for one frame: a quarter of the way from 1 to 2. Stopping neither jumps to
        // the end value nor restores the start.
        Assert.Equal(1.25f, Round(child.Transform.LocalScale.X)); // stopped where it was
    }

    [Fact]
    public void A_handle_stops_its_own_run_only_and_an_inactive_or_destroyed_object_holds_its_tweens()
    {
        var obj = new SceneObject("Mover");
        var first = Tween.MoveTo(obj, new Vector3(1, 0, 0), Over(0.1f));
        // The frame is longer than the tween, so the first run is over and obj rests at x = 1,
        // where the second one starts.
        _host.Frame(0.2);
        Assert.False(first.IsRunning);
        var second = Tween.MoveTo(obj, new Vector3(2, 0, 0), Over(1)); // may reuse the first's record
        // A handle kept past the end of its run must have no effect, even if the record behind it
        // now serves another tween.
        first.Stop();
        Assert.True(second.IsRunning);

        obj.SetActive(false);
        // These 0.75 s must not count. After the half second that follows, x is 1.5, halfway from
        // 1 to 2; with the inactive time counted, the move would already have ended at 2.
        _host.Frames(3, 0.25);
        obj.SetActive(true);
        _host.Frame(0.5);
        Assert.Equal(1.5f, Round(obj.Transform.Position.X));
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        // The object's own active flag stays on here, so the tween has to look at the state
        // inherited from the parents. Keeping the local position lets the 1.5 be compared
        // directly.
        obj.Transform.SetParent(hidden.Transform, keepWorld: false); // inactive by its new parent
        _host.Frames(2, 0.25);
        Assert.Equal(1.5f, Round(obj.Transform.LocalPosition.X));
        obj.Transform.SetParent(null, keepWorld: false);

        int ends = 0;
        Tween.ScaleTo(obj, Vector3.Zero, new TweenSettings { Duration = 1, OnComplete = () => ends++ });
        // The object dies with two unfinished tweens, the half-done move and the new scale. Both
        // must leave the running count, and the scale must not report an end.
        SceneObject.DestroyNow(obj);
        _host.Frames(5, 0.5);
        Assert.Equal((0, 0), (TweenSystem.For(_host.Engine).RunningCount, ends));
    }

    [Theory]
    [InlineData(false, 0f, 10f)]  // starts at the first point
    [InlineData(true, -10f, 10f)] // first goes there from where it is
    public void A_move_along_points_keeps_an_even_pace_with_or_without_the_leading_leg(bool leadingLeg, float start, float end)
    {
        var obj = new SceneObject("Cart");
        obj.Transform.Position = new Vector3(-10, 0, 0);
        Vector3[] points = [new(0, 0, 0), new(5, 0, 0), new(10, 0, 0)];
        // At 5 units a second over the whole way: 2 s without the leading leg, 4 s with it.
        Tween.MoveAlong(obj, points, new TweenSettings { Speed = 5, LeadingLeg = leadingLeg });
        // A frame of zero length takes the first step without any progress. Without the leading
        // leg that already puts the cart on the first point, moving it from -10 to 0.
        _host.Frame(0);
        Assert.Equal(start, Round(obj.Transform.Position.X));
        _host.Frame(1);
        Assert.Equal(start + 5, Round(obj.Transform.Position.X));
        // Brings the total to 5 s, past the end of either variant, so the cart has to rest on the
        // last point.
        _host.Frames(4, 1);
        Assert.Equal(end, Round(obj.Transform.Position.X));
    }

    [Fact]
    public void A_path_move_faces_its_way_or_a_look_point_and_a_look_time_turns_it_gradually()
    {
        var cart = new SceneObject("Cart");
        Vector3[] corner = [new(0, 0, 0), new(10, 0, 0), new(10, 0, 10)];
        // The two legs are equally long, so at 0.5 s of 2 s the cart is midway along the first
        // leg, facing +x, and at 1.5 s midway along the second, facing +z.
        Tween.MoveAlong(cart, corner, new TweenSettings { Duration = 2, OrientToPath = true });
        _host.Frame(0.5);
        AssertForward(Vector3.UnitX, cart);
        _host.Frame(1);
        AssertForward(Vector3.UnitZ, cart);

        var camera = new SceneObject("Camera");
        var aim = new Vector3(0, 0, 100);
        Tween.MoveTo(camera, new Vector3(10, 0, 0), new TweenSettings { Duration = 1, LookTarget = aim });
        // The camera is at x = 5 now. The expected direction is taken from its current position,
        // because the facing must follow the fixed point as the camera moves.
        _host.Frame(0.5);
        AssertForward(Vector3.Normalize(aim - camera.Transform.Position), camera);

        var slow = new SceneObject("Slow");
        // The aim lies straight behind the starting direction, a turn of 180 degrees. The long
        // duration keeps the tween running through the 7.75 s of frames below.
        Tween.MoveTo(slow, new Vector3(0, 0, -10), new TweenSettings { Duration = 10, OrientToPath = true, LookTime = 1 });
        _host.Frame(0.25);
        float turned = Orientation(slow);
        Assert.InRange(turned, 10f, 170f); // on its way round from +z to -z, not there yet
        // With a quarter of the remaining angle closed per frame, 31 frames leave 180 × 0.75^31,
        // about 0.02 degrees, which is inside the tolerance of AssertForward.
        _host.Frames(30, 0.25); // the facing closes on its aim by the share of a look time each frame
        AssertForward(-Vector3.UnitZ, slow);
    }

    /// <summary>
    /// Angle in degrees between the object's forward and +z. The type is written with its full
    /// namespace because this method's own name hides it inside the class.
    /// </summary>
    private static float Orientation(SceneObject obj) => Korvane.Engine.Maths.Orientation.Angle(obj.Transform.Forward, Vector3.UnitZ);

    /// <summary>
    /// Compares direction vectors by distance. For small errors 1e-3 is about 0.06 degrees.
    /// </summary>
    private static void AssertForward(Vector3 expected, SceneObject obj)
    {
        var f = obj.Transform.Forward;
        Assert.True(Vector3.Distance(expected, f) < 1e-3f, $"forward {f}, expected {expected}");
    }

    [Fact]
    public void Local_moves_and_turns_work_in_the_parents_space()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var child = new SceneObject("Child", parent.Transform);
        Tween.MoveTo(child, new Vector3(0, 2, 0), new TweenSettings { Duration = 1, Local = true });
        // Turning the parent after the move has started must not disturb it, since its target is
        // in the parent's space. The child's world yaw ends at 90 + 45 = 135.
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        Tween.RotateTo(child, new Vector3(0, 45, 0), new TweenSettings { Duration = 1, Local = true });
        _host.Frames(3, 0.5);
        Assert.Equal(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        Assert.Equal(45f, child.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(135f, child.Transform.EulerAngles.Y, 3);
    }

    // Start yaw, the call, and the yaw read at half time and at the end.
    public static TheoryData<float, Func<SceneObject, TweenSettings, TweenHandle>, float, float> Turns => new()
    {
        { 350f, (o, s) => Tween.RotateTo(o, new Vector3(0, 10, 0), s), 0f, 10f },               // the short way round
        { 0f, (o, s) => Tween.RotateAxisTo(o, 1, 270f, s), 315f, 270f },
        { 30f, (o, s) => Tween.RotateAxisTo(o, 7, 90f, s), 30f, 30f },                          // no such axis: no turn
        { 0f, (o, s) => Tween.RotateBy(o, new Vector3(0, 360, 0), s), 180f, 0f },               // a full turn is made
    };

    /// <summary>
    /// From 350 to 10 the turn is 20 degrees forward, passing 360 at half time. From 0 to 270 it is
    /// 90 degrees backward, passing 315. RotateBy keeps the full 360 that a shortest turn would
    /// reduce to nothing. The unknown axis leaves the yaw alone, yet still reports its steps and
    /// its end.
    /// </summary>
    [Theory]
    [MemberData(nameof(Turns))]
    public void Rotations_turn_the_short_way_to_a_target_or_by_an_amount_and_report_each_step(
        float startYaw, Func<SceneObject, TweenSettings, TweenHandle> start, float half, float end)
    {
        var obj = new SceneObject("Turner");
        obj.Transform.EulerAngles = new Vector3(0, startYaw, 0);
        var updates = new List<float>();
        int ends = 0;
        start(obj, new TweenSettings { Duration = 1, OnUpdate = updates.Add, OnComplete = () => ends++ });
        _host.Frame(0.5);
        // Rounding comes before the remainder, so a yaw a hair below 360 becomes 360 and then 0
        // instead of failing against an expected 0.
        Assert.Equal(half, Round(obj.Transform.EulerAngles.Y) % 360f, 2);
        _host.Frame(0.5);
        Assert.Equal(end, Round(obj.Transform.EulerAngles.Y) % 360f, 2);
        Assert.Equal([0.5f, 1f], updates);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_fade_changes_the_renderers_own_materials_below_the_object_and_leaves_the_shared_one_alone()
    {
        var shader = ShaderLibrary.For(_host.Engine).Find(BuiltinShaders.Unlit)!;
        var shared = new Material(shader, "shared") { Color = new Color(1, 0, 0, 0.8f) };
        var model = new SceneObject("Model");
        var part = new SceneObject("Part", model.Transform);
        var renderers = new[] { model.AddComponent<MeshRenderer>(), part.AddComponent<MeshRenderer>() };
        foreach (var r in renderers) r.SharedMaterial = shared;
        // Uses the same material but is not below model, so it would show a fade that wrote into
        // the shared material.
        var bystander = new SceneObject("Bystander").AddComponent<MeshRenderer>();
        bystander.SharedMaterial = shared;

        Tween.FadeTo(model, 0f, Over(1));
        _host.Frame(0.5);
        // Half of the way from alpha 0.8 to 0 is 0.4. The renderer under the child object must
        // fade along with the one on model itself.
        Assert.All(renderers, r => Assert.Equal(0.4f, r.GetSharedMaterial(0)!.Color.A, 4));
        _host.Frame(0.5);
        Assert.All(renderers, r => Assert.Equal(0f, r.GetSharedMaterial(0)!.Color.A));
        Assert.Equal(new Color(1, 0, 0, 0.8f), shared.Color);
        Assert.Same(shared, bystander.GetSharedMaterial(0));
    }

    [Fact]
    public void A_value_runs_between_its_numbers_and_a_scale_shake_dies_away_to_the_start_scale()
    {
        var obj = new SceneObject("Box");
        obj.Transform.LocalScale = new Vector3(2);
        var values = new List<float>();
        // For a value tween OnUpdate receives the value itself. The first quarter gives 10 + 10 ×
        // (1 - 0.75²) = 14.375.
        Tween.Value(obj, 10, 20, new TweenSettings { Duration = 1, Easing = TweenEasing.OutQuadratic, OnUpdate = v => values.Add(Round(v)) });
        Tween.ShakeScale(obj, new Vector3(0.5f), Over(1));
        var seen = new List<Vector3>();
        for (int i = 0; i < 4; i++) { _host.Frame(0.25); seen.Add(obj.Transform.LocalScale); }

        Assert.Equal([14.375f, 17.5f, 19.375f, 20f], values);
        Assert.Contains(seen.Take(3), s => s != new Vector3(2));
        // The shake amount of 0.5 bounds the swing around the start scale of 2. The last sample is
        // left out because it has to equal the start exactly.
        Assert.All(seen.Take(3), s => Assert.InRange(s.X, 1.5f, 2.5f));
        Assert.Equal(new Vector3(2), seen[^1]);
    }

    [Theory]
    [InlineData(TweenLoop.None, 1)]
    [InlineData(TweenLoop.Loop, 0)]
    public void A_tween_of_no_duration_ends_at_its_first_step_whatever_its_loop(TweenLoop loop, int ends)
    {
        var obj = new SceneObject("Snap");
        int called = 0;
        // Duration is left out and so is zero. Loop would otherwise repeat without end, so the
        // tween has to finish on its first step, and as a looping one it reports nothing.
        Tween.MoveTo(obj, new Vector3(3, 0, 0), new TweenSettings { Loop = loop, OnComplete = () => called++ });
        _host.Frames(2);
        Assert.Equal((3f, ends, 0), (obj.Transform.Position.X, called, Tween.CountOf(obj)));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_run()
    {
        var obj = new SceneObject("Mover");
        var receiver = obj.AddComponent<Receiver>();
        // The delegate throws before the message has been delivered, so "end" in Heard shows that
        // the exception did not cut the completion short.
        Tween.MoveTo(obj, Vector3.One, new TweenSettings
        {
            Duration = 0.1f, OnComplete = () => throw new InvalidOperationException("script broke"),
            CompleteTarget = obj, CompleteMessage = "Done", CompleteParameter = "end",
        });
        // A message that nobody receives must be logged with its name and the object's, and must
        // not throw.
        Tween.MoveTo(obj, Vector3.One, new TweenSettings { Duration = 0.1f, CompleteTarget = obj, CompleteMessage = "NoSuchMethod" });
        _host.Frame(0.2);
        Assert.Equal(["end"], receiver.Heard);
        Assert.Contains(_host.Logged, e => e.Message.Contains("script broke", StringComparison.Ordinal));
        Assert.Contains(_host.Logged, e => e.Message.Contains("'NoSuchMethod' found no receiver on 'Mover'", StringComparison.Ordinal));
    }

    [Fact]
    public void Running_frames_allocate_nothing_after_warm_up()
    {
        var shader = ShaderLibrary.For(_host.Engine).Find(BuiltinShaders.Unlit)!;
        var objects = new List<SceneObject>();
        Vector3[] path = [Vector3.Zero, Vector3.One, new(2, 0, 2)];
        for (int i = 0; i < 30; i++)
        {
            var obj = new SceneObject("T" + i);
            obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader);
            objects.Add(obj);
            // Both loop kinds run on without completing, so no tween drops out while allocations
            // are being measured.
            var loop = new TweenSettings { Duration = 0.5f, Loop = TweenLoop.PingPong, OrientToPath = true, Easing = TweenEasing.InOutSine };
            Tween.MoveAlong(obj, path, loop);
            Tween.RotateBy(obj, new Vector3(0, 90, 0), loop with { Loop = TweenLoop.Loop });
            Tween.FadeTo(obj, 0f, loop);
            Tween.ShakeScale(obj, Vector3.One, loop);
        }
        // Lets first-use work, such as the renderers getting their own materials, happen before
        // the measured window.
        _host.Frames(5);
        var system = TweenSystem.For(_host.Engine);
        Assert.True(Korvane.TestHarness.Allocations.OneWindowAllocatesNothing(() => { for (int i = 0; i < 20; i++) _host.Frame(); }, out string seen), seen);
        // 30 objects with four tweens each. The count shows that the measured frames really had
        // all of them to step.
        Assert.Equal(120, system.RunningCount);
    }
}
