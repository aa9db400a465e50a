using System.Numerics;
using Korvane.Engine;

namespace Korvane.Client.Scene.Units;

/// <summary>
/// Pins its object to a target transform after every per-frame update: at the target's transform of an offset,
/// with the target's local scale, and (as switched) the target's rotation or a look at a second offset.
/// </summary>
public sealed class MoveFollow : Behaviour
{
    /// <summary>The transform followed.</summary>
    public Transform? _goTarget;

    /// <summary>The position offset in the target's local space.</summary>
    public Vector3 _vecPosOffest;

    /// <summary>The look-at point in the target's local space.</summary>
    public Vector3 _vecRotOffest;

    /// <summary>Whether the object takes the target's rotation.</summary>
    public bool _isAccpetParentRot = true;

    /// <summary>Whether the object looks at the look-at point.</summary>
    public bool _isEnableLookAt;

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (_goTarget is not { IsAlive: true } target) return;
        var t = Transform;
        t.Position = target.TransformPoint(_vecPosOffest);
        t.LocalScale = target.LocalScale;
        if (_isAccpetParentRot) t.Rotation = target.Rotation;
        if (_isEnableLookAt) t.LookAt(target.TransformPoint(_vecRotOffest));
    }

    /// <summary>The transform to follow.</summary>
    public void SetFollowTarget(Transform? target) => _goTarget = target;

    /// <summary>Stores the offset and places the object there at once, with the target's rotation.</summary>
    public void SetFollowOffest(float x, float y, float z)
    {
        _vecPosOffest = new Vector3(x, y, z);
        if (_goTarget is not { IsAlive: true } target) return;
        Transform.SetPositionAndRotation(target.TransformPoint(_vecPosOffest), target.Rotation);
    }

    /// <summary>Stores the look-at offset and switches the look-at on.</summary>
    public void SetLookAtOffest(float x, float y, float z)
    {
        _vecRotOffest = new Vector3(x, y, z);
        _isEnableLookAt = true;
    }

    /// <summary>Switches the look-at.</summary>
    public void SetEnableLookAt(bool enable) => _isEnableLookAt = enable;

    /// <summary>Switches taking the target's rotation.</summary>
    public void SeAcceptParentRot(bool accept) => _isAccpetParentRot = accept;
}
