/*
 * Runs a small headless scene and reads which trigger notices its listeners recorded. Gate
 * supplies the host and a trigger box at the origin, and Shape adds further colliders. The tests
 * then move, disable or destroy those and run a frame before asserting, because contacts are
 * worked out in the fixed step. The turned-box cases need no frame, as they ask Overlaps directly.
 */
using System.Numerics;
using Korvane.Engine.Physics;

namespace Korvane.Engine.Tests.Physics;

public class TriggerTests
{
    private sealed class Ear : Behaviour, ITriggerListener
    {
        /// <summary>
        /// Keeps notices in arrival order, so the equality checks cover order as well as count.
        /// </summary>
        public readonly List<string> Heard = new();
        public void OnTriggerEnter(Collider other) => Heard.Add("enter " + other.Name);
        public void OnTriggerExit(Collider other) => Heard.Add("exit " + other.Name);
    }

    /// <summary>
    /// The host comes first: scene objects are created without being handed an engine, yet
    /// host.Engine finds them later. The box spans -1 to 1 on each axis, and the caller must
    /// dispose the returned host.
    /// </summary>
    private static (TestHost, Ear) Gate()
    {
        var host = new TestHost();
        var gate = new SceneObject("Gate");
        var box = gate.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        box.IsTrigger = true;
        return (host, gate.AddComponent<Ear>());
    }

    private static T Shape<T>(string name, Vector3 at) where T : Collider, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.AddComponent<T>();
    }

    [Fact]
    public void Colliders_entering_and_leaving_a_trigger_are_heard_once_each_in_the_fixed_step()
    {
        var (host, ear) = Gate();
        using var _ = host;
        var a = Shape<SphereCollider>("a", new Vector3(5, 0, 0));
        var b = Shape<CapsuleCollider>("b", new Vector3(0, 0, 5));
        // Sits on a solid sphere, so it shows that the side that is not a trigger is told too.
        var other = a.SceneObject.AddComponent<Ear>();
        host.Frame(0.02);
        Assert.Empty(ear.Heard);

        a.Transform.Position = new Vector3(1.2f, 0, 0);   // the sphere's radius 0.5 reaches the box's face at 1
        b.Transform.Position = new Vector3(0, 0, 1.4f);
        host.Frame(0.02);
        Assert.Equal(["enter a", "enter b"], ear.Heard);
        Assert.Equal(["enter Gate"], other.Heard);          // both sides hear it
        host.Frames(3, 0.02);
        Assert.Equal(2, ear.Heard.Count);                  // staying inside says nothing more

        // 3 - 0.5 puts the sphere's near side at 2.5, clear of the face at 1.
        a.Transform.Position = new Vector3(3, 0, 0);
        b.Enabled = false;                                 // switched off counts as leaving
        host.Frame(0.02);
        Assert.Equal(["enter a", "enter b", "exit a", "exit b"], ear.Heard);
        Assert.Equal(["enter Gate", "exit Gate"], other.Heard);
    }

    [Fact]
    public void Nothing_is_heard_between_two_solid_shapes_or_without_a_fixed_step()
    {
        var (host, ear) = Gate();
        using var _ = host;
        // Centres 0.5 apart with radii of 0.5 overlap, so this pair is silent only for want of a
        // trigger.
        var solidA = Shape<SphereCollider>("solidA", new Vector3(10, 0, 0));
        var solidB = Shape<SphereCollider>("solidB", new Vector3(10, 0.5f, 0));
        var listener = solidA.SceneObject.AddComponent<Ear>();
        var inside = Shape<SphereCollider>("inside", Vector3.Zero);
        host.Frame(0.001);                                 // less than one fixed delta: no step yet
        Assert.Empty(ear.Heard);
        host.Frame(0.02);
        Assert.Equal(["enter inside"], ear.Heard);
        Assert.Empty(listener.Heard);

        SceneObject.DestroyNow(inside.SceneObject);        // destroyed counts as leaving
        host.Frame(0.02);
        Assert.Equal(["enter inside", "exit inside"], ear.Heard);
    }

    [Fact]
    public void Two_triggers_that_meet_hear_each_other_once()
    {
        var (host, ear) = Gate();
        using var _ = host;
        var zone = Shape<SphereCollider>("zone", new Vector3(1, 0, 0));
        zone.IsTrigger = true;
        var zoneEar = zone.SceneObject.AddComponent<Ear>();
        // The zone spans 0.5 to 1.5 on x and cuts the gate's face at 1. The second frame would
        // expose a repeated enter.
        host.Frames(2, 0.02);
        Assert.Equal(["enter zone"], ear.Heard);
        Assert.Equal(["enter Gate"], zoneEar.Heard);
    }

    /// <summary>
    /// Half a side is 1, so unturned boxes meet up to 2 apart. At 45 degrees the other box's half
    /// diagonal moves that limit to 2.41, which lies between 2.3 and 2.5.
    /// </summary>
    [Theory]
    [InlineData(0, 1.9f, 0, true)]        // box on box, face to face
    [InlineData(0, 2.1f, 0, false)]
    [InlineData(45, 2.3f, 0, true)]       // turned 45 degrees, its corner reaches further (1 + 1.41)
    [InlineData(45, 2.5f, 0, false)]
    public void Turned_boxes_overlap_by_their_true_shape(float yaw, float x, float z, bool overlap)
    {
        var (host, _) = Gate();
        using var _h = host;
        var gate = host.Engine.Find("Gate")!.GetComponent<BoxCollider>()!;
        var other = Shape<BoxCollider>("other", new Vector3(x, 0, z));
        other.Size = new Vector3(2, 2, 2);
        other.Transform.EulerAngles = new Vector3(0, yaw, 0);
        Assert.Equal(overlap, gate.Overlaps(other));
    }
}
