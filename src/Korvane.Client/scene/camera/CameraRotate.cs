using System.Numerics;
using Korvane.Engine;

namespace Korvane.Client.Scene.Cameras;

/// <summary>
/// Turns touch or mouse drags into the follow behaviour's orbit angles (not drags that begin in the lower-left
/// quarter of the screen) and reports each frame's drag to the scripts while a drag is active.
/// </summary>
public sealed class CameraRotate : Behaviour
{
    public bool EnableTouch = true;
    public float TouchSpeedX = 60, TouchSpeedY = 60;
    public float LimitRotMinY = -10, LimitRotMaxY = 45;
    public float LimitRotMinX = -360, LimitRotMaxX = 360;
    public float FollowOffestAngleX, FollowOffestAngleY;
    public Dictionary<int, bool> dicFingerState = new();
    public CameraFollow? _cameraFollow;
    public Vector2 deltaPosition;
    public bool isActivated;

    /// <summary>Switches drag turning; on also takes the follow behaviour's angles as the working copies.</summary>
    public void SetEnableRatate(bool b)
    {
        EnableTouch = b;
        if (!b) return;
        _cameraFollow ??= GetComponent<CameraFollow>();
        if (_cameraFollow is null) return;
        FollowOffestAngleX = _cameraFollow.FollowOffestAngleX;
        FollowOffestAngleY = _cameraFollow.FollowOffestAngleY;
    }

    /// <summary>The four angle limits and the two speeds.</summary>
    public void SetParam(float limitMinAngleX, float limitMaxAngleX, float limitMinAngleY, float limitMaxAngleY, float speedX, float speedY)
    {
        LimitRotMinX = limitMinAngleX;
        LimitRotMaxX = limitMaxAngleX;
        LimitRotMinY = limitMinAngleY;
        LimitRotMaxY = limitMaxAngleY;
        TouchSpeedX = speedX;
        TouchSpeedY = speedY;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!EnableTouch) return;
        var input = Engine.Input;
        if (input.IsMobilePlatform)
        {
            deltaPosition = CameraInput.FingerDrag(Engine, dicFingerState, areaLimit: true);
            if (deltaPosition != Vector2.Zero)
            {
                isActivated = true;
                TouchSpeedX = TouchSpeedY = 10;
            }
        }
        else
        {
            if (CameraInput.PressedOffUi(input)) isActivated = CameraInput.IsValidPlace(Engine, input.MousePosition, areaLimit: true);
            if (input.GetMouseButtonUp(0)) isActivated = false;
            deltaPosition = CameraInput.MouseDrag(input);
        }
        if (!isActivated) return;
        float dt = Time.Delta;
        FollowOffestAngleY = CameraInput.WrapAndClamp(FollowOffestAngleY - deltaPosition.Y * TouchSpeedY * dt, LimitRotMinY, LimitRotMaxY);
        FollowOffestAngleX = CameraInput.WrapAndClamp(FollowOffestAngleX + deltaPosition.X * TouchSpeedX * dt, LimitRotMinX, LimitRotMaxX);
        if (_cameraFollow is { IsAlive: true } follow)
        {
            follow.SetFollowOffestAngleX(FollowOffestAngleX);
            follow.SetFollowOffestAngleY(FollowOffestAngleY);
        }
        CameraInput.ReportRotate(deltaPosition);
    }
}
