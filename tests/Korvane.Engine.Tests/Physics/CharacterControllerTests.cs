using System.Numerics;
using Korvane.Engine.Maths;
using Korvane.Engine.Physics;

namespace Korvane.Engine.Tests.Physics;

/// <summary>A character (centre 0.85, radius 0.3, height 1.65, slope limit 40) on a 20 x 20 ground at y = 0.</summary>
public sealed class CharacterControllerTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly CharacterController _cc;

    public CharacterControllerTests()
    {
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var hero = new SceneObject("Hero");
        _cc = hero.AddComponent<CharacterController>();
        _cc.Center = new Vector3(0, 0.85f, 0);
        _cc.Radius = 0.3f;
        _cc.Height = 1.65f;
        _cc.SlopeLimit = 40;
        // A collider of its own below it is never in its way.
        var hand = new SceneObject("Hand", hero.Transform);
        hand.Transform.LocalPosition = new Vector3(0, 1, 0.4f);
        hand.AddComponent<SphereCollider>().Radius = 0.2f;
        hero.Transform.Position = new Vector3(0, 0.05f, 0);
    }

    public void Dispose() => _host.Dispose();

    private static BoxCollider Box(string name, Vector3 at, Vector3 size, float pitch = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Transform.Rotation = Orientation.Euler(pitch, 0, 0);
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        return b;
    }

    private Vector3 At => _cc.Transform.Position;

    // Walking along +z at 2 units a second with a fall term, as a character is driven each frame.
    private void Walk(int frames, Vector3 direction)
    {
        for (int i = 0; i < frames; i++)
        {
            _cc.Move((direction * 2f + new Vector3(0, -2, 0)) * 0.02f);
            _host.Frame(0.02);
        }
    }

    [Fact]
    public void It_falls_to_the_ground_and_stands_on_it()
    {
        _cc.Transform.Position = new Vector3(0, 1, 0);
        for (int i = 0; i < 20; i++) _cc.Move(new Vector3(0, -0.2f, 0));
        Assert.True(_cc.IsGrounded);
        Assert.Equal(CollisionFlags.Below, _cc.CollisionFlags);
        // The capsule's bottom is 0.025 above the object's position and stands a skin (0.01) above the ground.
        Assert.Equal(-0.015f, At.Y, 3);
    }

    [Fact]
    public void A_wall_stops_it_a_skin_short_and_a_slanted_walk_slides_along_it()
    {
        Box("Wall", new Vector3(0, 1, 2), new Vector3(10, 2, 0.2f));
        Walk(60, Vector3.UnitZ);
        Assert.True((_cc.CollisionFlags & CollisionFlags.Sides) != 0);
        Assert.InRange(At.Z, 1.9f - 0.3f - 0.03f, 1.9f - 0.3f);
        float x = At.X;
        Walk(30, Vector3.Normalize(new Vector3(1, 0, 1)));
        Assert.True(At.X > x + 0.5f, $"slid to {At}");
        Assert.InRange(At.Z, 1.55f, 1.6f);
    }

    [Theory]
    [InlineData(-25f, true)]  // a 25 degree ramp is walked up
    [InlineData(-60f, false)] // a 60 degree one is a wall
    public void A_ramp_is_ground_up_to_the_slope_limit(float pitch, bool climbs)
    {
        // A long thin box turned about x, its low edge at z = 1.
        float a = -pitch * MathF.PI / 180;
        Box("Ramp", new Vector3(0, MathF.Sin(a) * 2 - MathF.Cos(a) * 0.05f, 1 + MathF.Cos(a) * 2), new Vector3(4, 0.1f, 4), pitch);
        Walk(100, Vector3.UnitZ);
        if (climbs) Assert.True(At.Y > 0.5f, $"stayed at {At}");
        else Assert.True(At.Y < 0.3f && At.Z < 1.2f, $"climbed to {At}");
    }

    [Theory]
    [InlineData(0.2f, true)]  // a small step down: it keeps to the ground
    [InlineData(1.5f, false)] // a ledge: it leaves the ground
    public void Walking_off_a_step_keeps_it_on_the_ground_only_within_its_step_offset(float drop, bool grounded)
    {
        Box("Low", new Vector3(0, -0.5f - drop, 15), new Vector3(20, 1, 10)).SceneObject.Transform.Position = new Vector3(0, -0.5f - drop, 15.01f);
        _cc.Transform.Position = new Vector3(0, 0.02f, 9.7f);
        _cc.Move(new Vector3(0, -0.05f, 0));
        Assert.True(_cc.IsGrounded);
        // One step over the edge with no fall term: only the snap brings it down.
        _cc.Move(new Vector3(0, 0, 0.8f));
        Assert.Equal(grounded, _cc.IsGrounded);
        if (grounded) Assert.Equal(-drop - 0.015f, At.Y, 3);
        else Assert.True(At.Y > -0.1f);
    }

    private sealed class Gate : Behaviour, ITriggerListener
    {
        public readonly List<string> Heard = new();
        public void OnTriggerEnter(Collider other) => Heard.Add("enter " + other.Name);
        public void OnTriggerExit(Collider other) => Heard.Add("exit " + other.Name);
    }

    [Fact]
    public void A_trigger_hears_it_and_does_not_stop_it()
    {
        var box = Box("Gate", new Vector3(0, 1.1f, 1.5f), new Vector3(2, 2, 1));
        box.IsTrigger = true;
        var gate = box.SceneObject.AddComponent<Gate>();
        Walk(100, Vector3.UnitZ);
        Assert.True(At.Z > 3.5f);
        Assert.Equal(["enter Hero", "exit Hero"], gate.Heard.Where(h => h.EndsWith("Hero", StringComparison.Ordinal)));
    }
}
