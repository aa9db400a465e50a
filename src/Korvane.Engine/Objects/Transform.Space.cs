using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Korvane.Engine.Maths;

namespace Korvane.Engine;

// World values: cached per transform and recomputed on the first read after this transform or an ancestor
// changed. A change marks the subtree dirty once (it stops at a node already dirty, whose subtree is dirty
// too), so moving a root and reading every descendant costs one matrix product per object. The world rotation
// and scale have a flag of their own: reading positions and matrices never composes them.
public sealed partial class Transform
{
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;
    private bool _dirty = true, _turnDirty = true;

    /// <summary>Rises whenever the world place goes stale after it was read, so caches of world shapes can tell it moved.</summary>
    internal int WorldStamp { get; private set; }

    /// <summary>How many switched-on colliders its object carries (their moves are noted for the queries).</summary>
    internal int ColliderCount;

    // The common case (already stale: nobody read the world values since the last change) stays inline.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void MarkDirty()
    {
        if (!(_dirty && _turnDirty)) MarkSubtreeDirty();
    }

    private void MarkSubtreeDirty()
    {
        if (!_dirty)
        {
            WorldStamp++;
            if (ColliderCount > 0 && Attached is { } obj) obj.Engine.NoteColliderMoved(this);
        }
        _dirty = true;
        _turnDirty = true;
        foreach (var child in CollectionsMarshal.AsSpan(_children)) child.MarkDirty();
    }

    private void Refresh()
    {
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        // Scale, then rotation, then translation, composed by hand (the rows of the rotation scaled).
        local.M11 *= _localScale.X; local.M12 *= _localScale.X; local.M13 *= _localScale.X;
        local.M21 *= _localScale.Y; local.M22 *= _localScale.Y; local.M23 *= _localScale.Y;
        local.M31 *= _localScale.Z; local.M32 *= _localScale.Z; local.M33 *= _localScale.Z;
        local.M41 = _localPosition.X; local.M42 = _localPosition.Y; local.M43 = _localPosition.Z;
        var p = _parent;
        if (p is null) _world = local;
        else
        {
            if (p._dirty) p.Refresh();
            _world = local * p._world;
        }
        _dirty = false;
    }

    private void RefreshTurn()
    {
        var p = _parent;
        if (p is null)
        {
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            if (p._turnDirty) p.RefreshTurn();
            _worldRotation = Quaternion.Concatenate(_localRotation, p._worldRotation);
            _worldScale = _localScale * p._worldScale;
        }
        _turnDirty = false;
    }

    /// <summary>The matrix from local to world space (row vectors: a point p goes to p × matrix).</summary>
    public Matrix4x4 LocalToWorld
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (_dirty) Refresh();
            return _world;
        }
    }

    /// <summary>The matrix from world to local space.</summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (_dirty) Refresh();
            return new Vector3(_world.M41, _world.M42, _world.M43);
        }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            if (_turnDirty) RefreshTurn();
            return _worldRotation;
        }
        set => LocalRotation = _parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
    }

    /// <summary>World scale, ignoring skew (the product of the local scales up the chain).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (_turnDirty) RefreshTurn();
            return _worldScale;
        }
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>The local +z axis in world space.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Orientation.LookRotation(value, Vector3.UnitY);
    }

    /// <summary>The local +x axis in world space.</summary>
    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Orientation.FromToRotation(Vector3.UnitX, value);
    }

    /// <summary>The local +y axis in world space.</summary>
    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Orientation.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>A point from local to world space (scale, rotation and position applied).</summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorld);

    /// <summary>A point from world to local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocal);

    /// <summary>A direction from local to world space: rotation only, the length kept.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    /// <summary>A direction from world to local space: rotation only.</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>A vector from local to world space: scale and rotation, no position.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorld);

    /// <summary>A vector from world to local space: scale and rotation, no position.</summary>
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocal);

    /// <summary>Turns the transform so that its forward axis points at the world point, its up axis toward <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Orientation.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    /// <summary>Turns by Euler angles in degrees (z, then x, then y), in local space or in world space.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = FromEuler(eulerDegrees);
        if (worldSpace) Rotation = Quaternion.Concatenate(Rotation, q);
        else LocalRotation = Quaternion.Concatenate(q, _localRotation);
    }

    /// <summary>Sets world position and rotation at once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }
}
