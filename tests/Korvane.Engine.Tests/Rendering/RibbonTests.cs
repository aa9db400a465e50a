/*
 * Checks the meshes that LineRenderer and TrailRenderer build from their points, reading the
 * bounds of DrawnMesh and not its vertices. A TestHost is created before the scene objects and
 * supplies the frames. The line gets its points by hand, while the trail takes them from where its
 * object stands at each frame.
 */
using System.Numerics;
using Korvane.Engine.Rendering;
using Korvane.Engine.Tests.Maths;

namespace Korvane.Engine.Tests.Rendering;

public class RibbonTests
{
    [Fact]
    public void A_line_in_local_alignment_lies_flat_across_its_points_at_its_width()
    {
        using var host = new TestHost();
        var line = new SceneObject("arrow").AddComponent<LineRenderer>();
        line.Alignment = LineAlignment.Local;
        line.StartWidth = line.EndWidth = 0.5f;
        line.PositionCount = 2;
        line.SetPosition(0, new Vector3(0, 1, 0));
        line.SetPosition(1, new Vector3(0, 1, 2));
        // The points run along Z at height 1, so the width of 0.5 reaches 0.25 to either side
        // along X and Y has no extent.
        var mesh = line.DrawnMesh!;
        Near.Equal(new Vector3(0, 1, 1), mesh.Bounds.Center);
        Near.Equal(new Vector3(0.25f, 0, 1), mesh.Bounds.Extents);
        line.PositionCount = 1;
        Assert.Null(line.DrawnMesh);
    }

    [Fact]
    public void A_trail_records_its_path_and_forgets_points_older_than_its_time()
    {
        using var host = new TestHost();
        var obj = new SceneObject("hero");
        var trail = obj.AddComponent<TrailRenderer>();
        trail.Time = 1f;
        trail.StartWidth = 0.4f;
        trail.Alignment = LineAlignment.Local;
        for (int i = 0; i < 10; i++)
        {
            obj.Transform.Position = new Vector3(i * 0.5f, 0, 0);
            host.Frame(0.25);
        }
        Assert.Equal(5, trail.PositionCount);            // 1 s of points at four a second, plus the one just recorded
        // Step i records x = i * 0.5 at (i + 1) * 0.25 s. At 2.5 s the points from 1.5 s on are
        // left, i = 5 to 9, so the oldest lies at 2.5.
        Assert.Equal(2.5f, trail.GetPosition(0).X, 3);
        host.Frame(0.25);                                  // standing still: no new point, the oldest goes
        Assert.Equal(4, trail.PositionCount);
        var b = trail.DrawnMesh!.Bounds;
        Assert.Equal(4.5f, b.Max.X, 3);
        Assert.Equal(0.2f, b.Extents.Z, 3);               // half the start width at the object
    }
}
