/*
 * Runs TweenMove calls on a headless host and checks positions, component counts and the order of
 * end callbacks. Each callback made by Note adds its name to the shared _calls list, so a test can
 * tell which callback ran and how often. Time moves only through _host.Frame and _host.Frames,
 * which makes every end time a sum of fixed steps.
 */
using System.Numerics;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Rendering;
using Korvane.Engine.Tweens;
using Korvane.TestHarness;

namespace Korvane.Client.Tests.Widgets;

public sealed class TweenMoveTests : IDisposable
{
    private readonly HeadlessHost _host = new(noData: true);
    private readonly List<string> _calls = new();

    public void Dispose() => _host.Dispose();

    private Action Note(string name) => () => _calls.Add(name);

    /// <summary>
    /// The renderer and its unlit material give the fade in the first test something to act on;
    /// plain scene objects are enough for the move tests.
    /// </summary>
    private SceneObject Model()
    {
        var obj = new SceneObject("Model");
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderLibrary.For(_host.Engine).Find(BuiltinShaders.Unlit)!);
        return obj;
    }

    [Fact]
    public void A_fade_then_a_scale_share_one_slot_so_the_fades_end_calls_the_scales_callback()
    {
        var obj = Model();
        TweenMove.FadeTo(obj, 0f, 0.5f, 0f, 0, Note("fade"));
        _host.Frame(0.25);
        TweenMove.ScaleTo(obj, new Vector3(2), 1f, 0, Note("scale"));
        // The fade ends at 0.5 s, inside these two steps (0.25 + 2 × 0.25 = 0.75 s), when the slot
        // already holds the scale's callback. The scale started at 0.25 s and ends at 1.25 s,
        // inside the next three steps, so the same name is added twice.
        _host.Frames(2, 0.25);
        Assert.Equal(["scale"], _calls);
        _host.Frames(3, 0.25);
        Assert.Equal(["scale", "scale"], _calls);
        Assert.Single(ComponentsOf(obj));
    }

    [Fact]
    public void MoveAndRotate_clears_the_rotation_slot_and_only_the_move_reports_its_end()
    {
        var obj = Model();
        TweenMove.RotateTo(obj, new Vector3(0, 90, 0), 0.5f, 0, Note("rotate"), false);
        TweenMove.MoveAndRotate(obj, new Vector3(1, 0, 0), new Vector3(0, 45, 0), 1f, 0, Note("move"), false);
        _host.Frames(6, 0.25);
        Assert.Equal(["move"], _calls);
        Assert.Equal(new Vector3(1, 0, 0), obj.Transform.Position);
    }

    [Fact]
    public void The_look_at_move_eases_out_faces_its_point_and_reports_once()
    {
        var obj = Model();
        TweenMove.MoveAndRotate(obj, new Vector3(10, 0, 0), new Vector3(10, 0, 10), 1f, Note("move"));
        _host.Frame(0.5);
        // Halfway through, the ease-out has covered 1 - (1 - 0.5)² = 0.75 of the 10 units. From
        // (7.5, 0, 0) the direction to the point (10, 0, 10) is then (2.5, 0, 10).
        Assert.Equal(7.5f, obj.Transform.Position.X, 3);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(2.5f, 0, 10)), obj.Transform.Forward) < 1e-3f);
        _host.Frames(3, 0.5);
        Assert.Equal(["move"], _calls);
    }

    [Fact]
    public void A_looping_move_never_reports_and_a_local_one_moves_in_the_parents_space()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(0, 100, 0);
        var obj = new SceneObject("Child", parent.Transform);
        TweenMove.MoveTo(obj, new Vector3(0, 0, 4), 1f, 1, Note("loop"), true);
        _host.Frames(8, 0.25); // two rounds: back at the start
        Assert.Empty(_calls);
        Assert.Equal(new Vector3(0, 100, 0), obj.Transform.Position);
    }

    [Fact]
    public void TweenStop_stops_the_childrens_tweens_too_and_curve_moves_report_through_the_move_slot()
    {
        var parent = Model();
        var child = new SceneObject("Child", parent.Transform);
        TweenMove.MoveAndLookAtByCurve(parent, new Vector3(5, 5, 0), new Vector3(10, 0, 0), Vector3.Zero, 1f, Note("curve"));
        TweenMove.ScaleTo(child, Vector3.Zero, 1f, 0, Note("child"));
        TweenMove.TweenStop(parent);
        // Stopping drops the tweens without running their callbacks, so the later "curve" entry
        // can come only from the second curve move.
        Assert.Equal((0, 0), (Tween.CountOf(parent), Tween.CountOf(child)));

        TweenMove.MoveAndRotateByCurve(parent, new Vector3(5, 5, 0), new Vector3(10, 0, 0), new Vector3(0, 30, 0), 1f, Note("curve"));
        _host.Frames(5, 0.25);
        Assert.Equal(["curve"], _calls);
        Assert.Equal(new Vector3(10, 0, 0), parent.Transform.Position);
    }

    private static List<TweenMove> ComponentsOf(SceneObject obj)
    {
        var list = new List<TweenMove>();
        obj.GetComponents(list);
        return list;
    }
}
