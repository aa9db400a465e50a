using System.Numerics;
using Korvane.Client.State;
using Korvane.Engine;
using Korvane.Engine.Maths;
using Korvane.Engine.Physics;

namespace Korvane.Client.Scene.Cameras;

/// <summary>
/// Keeps the rig on an orbit around a target: the look point above the target, turned by yaw (about the world
/// up axis, the X field) and pitch (about x, the Y field), the rig at the distance behind it and, with a limit
/// box, inside the box. The last one started is <see cref="Instance"/>, whose yaw the joystick movement reads.
/// </summary>
public sealed class CameraFollow : Behaviour
{
    private static readonly ClientField<CameraFollow> s_instance = new();

    public bool EnableFollow = true;
    public SceneObject? FollowTarget;
    public float LookOffestX;
    public float LookOffestY = 1.44f;
    public float FollowOffestAngleX;
    public float FollowOffestAngleY = 15;
    public float Distance = 7;
    public BoxCollider? limitCollider;

    /// <summary>The last follow behaviour that started; none once it is destroyed.</summary>
    public static CameraFollow? Instance => s_instance.Value is { IsAlive: true } follow ? follow : null;

    /// <inheritdoc />
    protected override void OnStart() => s_instance.Value = this;

    /// <summary>Takes the box of the scene object "CamLimitCollider"; an earlier box stays when there is none.</summary>
    public void SetCamLimitCollider()
    {
        if (LimitBox.Find(Engine) is { } box) limitCollider = box;
    }

    /// <summary>Switches following; on also looks up the limit box again.</summary>
    public void SetEnableFollow(bool on)
    {
        EnableFollow = on;
        if (on) SetCamLimitCollider();
    }

    /// <summary>Target, yaw, pitch and distance at once.</summary>
    public void SetParam(Transform t, float offestAngleX, float offestAngleY, float distance)
    {
        FollowTarget = t?.SceneObject;
        FollowOffestAngleX = offestAngleX;
        FollowOffestAngleY = offestAngleY;
        Distance = distance;
    }

    public void SetFollowOffestAngleX(float x) => FollowOffestAngleX = x;
    public void SetFollowOffestAngleY(float y) => FollowOffestAngleY = y;

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (!EnableFollow || FollowTarget is not { IsAlive: true } target) return;
        var look = target.Transform.TransformPoint(new Vector3(LookOffestX, LookOffestY, 0));
        var rotation = Orientation.Euler(FollowOffestAngleY, FollowOffestAngleX, 0);
        var position = look + Vector3.Transform(new Vector3(0, 0, -Distance), rotation);
        if (limitCollider is { IsAlive: true } box && box.Bounds is var bounds && !bounds.Contains(position)) position = bounds.ClosestPoint(position);
        Transform.Position = position;
        Transform.Rotation = rotation;
    }
}
