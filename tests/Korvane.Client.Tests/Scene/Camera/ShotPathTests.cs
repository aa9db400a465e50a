/*
 * Plays camera shots built from Bezier and half-circle pieces and checks sampling, joining,
 * transforms and playback. A ShotPath creates and lists the pieces, while a ShotMove on the same
 * object copies them to its play list in BeginMove and drives the tagged main camera along them
 * frame by frame. Finished pieces leave that play list, so an empty curveList marks the end of a
 * shot. Times are counted in frames of 1/60 s.
 */
using System.Numerics;
using Korvane.Client.Scene.Cameras;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Maths;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Tests.Scene.Cameras;

/// <summary>Camera shots: pieces sampled in the path object's space, played back to back by the scene camera.</summary>
public sealed class ShotPathTests : IDisposable
{
    private readonly FrameFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Compares by distance, not per component, since sampled and transformed points carry rounding
    /// error; the message shows both vectors when it fails.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The shot looks its camera up through the main camera tag, so a camera without the tag would
    /// not be moved.
    /// </summary>
    private static Camera MainCamera()
    {
        var obj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        return obj.AddComponent<Camera>();
    }

    /// <summary>
    /// Both components sit on one object because ShotMove takes its pieces from the path beside it;
    /// a ShotMove alone has nothing to play.
    /// </summary>
    private static (ShotPath Path, ShotMove Move) Shot()
    {
        var obj = new SceneObject("Shot");
        return (obj.AddComponent<ShotPath>(), obj.AddComponent<ShotMove>());
    }

    [Fact]
    public void One_bezier_piece_of_2_seconds_moves_the_camera_through_its_101_points_and_stops_facing_the_look_point()
    {
        var camera = MainCamera();
        var (path, move) = Shot();
        var piece = path.CreateBezierCurve();
        piece.Time = 2f;
        // The order is start, end, control point. With the control point halfway, the curve
        // reduces to x = 10t, so half the time means half the way.
        piece.Points = [new(0, 0, 0), new(10, 0, 0), new(5, 0, 0)];   // a straight line: steady speed is easy to read
        var points = piece.GetAllPoints();
        Assert.Equal(101, points.Count);
        Assert.Equal(Vector3.Zero, move.GetFirstPointPos());

        var look = new Vector3(5, 0, 20);
        move.BeginMove(look);
        Near(Vector3.Zero, camera.Transform.Position);
        Near(Vector3.Zero, move.GetFirstPointPos());
        // 60 of the 120 frames put the camera at x = 5, straight before the look point, so it
        // should face along +z.
        _fx.Frame(60);                                             // 1 s
        Near(new Vector3(5, 0, 0), camera.Transform.Position, 0.01f);
        Near(Vector3.Normalize(look - camera.Transform.Position), camera.Transform.Forward, 0.01f);
        _fx.Frame(60);
        Near(new Vector3(10, 0, 0), camera.Transform.Position);
        _fx.Frame(30);
        Near(new Vector3(10, 0, 0), camera.Transform.Position);   // stopped at the end
        // With no piece left to play, the first point falls back to the zero vector, although the
        // camera itself stays at x = 10.
        Assert.Equal(Vector3.Zero, move.GetFirstPointPos());
        Assert.Empty(move.curveList);
    }

    [Fact]
    public void Pieces_play_back_to_back_and_the_authoring_rules_join_them()
    {
        var camera = MainCamera();
        var (path, move) = Shot();
        var bezier = path.CreateBezierCurve();
        bezier.Time = 1.5f;
        bezier.Points = [new(5, 0, 5), new(0, 0, 4), new(2, 0, 4)];
        // Subtracts the start (5, 0, 5) from the three points, which moves the piece to the origin
        // and keeps its shape: (0, 0, 4) becomes (-5, 0, -1).
        bezier._bezierCurveInspector!.SetAllPosition();          // the first piece starts at the origin
        Assert.Equal([new(0, 0, 0), new(-5, 0, -1), new(-3, 0, -1)], bezier.Points);

        var circle = path.CreateCircleCurve();
        circle.Time = 2.5f;
        circle.Radius = 2f;
        // Must run after the Bezier has been placed, because the circle takes that piece's end
        // (-5, 0, -1) as its start. With radius 2 the centre lies at (-5, 0, 1).
        circle._circleCurveInspector!.SetAllPosition();          // a half circle from the Bezier's end, bulging right
        Near(bezier.GetEndPoint(), circle.GetFirstPointPos());
        var centre = bezier.GetEndPoint() + new Vector3(0, 0, 2);
        foreach (var p in circle.GetAllPoints()) Assert.InRange(Vector3.Distance(centre, p), 1.99f, 2.01f);
        // Index 250 of 501 samples is the joint of the two halves, the point furthest to the right
        // of the centre.
        Near(centre + new Vector3(2, 0, 0), circle.GetAllPoints()[250]);
        Assert.Equal(4f, move.GetTotalMoveTime());

        move.BeginMove(centre);
        Assert.Equal(2, move.curveList.Count);
        // 91 frames are about 1.52 s, so the 1.5 s Bezier has been dropped and the circle is now
        // the first piece in the list.
        _fx.Frame(91);                                           // past 1.5 s: the circle is under way
        Assert.Same(circle, Assert.Single(move.curveList));
        Near(circle.GetFirstPointPos(), move.GetFirstPointPos());
        Assert.InRange(Vector3.Distance(centre, camera.Transform.Position), 1.99f, 2.01f);
        // 251 frames in total are about 4.18 s, past the 4 s that both pieces take together.
        _fx.Frame(160);
        Near(circle.GetEndPoint(), camera.Transform.Position);
        Assert.Empty(move.curveList);
        Assert.DoesNotContain(_fx.Errors, e => e.Contains("ShotMove", StringComparison.Ordinal));
    }

    // Sample counts: lineSteps + 1 for the Bezier, 2 x lineSteps + 1 for the circle (the joint once); 0 samples as 1, below 0 nothing.
    [Theory]
    [InlineData("bezier", 100, 101)]
    [InlineData("bezier", 0, 2)]
    [InlineData("bezier", -4, 0)]
    [InlineData("circle", 250, 501)]
    [InlineData("circle", 0, 3)]
    [InlineData("circle", -1, 0)]
    public void Pieces_sample_their_line_steps(string kind, int lineSteps, int count)
    {
        var (path, _) = Shot();
        BaseCurve piece = kind == "bezier" ? path.CreateBezierCurve() : path.CreateCircleCurve();
        if (piece is BezierCurve b) b.lineSteps = lineSteps;
        else ((CircleCurve)piece).lineSteps = lineSteps;
        var points = piece.GetAllPoints()!;
        Assert.Equal(count, points.Count);
        // Guards the case of 0 line steps, where dividing 0 by 0 would give NaN coordinates if the
        // count were not raised to 1.
        Assert.All(points, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));
        if (count > 0)
        {
            Near(piece.GetFirstPointPos(), points[0]);
            Near(piece.GetEndPoint(), points[^1]);
        }
        if (kind == "circle" && count > 0)
        {
            // The joint is the middle sample: index 250 of 501, or index 1 of 3 when the steps are
            // raised from 0 to 1.
            int joint = (count - 1) / 2;
            var c = (CircleCurve)piece;
            Near(c.GetPoint(1, 0f), points[joint]);
            // Were the joint stored twice, this sample would repeat it instead of being one step
            // into the second half.
            Near(c.GetPoint(1, 1f / Math.Max(1, lineSteps)), points[joint + 1]);   // the second half goes on past the joint
        }
    }

    [Fact]
    public void A_bezier_piece_takes_the_path_objects_full_transform_and_a_circle_piece_only_its_position_and_local_turn()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        // A yaw of 90 degrees turns local +z into world +x and local +x into world -z, which is
        // why the expected offsets below change axis.
        parent.Transform.Rotation = Orientation.Euler(0, 90, 0);
        var (path, _) = Shot();
        // The local position set next is then read in the parent's turned space: (0, 0, 1) lands
        // at (101, 0, 0).
        path.Transform.SetParent(parent.Transform, keepWorld: false);
        path.Transform.LocalPosition = new Vector3(0, 0, 1);
        path.Transform.LocalScale = new Vector3(2, 2, 2);
        var bezier = path.CreateBezierCurve();
        var circle = path.CreateCircleCurve();

        Near(path.Transform.TransformPoint(new Vector3(0, 0, 3)), bezier.GetEndPoint());
        Near(new Vector3(107, 0, 0), bezier.GetEndPoint());       // (0, 0, 3) scaled 2, turned by the parent, at the path's place (101, 0, 0)
        Near(new Vector3(101, 0, 0), circle.GetFirstPointPos());
        Near(new Vector3(102, 0, 0), circle.GetAllPoints()[^1]);   // (1, 0, 0) neither scaled nor turned by the parent
        // Here (1, 0, 0) is doubled and turned to (0, 0, -2). A circle's last sample and its
        // GetEndPoint therefore agree only while the path has no scale and no turned parent.
        Near(new Vector3(101, 0, -2), circle.GetEndPoint());       // the end point goes through the full transform
    }

    [Fact]
    public void Previous_pieces_are_found_by_index_and_a_destroyed_piece_leaves_the_list()
    {
        var (path, _) = Shot();
        var a = path.CreateBezierCurve();
        var b = path.CreateCircleCurve();
        var c = path.CreateBezierCurve();
        // An index names the piece whose predecessor is wanted, so valid values run from 1 to the
        // piece count: 0 has no predecessor, 3 gives the third piece, and 4 is out of range and
        // gives null.
        Assert.Null(path.GetPrevCurve(0));
        Assert.Null(path.GetPrevCurve(4));
        Assert.Same(c, path.GetPrevCurve(3));
        Assert.Same(a, b.GetPrevCurve());
        Assert.Null(a.GetPrevCurve());
        Assert.Same(path, c.shotPath);
        Assert.Equal("CircleCurve", b.SceneObject.Name);
        // The pieces' samples are simply strung together; points are not merged where one piece
        // follows another.
        Assert.Equal(101 + 501 + 101, path.GetAllPoints().Count);

        // DestroyNow takes effect within the call, so the list closes up without a frame and the
        // neighbours are linked by their new indices.
        SceneObject.DestroyNow(b.SceneObject);
        Assert.Equal([a, c], path.CurveList);
        Assert.Same(a, c.GetPrevCurve());
    }

    [Fact]
    public void A_shot_without_a_path_a_camera_or_a_target_does_not_play()
    {
        var (path, move) = Shot();
        path.CreateBezierCurve().Time = 1f;
        move.BeginMove(Vector3.One);                              // no camera
        Assert.Contains(_fx.Errors, e => e.Contains("MainCamera", StringComparison.Ordinal));
        move.BeginMove2();                                        // no target
        Assert.Contains(_fx.Errors, e => e.Contains("BeginMove2 has no target", StringComparison.Ordinal));

        // The camera is created only now, so the remaining checks fail to play for want of a path
        // and not of a camera.
        var camera = MainCamera();
        var bare = new SceneObject("Bare").AddComponent<ShotMove>();
        bare.BeginMove(Vector3.One);
        Assert.Equal(0f, bare.GetTotalMoveTime());
        Assert.Empty(bare.curveList);
        _fx.Frame(5);
        Assert.Equal(Vector3.Zero, camera.Transform.Position);
    }
}
