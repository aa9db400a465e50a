using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Maths;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Cameras;

/// <summary>
/// Keeps the free camera in front of walls: each late step it sweeps a small sphere from the pivot point toward
/// the camera and pulls the camera in to the nearest solid hit that is not the player (never nearer than the
/// closest distance), easing in quickly and back out slowly. It rests while the free camera is off or a shake
/// among the rig's objects is running.
/// </summary>
public sealed class ProtectCamFromWall : Behaviour
{
    /// <summary>The tag of what never pulls the camera in.</summary>
    public const string PlayerTag = "Player";

    public SceneObject? m_Target;
    public float m_TargetOffestY;
    public float m_OriginDistance, m_CurDistance;
    public float m_ClosedDistance = 1.2f;
    public float m_SphereCastRadius = 0.1f;
    public string m_DontClipTag = PlayerTag;
    public bool m_ShowRayOnHit = true;
    public float m_ClipMoveTime = 0.2f;
    public float m_MoveBackTime = 0.4f;
    public float m_MoveVelocity;
    public Ray m_Ray;
    public RayHit[] m_RayHits = Array.Empty<RayHit>();
    public RayHitComparer? m_RayHitComparer;
    public FreeCam? m_FreeCame;
    public Camera? mainCamera;
    public bool enableProtectFromWall = true;
    public ShakeCamOnMove? shakeCam;

    /// <summary>The free camera on the same object (found once).</summary>
    public FreeCam? MFreeCame => m_FreeCame ??= GetComponent<FreeCam>();

    /// <summary>The first camera among the rig's objects (found once).</summary>
    public Camera? MainCamera => mainCamera ??= GetComponentInChildren<Camera>(includeInactive: true);

    /// <summary>The first shake among the rig's objects (found once).</summary>
    public ShakeCamOnMove? ShakeCam => shakeCam ??= GetComponentInChildren<ShakeCamOnMove>(includeInactive: true);

    /// <summary>Stores a switch that the wall scan does not read (it follows the free camera's switch).</summary>
    public void SetEnableProtectFromWall(bool on) => enableProtectFromWall = on;

    /// <summary>Takes the free camera's distance as the wanted one and places the camera there at once.</summary>
    public void SetCamDistanceDirect()
    {
        if (MFreeCame is not { } free) return;
        m_OriginDistance = m_CurDistance = free.m_Distance;
        Place(m_CurDistance);
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        m_RayHits = new RayHit[10];
        m_Ray = default;
        m_RayHitComparer = new RayHitComparer();
        m_ClosedDistance = 1.2f;
        m_SphereCastRadius = 0.1f;
        m_ClipMoveTime = 0.3f;
        m_MoveBackTime = 0.4f;
        if (MFreeCame is not { } free) return;
        m_OriginDistance = m_CurDistance = free.m_Distance;
        m_TargetOffestY = free.m_TargetOffestY;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (MFreeCame is not { Enabled: true } free) return;
        m_OriginDistance = m_CurDistance = free.m_Distance;
        m_TargetOffestY = free.m_TargetOffestY;
        Place(m_CurDistance);
    }

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (MFreeCame is not { IsActiveAndEnabled: true } free) return;
        if (ShakeCam is { m_Enable: true }) return;
        m_Target ??= free.m_Target;
        if (m_Target is not { IsAlive: true } target || MainCamera is not { } camera) return;
        m_OriginDistance = free.m_Distance;
        float wanted = m_OriginDistance;
        if (free.m_EnableProtectFromWall && m_RayHits.Length > 0)
        {
            Array.Clear(m_RayHits);
            var origin = target.Transform.Position + new Vector3(0, m_TargetOffestY, 0);
            m_Ray = new Ray(origin, camera.Transform.Position - origin);
            SceneQueries.SphereCast(m_Ray, m_SphereCastRadius, m_RayHits, m_OriginDistance);
            for (int i = 0; i < m_RayHits.Length; i++)
            {
                var hit = m_RayHits[i];
                if (hit.Collider is not { } c || c.IsTrigger || c.SceneObject.CompareTag(m_DontClipTag)) continue;
                if (hit.Distance < wanted) wanted = hit.Distance;
            }
        }
        m_CurDistance = Smoothing.Damp(m_CurDistance, wanted, ref m_MoveVelocity, wanted < m_CurDistance ? m_ClipMoveTime : m_MoveBackTime, Time.Delta);
        m_CurDistance = CameraInput.Clamp(m_CurDistance, m_ClosedDistance, m_OriginDistance);
        Place(m_CurDistance);
    }

    private void Place(float distance)
    {
        if (MainCamera is not { } camera) return;
        camera.Transform.LocalPosition = new Vector3(0, 0, -distance);
        camera.Transform.LocalRotation = Quaternion.Identity;
    }
}
