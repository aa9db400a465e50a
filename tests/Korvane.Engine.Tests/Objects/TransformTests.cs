/*
 * Checks the Transform hierarchy: child order and lookup by path, world values worked out from the
 * parent chain, reparenting, and the conversion between Euler angles and quaternions. Tests that
 * create objects open a TestHost first and keep it until they end; the Euler test calls only
 * static conversions and needs none. Computed vectors are compared through AssertNear, because
 * rotation arithmetic leaves small rounding errors.
 */
using System.Numerics;

namespace Korvane.Engine.Tests;

public class TransformTests
{
    [Fact]
    public void Children_keep_their_order_and_are_found_by_relative_path()
    {
        using var host = new TestHost();
        var root = new SceneObject("UIRoot");
        var cam = new SceneObject("UICamera", root.Transform);
        foreach (var n in new[] { "FixedBottom", "PopUpBottom", "FixedTop" }) _ = new SceneObject(n, cam.Transform);
        Assert.Equal(["FixedBottom", "PopUpBottom", "FixedTop"], cam.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal("PopUpBottom", root.Transform.Find("UICamera/PopUpBottom")!.SceneObject.Name);
        Assert.Null(root.Transform.Find("UICamera/Nope"));
        Assert.Same(cam.Transform, root.Transform.Find("UICamera"));

        // Index 2 is FixedTop, the last one created. Moving it to the front gives FixedTop,
        // FixedBottom, PopUpBottom.
        var top = cam.Transform.GetChild(2);
        top.SetAsFirstSibling();
        Assert.Equal(0, top.SiblingIndex);
        Assert.Equal("FixedTop", cam.Transform.GetChild(0).SceneObject.Name);
        Assert.Same(root.Transform, top.Root);

        SceneObject.DestroyNow(top.SceneObject);
        Assert.Null(root.Transform.Find("UICamera/FixedTop"));
        Assert.Equal(2, cam.Transform.ChildCount);
    }

    [Fact]
    public void World_values_combine_the_parent_chain()
    {
        using var host = new TestHost();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Transform.FromEuler(new Vector3(0, 90, 0));
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // The local (1, 0, 0) is scaled to (2, 0, 0), turned by the 90 degree yaw to (0, 0, -2),
        // then shifted by the parent's (10, 0, 0).
        AssertNear(new Vector3(10, 0, -2), child.Transform.Position);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LossyScale);
        AssertNear(new Vector3(0, 90, 0), Transform.ToEuler(child.Transform.Rotation));

        // Setting a world value runs the chain backwards: the offset from the parent is (0, 4, 0),
        // the yaw leaves y alone, and dividing by the scale of 2 gives (0, 2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        AssertNear(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        // To face the world's way under a parent yawed by 90, the child needs a local yaw of -90,
        // which is read back as 270.
        child.Transform.Rotation = Quaternion.Identity;
        AssertNear(new Vector3(0, 270, 0), child.Transform.LocalEulerAngles);
    }

    [Fact]
    public void Set_parent_keeps_world_values_unless_told_otherwise_and_refuses_cycles()
    {
        using var host = new TestHost();
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new Vector3(5, 5, 5);
        var b = new SceneObject("b");
        b.Transform.LocalPosition = new Vector3(1, 2, 3);

        // By default the world position stays and the local one is recomputed: (1, 2, 3) - (5, 5,
        // 5) = (-4, -3, -2).
        b.Transform.SetParent(a.Transform);
        AssertNear(new Vector3(1, 2, 3), b.Transform.Position);
        AssertNear(new Vector3(-4, -3, -2), b.Transform.LocalPosition);
        Assert.DoesNotContain(b, host.Engine.ActiveScene.GetRootObjects());

        // With keepWorld off the local numbers stay as they are, and without a parent they become
        // the world position.
        b.Transform.SetParent(null, keepWorld: false);
        AssertNear(new Vector3(-4, -3, -2), b.Transform.Position);
        Assert.Contains(b, host.Engine.ActiveScene.GetRootObjects());

        // b hangs below a again, so putting a under b would close a loop.
        b.Transform.SetParent(a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 300)]
    [InlineData(0, 0, 90)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Transform.FromEuler(new Vector3(x, y, z));
        AssertNear(new Vector3(x, y, z), Transform.ToEuler(q));
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_the_behaviours()
    {
        using var host = new TestHost();
        var off = new SceneObject("off");
        off.SetActive(false);
        var p = new SceneObject("x").AddComponent<Probe>();
        // The probe's object was active until now, so the last journal entry comes from the move
        // itself.
        p.Transform.SetParent(off.Transform);
        Assert.Equal("p.disable", p.Journal[^1]);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Angles are compared here as plain numbers, so 0 and 360 would count as different.
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
