using System.Numerics;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.Physics;

/// <summary>Which sides of a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    /// <summary>Nothing was touched.</summary>
    None = 0,
    /// <summary>A wall or a slope too steep to walk.</summary>
    Sides = 1,
    /// <summary>A ceiling.</summary>
    Above = 2,
    /// <summary>Walkable ground.</summary>
    Below = 4,
}

/// <summary>
/// A kinematic character: an upright capsule (<see cref="Center"/>, <see cref="Radius"/>, <see cref="Height"/>)
/// moved only by <see cref="Move"/>, which sweeps it through the solid colliders of the scene and slides along
/// what it meets. Ground no steeper than <see cref="SlopeLimit"/> holds it; steeper faces are walls. After a
/// move on the ground it is kept on the ground down to <see cref="StepOffset"/> below, so it walks down slopes
/// and steps instead of flying off them. As a collider it takes part in trigger overlaps.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSlides = 4;
    private readonly RayHit[] _hits = new RayHit[16];
    private float _radius = 0.5f, _height = 2f;

    /// <summary>The capsule's radius.</summary>
    public float Radius { get => _radius; set { _radius = MathF.Max(0, value); ShapeChanged(); } }

    /// <summary>The capsule's full height, caps included.</summary>
    public float Height { get => _height; set { _height = MathF.Max(0, value); ShapeChanged(); } }

    /// <summary>The steepest ground it walks on, degrees.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>How far below a walk on the ground it still finds the ground and keeps to it.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>The gap kept between the capsule and what it touches.</summary>
    public float SkinWidth { get; set; } = 0.01f;

    /// <summary>The layers it collides with (a layer mask).</summary>
    public int CollisionLayers { get; set; } = SceneQueries.DefaultLayers;

    /// <summary>Whether its last move ended on walkable ground.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>What its last move touched.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The velocity of its last move (over the frame's time).</summary>
    public Vector3 Velocity { get; private set; }

    /// <inheritdoc />
    public override Bounds Bounds => Shape().Bounds;

    internal override WorldShape Shape()
    {
        var (bottom, top, r) = Spheres(Transform.Position);
        return WorldShape.Capsule(bottom, top, r);
    }

    // The capsule's two end spheres at a position (upright: turn and scale are not applied).
    private (Vector3 Bottom, Vector3 Top, float Radius) Spheres(Vector3 at)
    {
        float r = MathF.Min(_radius, _height / 2);
        float half = MathF.Max(0, _height / 2 - r);
        var c = at + Center;
        return (c - Vector3.UnitY * half, c + Vector3.UnitY * half, r);
    }

    /// <summary>
    /// Moves by <paramref name="motion"/>, stopping at solid shapes and sliding along them (at most four slides),
    /// then keeps to the ground when it was walking on it. Answers what it touched.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var flags = CollisionFlags.None;
        Vector3 start = Transform.Position, at = start;
        bool wasGrounded = IsGrounded;
        float cosLimit = MathF.Cos(Math.Clamp(SlopeLimit, 0, 90) * MathF.PI / 180f);
        Vector3 remaining = motion;
        for (int i = 0; i < MaxSlides && remaining.LengthSquared() > 1e-12f; i++)
        {
            float distance = remaining.Length();
            Vector3 dir = remaining / distance;
            if (!Sweep(at, dir, distance + SkinWidth, out var hit))
            {
                at += remaining;
                break;
            }
            float travel = MathF.Max(0, hit.Distance - SkinWidth);
            at += dir * MathF.Min(travel, distance);
            remaining -= dir * MathF.Min(travel, distance);
            Vector3 n = hit.Normal;
            if (n.Y >= cosLimit) flags |= CollisionFlags.Below;
            else if (n.Y <= -0.7f) flags |= CollisionFlags.Above;
            else
            {
                flags |= CollisionFlags.Sides;
                // A face too steep to walk is a wall: sliding along it never lifts the character.
                if (n.Y > 0)
                {
                    n = new Vector3(n.X, 0, n.Z);
                    n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : hit.Normal;
                }
            }
            float into = Vector3.Dot(remaining, n);
            if (into < 0) remaining -= n * into;
        }

        // Down a slope or a step: find the ground again below and stand on it.
        if ((flags & CollisionFlags.Below) == 0 && (wasGrounded || motion.Y < 0) && motion.Y <= 0 && StepOffset > 0
            && Sweep(at, -Vector3.UnitY, StepOffset + SkinWidth, out var ground) && ground.Normal.Y >= cosLimit)
        {
            at.Y -= MathF.Max(0, ground.Distance - SkinWidth);
            flags |= CollisionFlags.Below;
        }

        Transform.Position = at;
        CollisionFlags = flags;
        float dt = Time.Delta;
        Velocity = dt > 0 ? (at - start) / dt : Vector3.Zero;
        return flags;
    }

    // The nearest solid hit of the capsule moved along a direction: its two end spheres swept, own shapes skipped.
    private bool Sweep(Vector3 at, Vector3 dir, float distance, out RayHit nearest)
    {
        nearest = default;
        var (bottom, top, r) = Spheres(at);
        bool found = false;
        found |= SweepSphere(bottom, r, dir, distance, ref nearest);
        if (top != bottom) found |= SweepSphere(top, r, dir, distance, ref nearest);
        return found;
    }

    private bool SweepSphere(Vector3 from, float r, Vector3 dir, float distance, ref RayHit nearest)
    {
        int n = SceneQueries.SphereCast(new Ray(from, dir), r, _hits, distance, CollisionLayers, QueryTriggers.Ignore);
        bool found = false;
        var self = Transform;
        for (int i = 0; i < n; i++)
        {
            var hit = _hits[i];
            if (hit.Collider is not { } c || ReferenceEquals(c, this) || c.Transform.IsChildOf(self)) continue;
            // A shape touched at the start that the move leaves is no obstacle.
            if (hit.Distance <= 0 && Vector3.Dot(hit.Normal, dir) >= 0) continue;
            if (nearest.Collider is null || hit.Distance < nearest.Distance) { nearest = hit; found = true; }
        }
        return found;
    }
}
