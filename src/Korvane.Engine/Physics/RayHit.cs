using System.Numerics;

namespace Korvane.Engine.Physics;

/// <summary>A half-line: an origin and a unit direction (a zero direction stays zero and meets nothing).</summary>
public readonly struct Ray
{
    /// <summary>Makes a ray; the direction is normalised.</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 1e-20f ? Vector3.Normalize(direction) : Vector3.Zero;
    }

    /// <summary>Where it starts.</summary>
    public Vector3 Origin { get; }

    /// <summary>Where it runs, of length 1.</summary>
    public Vector3 Direction { get; }

    /// <summary>The point at a distance along it.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// One hit of a query: the collider, the point of contact, the surface normal there and the distance along the
/// query. An empty slot of a hit buffer has no collider.
/// </summary>
public readonly struct RayHit
{
    /// <summary>Makes a hit.</summary>
    public RayHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>The collider hit; null in an empty slot.</summary>
    public Collider? Collider { get; }

    /// <summary>The point of contact in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The surface normal at the point.</summary>
    public Vector3 Normal { get; }

    /// <summary>How far along the query the hit is (0 for a sweep that starts touching).</summary>
    public float Distance { get; }

    /// <summary>The hit collider's transform.</summary>
    public Transform? Transform => Collider?.Transform;
}

/// <summary>Whether a query meets trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>As the engine's setting <see cref="SceneQueries.QueriesHitTriggers"/> says (on by default).</summary>
    Default,
    /// <summary>Trigger colliders are passed through.</summary>
    Ignore,
    /// <summary>Trigger colliders are hit.</summary>
    Collide,
}
