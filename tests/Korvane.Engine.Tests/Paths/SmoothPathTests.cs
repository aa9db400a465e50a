/*
 * Checks SmoothPath, a curve through waypoints: its shape, its length, the conversion between path
 * units and distance, and the orientations it yields. A path unit is the step from one waypoint to
 * the next, so position 1.5 lies half way through the second part. Path builds an open or looped
 * path on a new object at the origin; tests then move, turn or scale that object to tell values in
 * world space from those in the path's own space.
 */
using System.Numerics;
using Korvane.Engine.Maths;
using Korvane.Engine.Paths;
using Korvane.Engine.Tests.Maths;

namespace Korvane.Engine.Tests.Paths;

public sealed class SmoothPathTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static SmoothPath Path(bool looped, params Waypoint[] points)
    {
        var path = new SceneObject("Path").AddComponent<SmoothPath>();
        path.Waypoints = points;
        path.Looped = looped;
        return path;
    }

    private static Waypoint W(float x, float y, float z, float roll = 0f) => new(new Vector3(x, y, z), roll, Vector3.Zero);

    /// <summary>
    /// Each access builds a new array of the corners of a 10 x 10 square in the xz plane, so no two
    /// paths share one.
    /// </summary>
    private static Waypoint[] Square => [W(0, 0, 0), W(10, 0, 0), W(10, 0, 10), W(0, 0, 10)];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_path_passes_through_its_waypoints_in_world_space_and_bends_without_a_kink(bool looped)
    {
        var path = Path(looped, Square);
        // Moving, turning and scaling the object makes the check below fail if any of the three is
        // left out of the world position.
        path.Transform.Position = new Vector3(1, 2, 3);
        path.Transform.Rotation = Orientation.Euler(0, 30, 0);
        path.Transform.LocalScale = new Vector3(2, 2, 2);
        for (int i = 0; i < 4; i++)
            Near.Equal(path.Transform.TransformPoint(Square[i].Position), path.EvaluatePosition(i));

        // Slope and curvature match at every inner knot (and at the joint of the loop).
        int parts = path.PartCount;
        // A loop has a part for each waypoint, the last one leading back to the first; an open
        // path has one fewer.
        Assert.Equal(looped ? 4 : 3, parts);
        // On the loop i runs to 4, where the remainder picks part 0 and waypoint 0 again: that is
        // the joint. On the open path it stops at 2, the last inner waypoint.
        for (int i = 1; i < (looped ? parts + 1 : parts); i++)
        {
            // Controls gives the two inner Bezier points of a part in the path's own space, which
            // is why they are compared with the raw waypoints and not with transformed ones.
            var (a, b) = path.Controls(i % parts);
            var (pa, pb) = path.Controls(i - 1);
            var knot = new Vector4(Square[i % 4].Position, 0);
            // Slopes match when the knot lies midway between the control before it and the one
            // after: knot - pb = a - knot, or 2 * knot = pb + a.
            Near.Equal(Xyz(2 * knot), Xyz(pb + a));                  // slope
            // Curvature at the end of a cubic follows the second difference of its last three
            // points, so the differences on both sides of the knot must agree.
            Near.Equal(Xyz(pa - 2 * pb + knot), Xyz(knot - 2 * a + b)); // curvature
        }
        if (!looped)
        {
            // Open ends: no curvature.
            var (a0, b0) = path.Controls(0);
            Near.Equal(Vector3.Zero, Xyz(new Vector4(Square[0].Position, 0) - 2 * a0 + b0));
            var (al, bl) = path.Controls(parts - 1);
            Near.Equal(Vector3.Zero, Xyz(al - 2 * bl + new Vector4(Square[3].Position, 0)));
        }
    }

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    // A straight 20-unit line of three waypoints: positions in either unit, normalised on an open and a looped path.
    [Theory]
    [InlineData(false, PositionUnits.PathUnits, -1f, 0f)]
    [InlineData(false, PositionUnits.PathUnits, 2.5f, 2f)]
    [InlineData(false, PositionUnits.Distance, 25f, 20f)]
    [InlineData(false, PositionUnits.Distance, -3f, 0f)]
    [InlineData(true, PositionUnits.PathUnits, 3.5f, 0.5f)]
    [InlineData(true, PositionUnits.PathUnits, -0.5f, 2.5f)]
    [InlineData(true, PositionUnits.PathUnits, 3f, 0f)]
    public void Positions_are_clamped_on_an_open_path_and_wrapped_on_a_looped_one(bool looped, PositionUnits units, float pos, float expected)
    {
        // Three waypoints give the loop a period of 3, counting the part that leads back: 3.5
        // becomes 0.5, -0.5 becomes 2.5, and 3 itself becomes 0. The open path holds positions
        // within 0 to 2 units, or 0 to 20 in distance.
        var path = Path(looped, W(0, 0, 0), W(0, 0, 10), W(0, 0, 20));
        Assert.Equal(expected, path.StandardizeUnit(pos, units), 3);
    }

    [Fact]
    public void Length_and_the_distance_table_convert_between_units_and_follow_the_scale()
    {
        var line = Path(false, W(0, 0, 0), W(0, 0, 10), W(0, 0, 20));
        Assert.Equal(20f, line.PathLength, 2);
        // Position 1 is the second waypoint, 10 along the line; distance 15 is half way through
        // the second part, hence 1.5.
        Assert.Equal(10f, line.PathUnitsToDistance(1f), 2);
        Assert.Equal(1.5f, line.DistanceToPathUnits(15f), 2);
        Near.Equal(new Vector3(0, 0, 5), line.EvaluatePositionAtUnit(5f, PositionUnits.Distance), 0.05f);

        var square = Path(true, Square);
        float length = square.PathLength;
        Assert.InRange(length, 40f, 40f * MathF.PI / 2f * 1.05f);   // around the square, inside the circle through its corners
        foreach (float p in new[] { 0.3f, 1.5f, 2.9f, 3.7f })
            Assert.Equal(p, square.DistanceToPathUnits(square.PathUnitsToDistance(p)), 2);
        // The position stays just below MaxPos because on a loop the end wraps to 0, which would
        // read as no distance instead of the whole length.
        Assert.Equal(length, square.PathUnitsToDistance(square.MaxPos - 1e-4f), 1);

        // The length was already read above, so this shows that a later change of scale is taken
        // up.
        square.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(2 * length, square.PathLength, 1);
        // The scale is still 2, so the 5 units between the new waypoints measure 10 in the world,
        // and half of that is 5. Looped is turned off so that the way back is not counted.
        square.Waypoints = [W(0, 0, 0), W(5, 0, 0)];
        square.Looped = false;
        Assert.Equal(5f, square.PathLength * 0.5f, 2);
    }

    [Fact]
    public void Orientation_faces_along_the_path_and_rolls_on_the_roll_curve()
    {
        var path = Path(false, W(0, 0, 0, roll: 0), W(10, 0, 0, roll: 90));
        path.Transform.Position = new Vector3(0, 5, 0);
        var q = path.EvaluateOrientation(0.5f);
        Near.Equal(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, q));
        // Two waypoints: the controls sit at thirds, so the roll at the middle is half way.
        Assert.Equal(45f, path.EvaluateRoll(0.5f), 2);
        var up = Vector3.Transform(Vector3.UnitY, q);
        Near.Equal(Vector3.Normalize(new Vector3(0, 1, 1)), up);   // a +45 roll about +x leans up toward +z
        Near.Equal(Vector3.UnitX, Vector3.Normalize(path.EvaluateTangent(1f)));   // the end keeps the last part's direction
    }

    // The authored orientation: A's and B's rotations blended at t = pos - A, turned by the roll; never the path object's rotation.
    [Theory]
    // The roll curve through 0, 0, 30 has the controls -2.5, -5 and 5, 17.5: -2.8125 and 12.1875 half way.
    [InlineData(0.5f, 0f, 45f, -2.8125f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(2f, 0f, 90f, 30f)]       // the end of the open path: A = B, A's roll
    [InlineData(9f, 0f, 90f, 30f)]       // past the end: clamped
    [InlineData(1.5f, 0f, 90f, 12.1875f)]
    public void The_custom_orientation_blends_the_waypoint_rotations(float pos, float ex, float ey, float ez)
    {
        var path = Path(false,
            new Waypoint(new Vector3(0, 0, 0), 0, new Vector3(0, 0, 0)),
            new Waypoint(new Vector3(3, 0, 4), 0, new Vector3(0, 90, 0)),
            new Waypoint(new Vector3(6, 0, 0), 30, new Vector3(0, 90, 0)));
        // No expected value contains these 120 degrees, so the test fails if the object's rotation
        // gets in.
        path.Transform.Rotation = Orientation.Euler(0, 120, 0);
        // Half way along a cubic its four values weigh 1, 3, 3, 1 over 8. The roll at 0.5 is (0 -
        // 7.5 - 15 + 0) / 8 = -2.8125 and at 1.5 it is (0 + 15 + 52.5 + 30) / 8 = 12.1875.
        var got = path.EvaluateCustomOrientation(pos);
        // The angle between the two rotations is measured because different Euler triples can
        // describe the same rotation.
        Assert.True(Orientation.Angle(Orientation.Euler(ex, ey, ez), got) < 0.05f, $"at {pos}: expected ({ex}, {ey}, {ez}), got {Transform.ToEuler(got)}");
    }

    [Fact]
    public void Rotaiton_0_90_0_faces_world_x_everywhere_whatever_the_bends()
    {
        var r = new Vector3(0, 90, 0);
        var path = Path(false, new(new Vector3(0, 0, 0), 0, r), new(new Vector3(4, 3, 9), 0, r), new(new Vector3(-5, 0, 2), 0, r));
        // Steps of a quarter are exact in a float, so the loop does reach 2. Each p is scaled to a
        // distance, giving nine samples spread evenly from start to end.
        for (float p = 0; p <= 2f; p += 0.25f)
            Near.Equal(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, path.EvaluateCustomOrientationAtUnit(p * path.PathLength / 2f, PositionUnits.Distance)));
    }

    [Fact]
    public void Paths_of_no_or_one_waypoint_stand_at_the_object()
    {
        var empty = Path(false);
        empty.Transform.Position = new Vector3(1, 2, 3);
        empty.Transform.Rotation = Orientation.Euler(0, 45, 0);
        Assert.Equal(0f, empty.PathLength);
        Assert.Equal(0f, empty.StandardizeUnit(7f, PositionUnits.Distance));
        Near.Equal(new Vector3(1, 2, 3), empty.EvaluatePosition(3f));
        // With no waypoint to take a rotation from, the object's own one is the answer, unlike on
        // a path that has waypoints.
        Near.Equal(empty.Transform.Rotation, empty.EvaluateCustomOrientation(1f));

        // Looped is set, yet a single waypoint makes no loop: IsLooped stays false, and every
        // position or distance leads to that point.
        var one = Path(true, new Waypoint(new Vector3(0, 1, 0), 10, new Vector3(0, 180, 0)));
        Near.Equal(new Vector3(0, 1, 0), one.EvaluatePosition(0.7f));
        Assert.Equal(0f, one.DistanceToPathUnits(4f));
        Assert.False(one.IsLooped);
        Near.Equal(Orientation.Euler(0, 180, 10), one.EvaluateCustomOrientation(0f));
    }
}
