/*
 * Exercises the scene helpers, the timeout wait and the animation curves against an engine built
 * anew for each test. The engine takes a fake clock, so a timeout passes by advancing that clock
 * and not by sleeping. Static helpers such as GetPath log through this engine, which is how a test
 * can capture their messages.
 */
using Korvane.Client.Config;
using Korvane.Engine;

namespace Korvane.Client.Tests.Config;

public class EngineUtilityTests
{
    private readonly FakeClock clock = new();
    private readonly GameEngine engine;

    public EngineUtilityTests()
    {
        engine = new GameEngine(new EngineOptions { Clock = clock });
        engine.Log.Output = TextWriter.Null;
    }

    private sealed class Marker : Component { }

    [Fact]
    public void Hierarchy_paths_and_component_helpers()
    {
        var root = new SceneObject("Root");
        var mid = new SceneObject("Mid", root.Transform);
        var leaf = new SceneObject("Leaf", mid.Transform);
        Assert.Equal("Root/Mid/Leaf", ExtendUtil.GetPath(leaf.Transform));
        Assert.Equal("Root", ExtendUtil.GetPath(root.Transform));

        var errors = new List<string>();
        // Subscribed after the valid paths were read, so the list holds just what the null call
        // logs; that call still returns an empty text.
        engine.Log.MessageLogged += e => errors.Add(e.Message);
        Assert.Equal("", ExtendUtil.GetPath(null));
        Assert.Equal(["对象为空"], errors);

        var added = ExtendUtil.GetOrAddComponent<Marker>(leaf);
        Assert.Same(added, ExtendUtil.GetOrAddComponent<Marker>(leaf));
        Assert.Equal("a1b", ExtendUtil.MoreStringFormat("a", 1, null, "b"));
        Assert.Equal("x", ExtendUtil.MoreStringFormat("x"));
    }

    private sealed class Flag(Func<bool> done) : RoutineWait
    {
        public override bool IsOver(FrameTime time) => done();
    }

    [Fact]
    public void A_timeout_wait_ends_with_its_operation_or_with_the_timeout()
    {
        var doneAlready = new TimeoutAsyncOperation(new Flag(() => true), 10_000);
        Assert.True(doneAlready.IsDone());
        Assert.False(doneAlready.IsTimeout);

        // The timeout is in milliseconds but the clock advances in seconds: 0.029 leaves 29 of 30
        // ms, and 0.002 more makes 31.
        var never = new TimeoutAsyncOperation(new Flag(() => false), 30);
        Assert.False(never.IsDone());
        clock.Advance(0.029);
        Assert.False(never.IsDone());
        clock.Advance(0.002);
        Assert.True(never.IsDone());
        Assert.True(never.IsTimeout);
    }

    [Fact]
    public void Curves_interpolate_between_keys_and_hold_outside_them()
    {
        // The keys come in reverse time order and must still evaluate by time. Tangents of 10
        // match the slope from (0, 0) to (1, 10), so the curve is a straight line.
        var linear = new AnimationCurve(new Keyframe(1, 10, 10, 10), new Keyframe(0, 0, 10, 10));
        Assert.Equal(0f, linear.Evaluate(-1));
        Assert.Equal(5f, linear.Evaluate(0.5f), 4);
        Assert.Equal(10f, linear.Evaluate(2));
        // Without tangents in the JSON the curve eases in: it meets the straight line halfway but
        // lies below it at a quarter.
        var eased = AnimationCurveAsset.FromJson("""{"Curve":[{"time":0,"value":0},{"time":1,"value":1}]}""").Curve;
        Assert.Equal(0.5f, eased.Evaluate(0.5f), 4);
        Assert.True(eased.Evaluate(0.25f) < 0.25f);
        Assert.Equal(0f, new AnimationCurve().Evaluate(3));
    }
}
