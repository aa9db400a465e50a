using System.Numerics;
using Korvane.Engine.Maths;

namespace Korvane.Engine.Tests.Maths;

public class SpaceTests
{
    // Direction d (degrees about y, then x) turned by a rotation: the world's conventions in one table.
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]      // a +90 yaw turns +z into +x
    [InlineData(0, 90, 0, 0, 0, -1, -1, 0, 0)]    // a formation turned 90: its slot (0, 0, -1) lies at (-1, 0, 0)
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]     // a +90 pitch looks down
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]      // a +90 roll lifts +x to +y
    [InlineData(90, 90, 0, 1, 0, 0, 0, 0, -1)]    // z, then x, then y: the pitch leaves x alone, the yaw turns it to -z
    public void Rotations_follow_the_left_handed_y_up_world(float ex, float ey, float ez, float vx, float vy, float vz, float wx, float wy, float wz)
    {
        var q = Orientation.Euler(ex, ey, ez);
        Near.Equal(new Vector3(wx, wy, wz), Vector3.Transform(new Vector3(vx, vy, vz), q));
    }

    [Theory]
    [InlineData(-90, 0, 0, 270, 0, 0)]
    [InlineData(0, -30, 0, 0, 330, 0)]
    [InlineData(0, 720, 0, 0, 0, 0)]
    [InlineData(36, 290, 0, 36, 290, 0)]
    [InlineData(0, 0, -45, 0, 0, 315)]
    public void Euler_read_back_gives_each_angle_in_0_to_360(float x, float y, float z, float rx, float ry, float rz)
    {
        using var host = new TestHost();
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        var back = t.EulerAngles;
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 359.9999f));
        Near.Angles(new Vector3(rx, ry, rz), back);
    }

    [Fact]
    public void Points_directions_and_vectors_go_to_world_space_and_back()
    {
        using var host = new TestHost();
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 5);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        Near.Equal(new Vector3(12, 0, 5), child.Position);                 // (0,0,1) scaled by 2 and turned to +x
        Near.Equal(new Vector3(12, 0, 5), parent.TransformPoint(new Vector3(0, 0, 1)));
        Near.Equal(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(12, 0, 5)));
        Near.Equal(new Vector3(1, 0, 0), parent.TransformDirection(Vector3.UnitZ));   // rotation only
        Near.Equal(new Vector3(2, 0, 0), parent.TransformVector(Vector3.UnitZ));      // rotation and scale
        Near.Equal(Vector3.UnitZ, parent.InverseTransformDirection(Vector3.UnitX));
        Near.Equal(Vector3.UnitZ, parent.InverseTransformVector(new Vector3(2, 0, 0)));
        Near.Equal(Vector3.UnitX, child.Forward);
        Near.Equal(new Vector3(0, 0, -1), child.Right);
        Near.Equal(Vector3.UnitY, child.Up);

        var p = new Vector3(3, 4, 5);
        Near.Equal(p, Vector3.Transform(Vector3.Transform(p, child.LocalToWorld), child.WorldToLocal));

        // Moving the parent moves the cached world values of the child.
        parent.Position = Vector3.Zero;
        Near.Equal(new Vector3(2, 0, 0), child.Position);
        parent.SetParent(null);
        child.SetParent(null);
        Near.Equal(new Vector3(2, 0, 0), child.Position);
        Near.Equal(Vector3.UnitX, child.Forward);
    }

    [Fact]
    public void Look_rotation_rotate_towards_slerp_and_normalised_lerp()
    {
        var look = Orientation.LookRotation(new Vector3(1, 0, 0), Vector3.UnitY);
        Near.Equal(Orientation.Euler(0, 90, 0), look);
        var down = Orientation.LookRotation(new Vector3(0, -1, 0), Vector3.UnitY);   // forward along up still gives a rotation
        Near.Equal(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, down));

        var from = Quaternion.Identity;
        var to = Orientation.Euler(0, 90, 0);
        Assert.Equal(90f, Orientation.Angle(from, to), 2);
        Near.Equal(Orientation.Euler(0, 30, 0), Orientation.RotateTowards(from, to, 30));
        Near.Equal(to, Orientation.RotateTowards(from, to, 500));
        Near.Equal(Orientation.Euler(0, 45, 0), Orientation.Slerp(from, to, 0.5f));
        Near.Equal(to, Orientation.Slerp(from, to, 3f));                  // held to 1
        Near.Equal(Orientation.Euler(0, 45, 0), Orientation.NormalizedLerp(from, to, 0.5f));
        // The shorter arc: from 350 to 10 degrees passes 0, not 180.
        Near.Equal(Quaternion.Identity, Orientation.Slerp(Orientation.Euler(0, 350, 0), Orientation.Euler(0, 10, 0), 0.5f));

        using var host = new TestHost();
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(1, 0, 1);
        t.LookAt(new Vector3(1, 0, 5));
        Near.Equal(Vector3.UnitZ, t.Forward);
        t.Rotate(new Vector3(0, 90, 0));
        Near.Equal(Vector3.UnitX, t.Forward);
    }

    [Fact]
    public void A_head_light_from_two_angles_turns_with_the_head()
    {
        using var host = new TestHost();
        var head = new SceneObject("Head").Transform;
        head.EulerAngles = new Vector3(0, 180, 0);
        // H 0, V 0 lights along the head's forward axis.
        static Vector3 Dir(float h, float v)
        {
            float hr = h * MathF.PI / 180, vr = v * MathF.PI / 180;
            return Vector3.Normalize(new Vector3(MathF.Cos(vr) * MathF.Sin(hr), MathF.Sin(vr), MathF.Cos(vr) * MathF.Cos(hr)));
        }
        Near.Equal(head.Forward, Vector3.TransformNormal(Dir(0, 0), head.LocalToWorld));
        Near.Equal(new Vector3(0, 0, -1), Vector3.TransformNormal(Dir(0, 0), head.LocalToWorld));
        Near.Equal(new Vector3(-1, 0, 0), Vector3.TransformNormal(Dir(90, 0), head.LocalToWorld));
    }

    [Fact]
    public void World_reads_after_moving_a_root_allocate_nothing()
    {
        using var host = new TestHost();
        var root = new SceneObject("root").Transform;
        var t = root;
        var all = new List<Transform>();
        for (int i = 0; i < 50; i++) { t = new SceneObject("n" + i, t).Transform; t.LocalPosition = Vector3.UnitX; all.Add(t); }
        Vector3 sum = default;
        void Pass()
        {
            root.LocalPosition += Vector3.UnitY;
            foreach (var x in all) { sum += x.Position; sum += x.LocalToWorld.Translation; }
        }
        // The runtime's own one-off work on this thread (a method moving to its optimised code under load) can land in
        // any window; an allocation of the read path lands in every window. So: one window of ten passes allocates nothing.
        Pass();
        var windows = new List<long>(5);
        for (int w = 0; w < 5 && (windows.Count == 0 || windows[^1] != 0); w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) Pass();
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(windows[^1] == 0, "bytes allocated per window of ten passes: " + string.Join(", ", windows));
        Near.Equal(new Vector3(50, 1 + 10 * windows.Count, 0), all[^1].Position);
    }
}
