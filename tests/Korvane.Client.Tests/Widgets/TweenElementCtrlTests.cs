/*
 * Starts the tween operations on bare scene objects, advances a headless host by fixed steps and
 * reads the transform, the material, the message count or the number of running tweens. The steps
 * are chosen against each tween's duration, so that a reading falls at a known part of the way or
 * after the end. Completion is observed through Receiver, a component on the object that is passed
 * as the callback.
 */
using System.Numerics;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Rendering;
using Korvane.Engine.Tweens;
using Korvane.TestHarness;
using static Korvane.Client.Widgets.TweenElementCtrl;

namespace Korvane.Client.Tests.Widgets;

public sealed class TweenElementCtrlTests : IDisposable
{
    private readonly HeadlessHost _host = new(noData: true);

    public void Dispose() => _host.Dispose();

    public sealed class Receiver : Behaviour
    {
        public int Calls;
        /// <summary>
        /// Called by name from the finished tween, so the text in the test cases has to match this
        /// method's name.
        /// </summary>
        public void OpenAnimationBoneScale() => Calls++;
    }

    /// <summary>
    /// The numbers 3 and -1 give the empty text and not an exception; the scale test uses 3 as a
    /// loop kind as well.
    /// </summary>
    [Theory]
    [InlineData(0, "none")]
    [InlineData(1, "loop")]
    [InlineData(2, "pingPong")]
    [InlineData(3, "")]
    [InlineData(-1, "")]
    public void Loop_kinds_give_the_librarys_loop_texts(int loopType, string text) =>
        Assert.Equal(text, GetLoopType((LoopTypeEnum)loopType));

    // The completion rule: a message only for the loop text "none", a callback object and a name.
    [Theory]
    [InlineData(LoopTypeEnum.none, true, "OpenAnimationBoneScale", 1)]
    [InlineData(LoopTypeEnum.loop, true, "OpenAnimationBoneScale", 0)]
    [InlineData(LoopTypeEnum.none, true, "", 0)]
    [InlineData(LoopTypeEnum.none, false, "OpenAnimationBoneScale", 0)]
    [InlineData((LoopTypeEnum)3, true, "OpenAnimationBoneScale", 0)]   // the empty loop text: plays once, silently
    public void ScaleTo_attaches_its_completion_only_under_the_rule(LoopTypeEnum loop, bool withObject, string name, int calls)
    {
        var bone = new SceneObject("bone_Head");
        var owner = new SceneObject("Model");
        var receiver = owner.AddComponent<Receiver>();
        ScaleTo(bone, new Vector3(2), 0.5f, loop, withObject ? owner : null, name);
        // Four frames of 0.25 s make 1 s, twice the duration, so a tween that plays once has
        // ended.
        _host.Frames(4, 0.25);
        Assert.Equal(calls, receiver.Calls);
        // A looping tween does not come to rest, so it has no final scale to check.
        if (loop != LoopTypeEnum.loop) Assert.Equal(new Vector3(2), bone.Transform.LocalScale);
    }

    // Each operation with a completion, its end state read from the object.
    public static TheoryData<string, Action<SceneObject, SceneObject>, Func<SceneObject, float>, float> Completing => new()
    {
        { "MoveTo", (o, cb) => MoveTo(o, new Vector3(4, 0, 0), LoopTypeEnum.none, 1, cb, "OpenAnimationBoneScale"), o => o.Transform.Position.X, 4f },
        { "FadeTo", (o, cb) => FadeTo(o, 0.25f, 1, LoopTypeEnum.none, cb, "OpenAnimationBoneScale"),
            o => o.GetComponent<MeshRenderer>()!.GetSharedMaterial(0)!.Color.A, 0.25f },
        { "RotateTo", (o, cb) => RotateTo(o, ModelMoveRRollerEnum.y, 90, 1, LoopTypeEnum.none, cb, "OpenAnimationBoneScale"),
            o => o.Transform.EulerAngles.Y, 90f },
        { "RotateTo, no such axis", (o, cb) => RotateTo(o, (ModelMoveRRollerEnum)4, 90, 1, LoopTypeEnum.none, cb, "OpenAnimationBoneScale"),
            o => o.Transform.EulerAngles.Y, 0f },
        { "RotateToDes", (o, cb) => RotateToDes(o, new Vector3(0, 0, 45), 1, LoopTypeEnum.none, cb, "OpenAnimationBoneScale"),
            o => o.Transform.EulerAngles.Z, 45f },
    };

    [Theory]
    [MemberData(nameof(Completing))]
    public void Each_operation_with_a_completion_ends_where_it_says_and_sends_its_message_once(
        string what, Action<SceneObject, SceneObject> start, Func<SceneObject, float> read, float expected)
    {
        var obj = new SceneObject(what);
        // The fade is read back as the alpha of the material, so the object needs a renderer with
        // one; the other cases merely carry it along.
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderLibrary.For(_host.Engine).Find(BuiltinShaders.Unlit)!);
        var receiver = obj.AddComponent<Receiver>();
        // The object is both target and receiver. Every case lasts 1 s, so no message may have
        // come after 0.5 s and exactly one after 1.5 s. The case with axis 4 turns nothing, yet it
        // still completes and sends its message.
        start(obj, obj);
        _host.Frame(0.5);
        Assert.Equal(0, receiver.Calls);
        _host.Frames(2, 0.5);
        Assert.Equal(expected, read(obj), 3);
        Assert.Equal(1, receiver.Calls);
    }

    [Fact]
    public void The_curve_has_51_points_from_begin_through_the_centres_pull_to_end()
    {
        var begin = new Vector3(1, 2, 3);
        var centre = new Vector3(-4, 8, 0);
        var end = new Vector3(10, -2, 6);
        var points = GetAllPoints(begin, centre, end);
        Assert.Equal(51, points.Count);
        Assert.Equal(begin, points[0]);
        Assert.Equal(end, points[50]);
        // Point 25 of 0 to 50 is t = 0.5 on a quadratic Bézier curve, where the weights (1 - t)²,
        // 2t(1 - t) and t² are 0.25, 0.5 and 0.25. That gives (0.75, 4, 2.25): the centre pulls
        // the curve without lying on it.
        var expected = 0.25f * begin + 0.5f * centre + 0.25f * end;
        Assert.True(Vector3.Distance(expected, points[25]) < 1e-5f);
    }

    [Fact]
    public void A_curve_move_runs_through_the_curve_and_turns_at_the_same_time()
    {
        var obj = new SceneObject("Card");
        MoveAndRotateByCurve(obj, new Vector3(5, 10, 0), new Vector3(10, 0, 0), new Vector3(0, 90, 0), 1f);
        _host.Frame(0.5);
        // The card starts at the origin, so half way it is at 0.5 * (5, 10, 0) + 0.25 * (10, 0, 0)
        // = (5, 5, 0). The tolerance allows for a path through sampled points.
        Assert.True(Vector3.Distance(new Vector3(5, 5, 0), obj.Transform.Position) < 0.05f, obj.Transform.Position.ToString());
        Assert.Equal(45f, obj.Transform.EulerAngles.Y, 2);
        _host.Frame(0.5);
        Assert.Equal(new Vector3(10, 0, 0), obj.Transform.Position);
        Assert.Equal(90f, obj.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void A_path_by_speed_goes_back_and_forth_facing_its_way()
    {
        var obj = new SceneObject("Guard");
        MoveToByPath(obj, [Vector3.Zero, new Vector3(0, 0, 10)], 10f);
        _host.Frame(0.5);
        Assert.Equal(5f, obj.Transform.Position.Z, 3);
        // The path is 10 long at a speed of 10, so one way takes 1 s. After 1.5 s in all the
        // object is half way back, at z 5 again but facing the other way.
        _host.Frame(1f);
        Assert.Equal(5f, obj.Transform.Position.Z, 3);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, obj.Transform.Forward) < 1e-3f);
        // The way back belongs to the same tween, which goes on running.
        Assert.Equal(1, Tween.CountOf(obj));
    }

    [Fact]
    public void TweenStop_leaves_the_childrens_tweens_running_and_without_an_object_stops_everything()
    {
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child", parent.Transform);
        ShakeScale(parent, Vector3.One, 1);
        MoveToLocal(child, Vector3.One, 1);
        TweenStop(parent);
        Assert.Equal((0, 1), (Tween.CountOf(parent), Tween.CountOf(child)));
        TweenStop(null);
        // The count covers the whole engine, so it would also reveal a tween left on an object the
        // test does not name.
        Assert.Equal(0, TweenSystem.For(_host.Engine).RunningCount);
    }
}
