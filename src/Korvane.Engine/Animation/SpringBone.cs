using System.Numerics;
using Korvane.Engine.Maths;

namespace Korvane.Engine.Animation;

/// <summary>
/// Secondary motion for a chain end (hair, cape): the bone's tip is a damped point pulled toward where the
/// animated pose puts it, and the bone turns to point at it. Runs after the animation, in the late callbacks;
/// disabled, the bone keeps the animated pose.
/// </summary>
public sealed class SpringBone : Behaviour
{
    /// <summary>The bone it swings (null: none).</summary>
    public Transform? Bone;

    /// <summary>The tip in the bone's own space, as posed.</summary>
    public Vector3 TipOffset = new(0, -0.3f, 0);

    /// <summary>Pull toward the posed tip, per second squared per unit of distance.</summary>
    public float Stiffness = 60f;

    /// <summary>Share of the tip's speed lost per second.</summary>
    public float Damping = 8f;

    /// <summary>Downward pull on the tip.</summary>
    public float Gravity = 2f;

    private Vector3 _tip, _velocity;
    private bool _started;

    protected internal override void OnEnable() => _started = false;

    protected internal override void OnLateFrame()
    {
        if (Bone is not { IsAlive: true } b) return;
        float dt = Math.Min(Time.Delta, 1f / 20f);
        Vector3 posed = b.TransformPoint(TipOffset);
        if (!_started || dt <= 0) { _tip = posed; _velocity = Vector3.Zero; _started = true; return; }
        Vector3 accel = (posed - _tip) * Stiffness - _velocity * Damping + new Vector3(0, -Gravity, 0);
        _velocity += accel * dt;
        _tip += _velocity * dt;
        // Keep the chain's length: the tip stays at the posed distance from the bone.
        Vector3 from = b.Position;
        float length = Vector3.Distance(from, posed);
        Vector3 dir = _tip - from;
        if (dir.LengthSquared() < 1e-10f || length < 1e-5f) return;
        _tip = from + Vector3.Normalize(dir) * length;
        Quaternion turn = Orientation.FromToRotation(posed - from, _tip - from);
        b.Rotation = Quaternion.Concatenate(b.Rotation, turn);
    }
}
