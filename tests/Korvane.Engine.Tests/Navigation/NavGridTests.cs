/*
 * Tests NavGrid alone, on small maps drawn as text, without an engine, colliders or a bake. Grid
 * turns each drawing into cells, and the tests then query paths, straight lines and closest edges
 * with world points. Cells are one unit wide and start at the origin, so column 4 covers x from 4
 * to 5, and expected values can be read off the drawing.
 */
using System.Numerics;
using Korvane.Engine.Navigation;

namespace Korvane.Engine.Tests.Navigation;

public class NavGridTests
{
    // A 10 x 10 grid of unit cells from (0, 0); '#' blocked, '.' open; row 0 is z = 0.
    private static NavGrid Grid(params string[] rows)
    {
        // The width comes from the first row, so rows need equal length: a shorter one would leave
        // cells unset, and a longer one would write past the width.
        var g = new NavGrid(Vector2.Zero, 1f, rows[0].Length, rows.Length);
        for (int z = 0; z < rows.Length; z++)
            for (int x = 0; x < rows[z].Length; x++)
                g.Set(x, z, rows[z][x] != '#', 0f);
        return g;
    }

    /// <summary>
    /// The wall fills x from 4 to 5 and z from 2 to 8. Because row 0 is z = 0, the bottom of the
    /// drawing is the high z end, called upper or top in the tests.
    /// </summary>
    private static readonly string[] s_wall =
    [
        "..........",
        "..........",
        "....#.....",
        "....#.....",
        "....#.....",
        "....#.....",
        "....#.....",
        "....#.....",
        "..........",
        "..........",
    ];

    [Fact]
    public void A_path_goes_round_a_wall_in_legs_that_cross_only_open_cells()
    {
        var g = Grid(s_wall);
        var corners = new List<Vector3>();
        // From z = 5.5 the upper end at 8 is 2.5 away and the lower end at 2 is 3.5 away, so the
        // shorter way is the upper one. A route through (3.5, 8.5) and (5.5, 8.5), for example,
        // measures about 8.77, inside the range checked below.
        var from = new Vector3(2.5f, 0, 5.5f);
        var to = new Vector3(7.5f, 0, 5.5f);

        Assert.True(g.FindPath(from, to, corners));

        Assert.Equal(from, corners[0]);
        Assert.Equal(to, corners[^1]);
        Assert.True(corners.Count >= 3, "the straight line crosses the wall");
        for (int i = 1; i < corners.Count; i++) Assert.True(g.Raycast(corners[i - 1], corners[i]), $"leg {i} crosses a blocked cell");
        // Pulled tight round the wall's upper end: shorter than the cell-by-cell walk there (9.24).
        float length = 0;
        for (int i = 1; i < corners.Count; i++) length += Vector3.Distance(corners[i - 1], corners[i]);
        Assert.InRange(length, 8f, 9f);
        Assert.All(corners, c => Assert.True(c.Z > 5f, $"{c} goes the long way, under the wall"));
    }

    [Fact]
    public void An_open_line_is_one_leg_and_the_same_cell_is_two_points()
    {
        var g = Grid(s_wall);
        var corners = new List<Vector3>();
        // Both points lie in rows 0 and 1, below the wall, so no corner is needed. In the second
        // query the path holds the exact points given, not the centre of their shared cell.
        Assert.True(g.FindPath(new Vector3(0.5f, 0, 0.5f), new Vector3(9.5f, 0, 1.5f), corners));
        Assert.Equal(2, corners.Count);
        Assert.True(g.FindPath(new Vector3(0.2f, 0, 0.2f), new Vector3(0.8f, 0, 0.7f), corners));
        Assert.Equal([new Vector3(0.2f, 0, 0.2f), new Vector3(0.8f, 0, 0.7f)], corners);
    }

    [Theory]
    [InlineData(5.5f, 0f, 5.5f, "shut in")]        // the cell inside the ring
    [InlineData(20f, 0f, 20f, "outside the grid")]
    [InlineData(0.5f, 3f, 0.5f, "too high above")]
    public void No_path_when_the_target_is_shut_in_or_off_the_surface(float x, float y, float z, string why)
    {
        var g = Grid(
            "..........",
            "..........",
            "..........",
            "..........",
            "....###...",
            "....#.#...",
            "....###...",
            "..........",
            "..........",
            "..........");
        // The list starts with a leftover point, so the empty check proves that a failed search
        // clears what the caller passed in. The search is then repeated with the ends swapped,
        // since a bad start must fail like a bad target.
        var corners = new List<Vector3> { Vector3.One };
        Assert.False(g.FindPath(new Vector3(0.5f, 0, 0.5f), new Vector3(x, y, z), corners), why);
        Assert.Empty(corners);
        Assert.False(g.FindPath(new Vector3(x, y, z), new Vector3(0.5f, 0, 0.5f), corners), why);
    }

    [Fact]
    public void No_diagonal_squeezes_between_two_blocked_corners()
    {
        var g = Grid(".#", "#.");
        // The only way from one open cell to the other is the diagonal past two blocked sides.
        var corners = new List<Vector3>();
        Assert.False(g.FindPath(new Vector3(0.5f, 0, 0.5f), new Vector3(1.5f, 0, 1.5f), corners));
        Assert.False(g.Raycast(new Vector3(0.5f, 0, 0.5f), new Vector3(1.5f, 0, 1.5f)));
        // This line is off the diagonal: it reaches x = 1 at z of about 0.97, still below 1, and
        // so enters the blocked cell to the right.
        Assert.False(g.Raycast(new Vector3(0.2f, 0, 0.7f), new Vector3(1.7f, 0, 1.2f)));
    }

    /// <summary>
    /// In the first row the wall corner is 0.5 away on both axes, giving 0.7071. In the last, the
    /// outer edge is 0.9 away and the wall's corner at (5, 8) about 1.12, so the outer edge wins.
    /// </summary>
    [Theory]
    // point on the surface       nearest boundary point    distance
    [InlineData(3.5f, 1.5f, 4.0f, 2.0f, 0.7071f, "the wall's lower corner")]
    [InlineData(3.8f, 5.5f, 4.0f, 5.5f, 0.2f, "the wall's side")]
    [InlineData(9.7f, 0.5f, 10f, 0.5f, 0.3f, "the grid's outer edge")]
    [InlineData(5.2f, 9.1f, 5.2f, 10f, 0.9f, "the top edge, beyond the wall")]
    public void The_closest_edge_is_the_nearest_point_where_open_cells_meet_blocked_ones_or_the_outside(
        float x, float z, float ex, float ez, float distance, string what)
    {
        var g = Grid(s_wall);
        Assert.True(g.FindClosestEdge(new Vector3(x, 0, z), out var hit), what);
        Assert.True(Vector3.Distance(new Vector3(ex, 0, ez), hit.Position) < 1e-3f, $"{what}: {hit.Position}");
        Assert.Equal(distance, hit.Distance, 3);
    }

    [Fact]
    public void An_enclosed_cell_is_all_edge_and_off_the_surface_finds_none()
    {
        var g = Grid("###", "#.#", "###");
        // From z = 1.4 the side at z = 1 is 0.4 away, the one at z = 2 is 0.6 and those in x are
        // 0.5. The normal points from the blocked cell into the open one.
        Assert.True(g.FindClosestEdge(new Vector3(1.5f, 0, 1.4f), out var hit));
        Assert.Equal(new Vector3(1.5f, 0, 1f), hit.Position);
        Assert.Equal(new Vector3(0, 0, 1), hit.Normal);
        Assert.False(g.FindClosestEdge(new Vector3(7f, 0, 7f), out _));
    }
}
