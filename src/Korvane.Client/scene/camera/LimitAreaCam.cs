using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Cameras;

/// <summary>
/// Keeps the free camera inside the limit box: each late step it places the camera at the distance it copied
/// when switched on and, when that point is outside the box, moves it to the box's nearest point.
/// </summary>
public sealed class LimitAreaCam : Behaviour
{
    public SceneObject? m_Target;
    public float m_TargetOffestY;
    public BoxCollider? m_LimitCollider;
    public Camera? m_Camera;
    public float m_OriginDistance, m_CurDistance;
    public bool m_ShowRayOnHit = true;
    public FreeCam? m_FreeCame;

    /// <summary>Takes the box of the scene object "CamLimitCollider" when there is one.</summary>
    public void SetCamLimitCollider()
    {
        if (LimitBox.Find(Engine) is { } box) m_LimitCollider = box;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        m_FreeCame ??= GetComponent<FreeCam>();
        if (m_FreeCame is not { Enabled: true } free) return;
        SetCamLimitCollider();
        // Copied once: later changes of the free camera's distance or height are not seen here.
        m_OriginDistance = m_CurDistance = free.m_Distance;
        m_TargetOffestY = free.m_TargetOffestY;
        m_Camera = GetComponentInChildren<Camera>(includeInactive: true);
        if (m_Camera is null) return;
        m_Camera.Transform.LocalPosition = new Vector3(0, 0, -m_OriginDistance);
        m_Camera.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (m_FreeCame is not { IsActiveAndEnabled: true } free || m_LimitCollider is not { IsAlive: true } box || m_Camera is null) return;
        m_Target ??= free.m_Target;
        if (m_Target is not { IsAlive: true } target) return;
        m_CurDistance = m_OriginDistance;
        var look = target.Transform.Position + new Vector3(0, m_TargetOffestY, 0);
        var cam = m_Camera.Transform;
        cam.LocalPosition = new Vector3(0, 0, -m_CurDistance);
        var bounds = box.Bounds;
        if (bounds.Contains(cam.Position)) return;
        cam.Position = bounds.ClosestPoint(cam.Position);
        m_CurDistance = Vector3.Distance(cam.Position, look);
    }
}
