using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Maths;
using Korvane.Engine.Physics;

namespace Korvane.Client.Scene.Cameras;

/// <summary>
/// The free orbit camera on the rig's root: it stays on a target, turns around it by touch or mouse drags (not
/// those that begin in the lower-left quarter while the area limit is on), can swing behind the target, sways
/// slowly while idle, and hands the tilt angles to the pivot child "Pivot", which eases toward them. The
/// distance keepers on the same root place the camera under the pivot.
/// </summary>
public sealed class FreeCam : Behaviour
{
    /// <summary>The name of the pivot child.</summary>
    public const string PivotName = "Pivot";

    public SceneObject? m_Target;
    public float m_TargetOffestY;
    public float m_CurTiltAngleX, m_CurTiltAngleY;
    public float m_MaxTiltAngleX, m_MinTiltAngleX, m_MaxTiltAngleY, m_MinTiltAngleY, m_TargetMinTiltAngleY;
    public float m_TurnSpeed;
    public float m_Distance;
    public float m_SmoothSpeed;
    public bool m_EnableFree;
    public bool m_EnableProtectFromWall = true;
    public bool m_EnableLockTragetBack;
    public float m_BackSpeed;
    public BoxCollider? m_LimitCollider;
    public bool m_EnableSmooth;
    public bool m_EnableBreath;
    public bool m_EnableTouchAreaLimit;
    public float m_OriginAngleXBreath, m_TargetAngleXBreath;
    public float m_AngleXOffestBreath;
    public float m_BreathSpeed;
    public float m_BreathTime;
    public Vector2 deltaPosition;
    public Dictionary<int, bool> dicFingerState = new();
    public bool isActivated;
    public bool preIsTouchRotate;
    public Transform? m_Pivot;
    public float m_MoveVelocity;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        m_TargetOffestY = 1.63f;
        m_CurTiltAngleX = 20;
        m_CurTiltAngleY = 20;
        m_MaxTiltAngleX = 360;
        m_MinTiltAngleX = -360;
        m_MaxTiltAngleY = 60;
        m_MinTiltAngleY = 0;
        m_TargetMinTiltAngleY = 0;
        m_TurnSpeed = 6;
        m_Distance = 8;
        m_SmoothSpeed = 8;
        m_EnableFree = false;
        m_EnableLockTragetBack = false;
        m_BackSpeed = 3;
        m_LimitCollider = null;
        m_EnableSmooth = false;
        m_EnableTouchAreaLimit = true;
        m_AngleXOffestBreath = 8;
        m_BreathSpeed = 0.05f;
        deltaPosition = Vector2.Zero;
        isActivated = false;
        preIsTouchRotate = false;
        m_Pivot = Transform.Find(PivotName);
        if (m_Pivot is not null)
        {
            m_Pivot.LocalPosition = new Vector3(0, 1.63f, 0);
            m_Pivot.LocalRotation = Orientation.Euler(20, 20, 0);
        }
    }

    public SceneObject? GetTarget() => m_Target;
    public void SetTarget(SceneObject? target) => m_Target = target;
    public float GetTargetOffestY() => m_TargetOffestY;
    public void SetTargetOffestY(float y) => m_TargetOffestY = y;
    public float GetTiltAngleX() => m_CurTiltAngleX;
    public void SetTiltAngleX(float x) => m_CurTiltAngleX = x;
    public float GetTiltAngleY() => m_CurTiltAngleY;
    public void SetTiltAngleY(float y) => m_CurTiltAngleY = y;
    public float GetDistance() => m_Distance;
    public void SetDistance(float distance) => m_Distance = distance;
    public void SetEnableFree(bool on) => m_EnableFree = on;
    public void SetSmoothSpeed(float speed) => m_SmoothSpeed = speed;
    public void SetMaxTiltAngleX(float x) => m_MaxTiltAngleX = x;
    public void SetMinTiltAngleX(float x) => m_MinTiltAngleX = x;
    public void SetMaxTiltAngleY(float y) => m_MaxTiltAngleY = y;
    public void SetTurnSpeed(float speed) => m_TurnSpeed = speed;
    public void SetEnableTouchAreaLimit(bool on) => m_EnableTouchAreaLimit = on;
    public void SetEnableProtectFromWall(bool on) => m_EnableProtectFromWall = on;
    public bool GetEnableProtectFromWall() => m_EnableProtectFromWall;
    public void EnableMoveBehind(bool on) => m_EnableLockTragetBack = on;

    /// <summary>Sets the pitch minimum and its target: in force at once (the pitch follows at the next clamp).</summary>
    public void SetMinTiltAngleY(float y)
    {
        m_MinTiltAngleY = y;
        m_TargetMinTiltAngleY = y;
    }

    /// <summary>Sets only the pitch minimum's target: the minimum eases toward it and holds the pitch up with it.</summary>
    public void SetTargetMinAngleY(float y) => m_TargetMinTiltAngleY = y;

    /// <summary>Switches the sway; on, it starts again from the current yaw.</summary>
    public void SetEnableBreath(bool on)
    {
        m_EnableBreath = on;
        if (!on) return;
        m_OriginAngleXBreath = m_CurTiltAngleX;
        m_TargetAngleXBreath = m_CurTiltAngleX + m_AngleXOffestBreath;
        m_BreathTime = 0;
    }

    /// <summary>Takes the box of the scene object "CamLimitCollider" when there is one.</summary>
    public void SetCamLimitCollider()
    {
        if (LimitBox.Find(Engine) is { } box) m_LimitCollider = box;
    }

    /// <summary>Places the rig at once: on the target, the pivot at the tilt angles without easing.</summary>
    public void SetCamPosDirect()
    {
        m_EnableLockTragetBack = false;
        if (m_Target is { IsAlive: true } target) Transform.Position = target.Transform.Position;
        if (m_Pivot is not null)
        {
            m_Pivot.LocalPosition = new Vector3(0, m_TargetOffestY, 0);
            m_Pivot.LocalRotation = Orientation.Euler(m_CurTiltAngleY, m_CurTiltAngleX, 0);
        }
        GetComponent<ProtectCamFromWall>()?.SetCamDistanceDirect();
        m_BreathTime = 0;
    }

    /// <summary>Eases yaw, pitch and distance to the values at the speed (the lerp-follow, added when missing).</summary>
    public void LerpMove(float offestAngleX, float offestAngleY, float Distance, float smoothSpeed)
    {
        var lerp = SceneObject.GetOrAddComponent<CameraLerpFollow>();
        lerp.SetParam(offestAngleX, offestAngleY, Distance, smoothSpeed);
        lerp.SetEnableLerpFollow(true);
    }

    /// <summary>Stops a running lerp-follow.</summary>
    public void CancleCameraLearpFollow() => LerpFollow?.SetEnableLerpFollow(false);

    /// <summary>Whether a lerp-follow is present and running.</summary>
    public bool GetIsCameraLearpFollow() => LerpFollow is { EnableLerpFollow: true };

    // Asked every frame by the drag: kept once found, looked up again only while there is none.
    private CameraLerpFollow? LerpFollow => _lerpFollow is { IsAlive: true } ? _lerpFollow : _lerpFollow = GetComponent<CameraLerpFollow>();
    private CameraLerpFollow? _lerpFollow;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (m_Target is not { IsAlive: true } target) return;
        float dt = Time.Delta;

        if (m_MinTiltAngleY != m_TargetMinTiltAngleY)
        {
            m_MinTiltAngleY = Smoothing.Damp(m_MinTiltAngleY, m_TargetMinTiltAngleY, ref m_MoveVelocity, 0.5f, dt);
            m_CurTiltAngleY = CameraInput.Clamp(m_CurTiltAngleY, m_MinTiltAngleY, m_MaxTiltAngleY);
        }

        if (m_EnableLockTragetBack && m_Pivot is not null) SwingBehind(target, dt);

        if (m_EnableFree && !GetIsCameraLearpFollow()) Drag();

        if (m_EnableBreath && !isActivated)
        {
            m_BreathTime += dt * m_BreathSpeed;
            // The end itself at full progress: a lerp's arithmetic may land a hair short and never swap.
            float k = Math.Clamp(m_BreathTime, 0, 1);
            m_CurTiltAngleX = k >= 1 ? m_TargetAngleXBreath : float.Lerp(m_OriginAngleXBreath, m_TargetAngleXBreath, k);
            if (m_CurTiltAngleX == m_TargetAngleXBreath)
            {
                m_BreathTime = 0;
                (m_OriginAngleXBreath, m_TargetAngleXBreath) = (m_TargetAngleXBreath, m_OriginAngleXBreath);
            }
        }
    }

    // The yaw turns the pivot's back toward the target's back, faster the further apart they are.
    private void SwingBehind(SceneObject target, float dt)
    {
        var v = -m_Pivot!.Forward;
        v.Y = 0;
        var back = -target.Transform.Forward;
        float a = Orientation.Angle(back, v);
        var c = Vector3.Cross(back, v);
        float step = a * dt * m_BackSpeed;
        m_CurTiltAngleX += c.Y > 0 ? -step : step;
    }

    private void Drag()
    {
        var input = Engine.Input;
        if (input.IsMobilePlatform)
        {
            deltaPosition = CameraInput.FingerDrag(Engine, dicFingerState, m_EnableTouchAreaLimit);
            if (deltaPosition != Vector2.Zero)
            {
                isActivated = true;
                preIsTouchRotate = true;
                m_TurnSpeed = 0.5f;
            }
        }
        else
        {
            if (CameraInput.PressedOffUi(input))
            {
                isActivated = CameraInput.IsValidPlace(Engine, input.MousePosition, m_EnableTouchAreaLimit);
                if (isActivated) preIsTouchRotate = true;
            }
            if (input.GetMouseButtonUp(0)) isActivated = false;
            deltaPosition = CameraInput.MouseDrag(input);
        }

        if (isActivated)
        {
            m_EnableLockTragetBack = false;
            m_CurTiltAngleX = CameraInput.WrapAndClamp(m_CurTiltAngleX + deltaPosition.X * m_TurnSpeed, m_MinTiltAngleX, m_MaxTiltAngleX);
            m_CurTiltAngleY = CameraInput.WrapAndClamp(m_CurTiltAngleY - deltaPosition.Y * m_TurnSpeed, m_MinTiltAngleY, m_MaxTiltAngleY);
            m_OriginAngleXBreath = m_CurTiltAngleX;
            m_TargetAngleXBreath = m_CurTiltAngleX + m_AngleXOffestBreath > m_MaxTiltAngleX
                ? m_CurTiltAngleX - m_AngleXOffestBreath
                : m_CurTiltAngleX + m_AngleXOffestBreath;
            m_BreathTime = 0;
            CameraInput.ReportRotate(deltaPosition);
        }
        else if (preIsTouchRotate)
        {
            preIsTouchRotate = false;
            Frame.Util.CallMethod("GlobalManager", "OnCameraTouchRotateStop");
        }
    }

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (m_Target is not { IsAlive: true } target) return;
        Transform.Position = target.Transform.Position;
        if (m_Pivot is null) return;
        m_Pivot.LocalPosition = new Vector3(0, m_TargetOffestY, 0);
        m_Pivot.LocalRotation = Orientation.Slerp(m_Pivot.LocalRotation, Orientation.Euler(m_CurTiltAngleY, m_CurTiltAngleX, 0), m_SmoothSpeed * Time.Delta);
    }
}
