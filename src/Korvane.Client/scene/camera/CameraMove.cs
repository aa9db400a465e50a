using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Physics;

namespace Korvane.Client.Scene.Cameras;

/// <summary>
/// Pans the rig with touch or mouse drags along the world's forward and right axes (not the camera's); with a
/// limit box set, a rig outside it snaps back to the box's nearest point instead of moving that frame.
/// </summary>
public sealed class CameraMove : Behaviour
{
    public bool EnableMove;
    public float MoveSpeed = 10;
    public Vector3 VecPos, VecRot;
    public BoxCollider? limitCollider;
    public Vector2 deltaPosition;
    public bool isActivated;

    /// <summary>Stores the position and moves the rig there (world space).</summary>
    public void SetPos(Vector3 pos)
    {
        VecPos = pos;
        Transform.Position = pos;
    }

    /// <summary>Stores the angles and turns the rig to them (local Euler angles).</summary>
    public void SetRot(Vector3 rot)
    {
        VecRot = rot;
        Transform.LocalEulerAngles = rot;
    }

    public void SetMoveSpeed(float speed) => MoveSpeed = speed;
    public void SetEnableMove(bool on) => EnableMove = on;

    /// <summary>Takes the box of the scene object "CamLimitCollider"; an earlier box stays when there is none.</summary>
    public void SetCamLimitCollider()
    {
        if (LimitBox.Find(Engine) is { } box) limitCollider = box;
    }

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (!EnableMove) return;
        var input = Engine.Input;
        if (input.IsMobilePlatform)
        {
            deltaPosition = Vector2.Zero;
            if (input.TouchCount > 0)
            {
                var d = input.GetTouch(0).Delta;
                deltaPosition = new Vector2(d.X, 0 - d.Y);
            }
            if (deltaPosition != Vector2.Zero)
            {
                isActivated = true;
                MoveSpeed = 10;
            }
        }
        else
        {
            if (CameraInput.PressedOffUi(input)) isActivated = true;
            if (input.GetMouseButtonUp(0)) isActivated = false;
            deltaPosition = CameraInput.MouseDrag(input);
        }
        if (!isActivated) return;
        var position = Transform.Position;
        if (limitCollider is { IsAlive: true } box && box.Bounds is var bounds && !bounds.Contains(position))
        {
            Transform.Position = bounds.ClosestPoint(position);
            return;
        }
        float dt = Time.Delta;
        position += Vector3.UnitZ * deltaPosition.Y * MoveSpeed * dt;
        position += Vector3.UnitX * deltaPosition.X * MoveSpeed * dt;
        Transform.Position = position;
    }
}
