using Korvane.Engine;

namespace Korvane.Client.Scene.Cameras;

/// <summary>
/// Eases the free camera's yaw, pitch and distance toward targets at a rate, and switches itself off once all
/// three are within 0.1 of them. While it runs the free camera ignores drags.
/// </summary>
public sealed class CameraLerpFollow : Behaviour
{
    /// <summary>How near every value must come for the easing to end.</summary>
    public const float Near = 0.1f;

    public bool EnableLerpFollow;
    public float tempFollowOffestAngleX, tempFollowOffestAngleY, tempDistance;
    public float smoothSpeed = 5;
    public float FollowOffestAngleX, FollowOffestAngleY, FollowDistance;
    public FreeCam? m_FreeCam;

    /// <inheritdoc />
    protected override void OnCreate() => m_FreeCam = GetComponent<FreeCam>();

    /// <summary>Stores the targets and the rate.</summary>
    public void SetParam(float offestAngleX, float offestAngleY, float Distance, float smoothSpeed)
    {
        tempFollowOffestAngleX = offestAngleX;
        tempFollowOffestAngleY = offestAngleY;
        tempDistance = Distance;
        this.smoothSpeed = smoothSpeed;
    }

    /// <summary>Switches the easing; either way the current values start from the free camera's.</summary>
    public void SetEnableLerpFollow(bool on)
    {
        EnableLerpFollow = on;
        if (m_FreeCam is not { } cam) return;
        FollowOffestAngleX = cam.m_CurTiltAngleX;
        FollowOffestAngleY = cam.m_CurTiltAngleY;
        FollowDistance = cam.m_Distance;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!EnableLerpFollow) return;
        float k = Time.Delta * smoothSpeed;
        FollowOffestAngleX = float.Lerp(FollowOffestAngleX, tempFollowOffestAngleX, Math.Clamp(k, 0, 1));
        FollowOffestAngleY = float.Lerp(FollowOffestAngleY, tempFollowOffestAngleY, Math.Clamp(k, 0, 1));
        FollowDistance = float.Lerp(FollowDistance, tempDistance, Math.Clamp(k, 0, 1));
        if (MathF.Abs(FollowOffestAngleX - tempFollowOffestAngleX) < Near && MathF.Abs(FollowOffestAngleY - tempFollowOffestAngleY) < Near
            && MathF.Abs(FollowDistance - tempDistance) < Near)
            EnableLerpFollow = false;
        if (m_FreeCam is not { IsAlive: true } cam) return;
        cam.m_CurTiltAngleX = FollowOffestAngleX;
        cam.m_CurTiltAngleY = FollowOffestAngleY;
        cam.m_Distance = FollowDistance;
    }
}
