using System.Globalization;
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Maths;

namespace Korvane.Client.Scene.Units;

/// <summary>
/// Turns a unit toward a target (looking at it, world up as up) or toward a stored rotation, by at most
/// <see cref="maxRotatSpeed"/> degrees a second. Until a target or a rotation is given it holds still.
/// </summary>
public sealed class UnitDirection : Behaviour
{
    /// <summary>The target to face, or null to turn toward <see cref="origin"/>.</summary>
    public Transform? target;

    /// <summary>Stored for the scripts; it does not change the turning.</summary>
    public float needTimer = 0.5f;

    /// <summary>The most it turns, degrees per second.</summary>
    public float maxRotatSpeed = 300f;

    /// <summary>The frames the last asked turn needs at the frame time of the ask.</summary>
    public float needTime;

    /// <summary>The rotation to turn to while there is no target.</summary>
    public Quaternion origin = Quaternion.Identity;

    private bool _hasOrigin;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        float step = maxRotatSpeed * Time.Delta;
        var t = Transform;
        if (target is { IsAlive: true } aim)
        {
            var d = aim.Position - t.Position;
            if (d.LengthSquared() < 1e-12f) return;
            t.Rotation = Orientation.RotateTowards(t.Rotation, Orientation.LookRotation(d, Vector3.UnitY), step);
        }
        else if (_hasOrigin)
            t.Rotation = Orientation.RotateTowards(t.Rotation, origin, step);
    }

    /// <summary>
    /// Faces the target from now on, and answers the frames the turn needs: the angle between the unit's forward
    /// and the direction to the target over (<see cref="maxRotatSpeed"/> × the frame time), to one decimal.
    /// </summary>
    public float GetRotateTimeByTarget(Transform? target)
    {
        this.target = target;
        if (target is null) return 0f;
        float angle = Orientation.Angle(Transform.Forward, target.Position - Transform.Position);
        return Frames(angle);
    }

    /// <summary>Turns toward the rotation from now on (the target dropped), and answers the frames the turn needs.</summary>
    public float GetRotateTimeByQuater(Quaternion rotation)
    {
        origin = rotation;
        _hasOrigin = true;
        target = null;
        return Frames(Orientation.Angle(Transform.LocalRotation, origin));
    }

    // Rounded to one decimal through its text, written and read in the invariant culture.
    private float Frames(float angle)
    {
        needTime = angle / (maxRotatSpeed * Time.Delta);
        return float.Parse(needTime.ToString("F1", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    /// <summary>Switches the component on or off.</summary>
    public void SetEnabled(bool enabled) => Enabled = enabled;
}
