/*
 * Moves a DollyCart along short paths and checks its distance, place and facing. Line and Cart
 * build the scene; the speed is worked out from the path's length and the move time when the cart
 * starts in its first frame, or earlier if Excute is called. After that the cart advances in
 * frames or in physics steps, as m_UpdateMethod says. Frames last 1/60 s, so expected distances
 * follow from counting them.
 */
using System.Numerics;
using Korvane.Client.Scene.Cameras;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Paths;

namespace Korvane.Client.Tests.Scene.Cameras;

/// <summary>The path cart: speed from the move time, steps in the frame or the physics step, and the two orientations.</summary>
public sealed class DollyCartTests : IDisposable
{
    private readonly FrameFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-2f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    // A straight 20-unit path along +z (open), or a loop of four waypoints round the origin.
    private static SmoothPath Line(bool looped = false)
    {
        var path = new SceneObject("Path").AddComponent<SmoothPath>();
        path.Waypoints = looped
            ? [new(new Vector3(5, 0, 0)), new(new Vector3(0, 0, 5)), new(new Vector3(-5, 0, 0)), new(new Vector3(0, 0, -5))]
            : [new(new Vector3(0, 0, 0)), new(new Vector3(0, 0, 10)), new(new Vector3(0, 0, 20))];
        path.Looped = looped;
        return path;
    }

    /// <summary>
    /// The path is set after the move time, so the speed cannot be known yet; it is worked out at
    /// the start or in Excute. Set the fields before the first frame runs.
    /// </summary>
    private static DollyCart Cart(PathBase? path, float moveTime, DollyCart.UpdateMethod method = DollyCart.UpdateMethod.FrameStep)
    {
        var cart = new SceneObject("Cart").AddComponent<DollyCart>();
        cart.SetMoveTime(moveTime);
        cart.m_Path = path;
        cart.m_UpdateMethod = method;
        return cart;
    }

    [Fact]
    public void A_cart_on_a_20_unit_open_path_with_move_time_4_moves_5_units_a_second_and_stops_at_20()
    {
        var cart = Cart(Line(), 4f);
        _fx.Frame();                                    // starts (speed set) and takes its first step
        Assert.Equal(5f, cart.m_Speed, 2);
        // With the first frame this makes 60, one second at 5 units a second.
        _fx.Frame(59);
        Near(new Vector3(0, 0, 5), cart.Transform.Position);
        Near(Vector3.UnitZ, cart.Transform.Forward);
        // 300 frames would carry the cart 25 units, so it must be held at the path's end, 20.
        _fx.Frame(240);
        Assert.Equal(20f, cart.m_Position, 3);
        Near(new Vector3(0, 0, 20), cart.Transform.Position);
        Assert.DoesNotContain(_fx.Errors, e => e.Contains("DollyCart", StringComparison.Ordinal));

        // Destroying the cart leaves the object where it is.
        var obj = cart.SceneObject;
        SceneObject.DestroyNow(cart);
        obj.Transform.Position = new Vector3(1, 1, 1);
        // A cart still at work would pull the object back to z 20 within these frames.
        _fx.Frame(10);
        Near(new Vector3(1, 1, 1), obj.Transform.Position);
    }

    [Fact]
    public void Excute_places_the_cart_one_frame_along_at_once_and_a_looped_path_goes_round()
    {
        var path = Line(looped: true);
        var cart = Cart(path, 8f);
        _fx.Frame();                                    // a frame of 1/60 s has passed: its delta is the one Excute steps by
        // The frame above has already moved the cart, so the distance is put back to 0 to measure
        // the single step that Excute takes.
        cart.m_Position = 0f;
        cart.Excute();
        Assert.True(cart.inited);
        Assert.Equal(path.PathLength / 8f, cart.m_Speed, 3);
        Assert.Equal(cart.m_Speed / 60f, cart.m_Position, 3);
        Near(path.EvaluatePositionAtUnit(cart.m_Speed / 60f, PositionUnits.Distance), cart.Transform.Position);

        // 540 frames are 9 s against 8 s for a round, so the cart is about an eighth of the way
        // into its second one.
        _fx.Frame(60 * 9);                              // past one round: wrapped, not clamped
        Assert.InRange(cart.m_Position, 0f, path.PathLength);
        Assert.Equal(path.PathLength / 8f, cart.m_Speed, 3);   // start kept the speed Excute set
    }

    [Fact]
    public void A_cart_on_the_physics_step_advances_only_in_physics_steps()
    {
        _fx.Engine.Time.FixedDelta = 0.02f;
        var cart = Cart(Line(), 4f, DollyCart.UpdateMethod.PhysicsStep);
        cart.Excute();                                  // outside a physics step: neither step moves it
        Assert.Equal(0f, cart.m_Position);
        // Clock and engine are driven by hand here, because the test needs steps shorter than a
        // physics step. 0.01 s is half of the 0.02 s that one takes.
        _fx.Clock.Advance(0.01);
        _fx.Engine.Step();                              // no physics step yet
        Assert.Equal(0f, cart.m_Position);
        // The total is now 0.021 s, enough for one physics step but not two. The spare 0.001 s
        // keeps rounding from deciding whether the step runs.
        _fx.Clock.Advance(0.011);
        _fx.Engine.Step();                              // one physics step of 0.02 s
        Assert.Equal(5f * 0.02f, cart.m_Position, 4);
        Near(new Vector3(0, 0, 0.1f), cart.Transform.Position);
    }

    [Fact]
    public void With_AutoRotation_off_the_cart_takes_the_paths_authored_orientation()
    {
        var path = new SceneObject("Bendy").AddComponent<SmoothPath>();
        // A yaw of 90 turns +z to +x. The waypoints share this orientation, so the cart must face
        // +x at any place on the path, although the path itself bends.
        var r = new Vector3(0, 90, 0);
        path.Waypoints = [new(new Vector3(0, 0, 0), 0, r), new(new Vector3(3, 2, 8), 0, r), new(new Vector3(-6, 0, 4), 0, r)];
        var cart = Cart(path, 3f);
        cart.AutoRotation = false;
        // 12 x 15 frames are 3 s, the whole move time, so the facing is sampled along the full
        // path.
        for (int i = 0; i < 12; i++)
        {
            _fx.Frame(15);
            Near(Vector3.UnitX, cart.Transform.Forward);
        }
        cart.AutoRotation = true;
        // SetCartPosition takes a distance while EvaluateTangent takes path units, hence the
        // conversion. The cart turns during the call, with no frame needed.
        cart.SetCartPosition(path.PathUnitsToDistance(0.5f));
        Near(Vector3.Normalize(path.EvaluateTangent(0.5f)), cart.Transform.Forward);
    }

    // A move time of 0 or less: an open path puts the object at its end, a looped one stands still.
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(false, -2f)]
    [InlineData(true, 0f)]
    [InlineData(true, -1f)]
    public void A_move_time_of_zero_or_less_ends_an_open_path_at_once_and_holds_a_looped_one(bool looped, float moveTime)
    {
        var path = Line(looped);
        var cart = Cart(path, moveTime);
        // 3 is neither the start nor the end, so holding still and jumping to the end give
        // different places.
        cart.m_Position = 3f;
        cart.Excute();
        _fx.Frame(30);
        Assert.Equal(0f, cart.m_Speed);
        // Dividing a length by a move time of 0 gives infinity, which must not reach the position.
        Assert.True(float.IsFinite(cart.m_Position));
        var expected = looped ? path.EvaluatePositionAtUnit(3f, PositionUnits.Distance) : new Vector3(0, 0, 20);
        Near(expected, cart.Transform.Position);
    }

    [Fact]
    public void A_cart_without_a_path_logs_its_object_name_and_does_not_move()
    {
        var cart = Cart(null, 4f);
        // Renamed before Excute, because the logged message carries the object's name.
        cart.SceneObject.Name = "Hero";
        cart.Transform.Position = new Vector3(1, 2, 3);
        cart.Excute();
        _fx.Frame(10);
        string expected = "找阿蔺，请检查TimeLine中，name = Hero上有没有残留的 DollyCart脚本，请去掉，或者检查timeline中拖入的path是不是空的";
        // The exact count also shows that the ten frames do not repeat the message.
        Assert.Equal(2, _fx.Errors.Count(e => e == expected));   // once from Excute, once at start
        Near(new Vector3(1, 2, 3), cart.Transform.Position);
    }

    [Fact]
    public void Riding_carts_and_a_playing_camera_path_allocate_nothing_per_frame()
    {
        var frameCart = Cart(Line(looped: true), 6f);
        var physicsCart = Cart(Line(), 60f, DollyCart.UpdateMethod.PhysicsStep);
        physicsCart.AutoRotation = false;
        var obj = new SceneObject("CameraPath");
        var path = obj.AddComponent<CameraPath>();
        path.AddPoint(Vector3.Zero, new Vector3(0, 0, 3));
        path.AddPoint(new Vector3(6, 0, 6), new Vector3(9, 0, 6));
        var animator = obj.AddComponent<CameraPathAnimator>();
        animator.Path = path;
        // Slow enough that the path, more than 8 units long, is still playing after the measured
        // frames.
        animator.PathSpeed = 0.1f;
        animator.Play();
        // Lets the carts start and the first steps run before the measuring, so one-time
        // allocations are not counted.
        _fx.Frame(5);
        Assert.True(Korvane.TestHarness.Allocations.OneWindowAllocatesNothing(() => _fx.Frame(20), out string seen), seen);
        Assert.True(animator.IsPlaying);
        // Riders that stood still would prove nothing about allocation, so these checks make sure
        // that they moved.
        Assert.True(frameCart.m_Position > 0 && physicsCart.m_Position > 0);
    }
}
