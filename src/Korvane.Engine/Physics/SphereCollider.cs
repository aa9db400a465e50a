using System.Numerics;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around the centre; the object's largest scale axis scales it.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>The radius in the object's space.</summary>
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    /// <inheritdoc />
    public override Bounds Bounds => Shape().Bounds;

    internal override WorldShape Shape()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        var c = Transform.TransformPoint(Center);
        return WorldShape.Capsule(c, c, Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}

/// <summary>The axis a capsule's height runs along.</summary>
public enum CapsuleDirection
{
    /// <summary>The object's x axis.</summary>
    X,
    /// <summary>The object's y axis (upright).</summary>
    Y,
    /// <summary>The object's z axis.</summary>
    Z,
}

/// <summary>A capsule: a segment of <see cref="Height"/> (end to end, caps included) with a <see cref="Radius"/> around it.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f, _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    /// <summary>The radius in the object's space.</summary>
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    /// <summary>The full height, caps included, in the object's space.</summary>
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }

    /// <summary>The axis of the height.</summary>
    public CapsuleDirection Direction { get => _direction; set { _direction = value; ShapeChanged(); } }

    /// <inheritdoc />
    public override Bounds Bounds => Shape().Bounds;

    internal override WorldShape Shape()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        var (axis, along, across) = Direction switch
        {
            CapsuleDirection.X => (Vector3.UnitX, s.X, MathF.Max(s.Y, s.Z)),
            CapsuleDirection.Z => (Vector3.UnitZ, s.Z, MathF.Max(s.X, s.Y)),
            _ => (Vector3.UnitY, s.Y, MathF.Max(s.X, s.Z)),
        };
        float r = Radius * across;
        float half = MathF.Max(0, Height * along / 2 - r);
        var c = Transform.TransformPoint(Center);
        var dir = Transform.TransformDirection(axis);
        return WorldShape.Capsule(c - dir * half, c + dir * half, r);
    }
}
