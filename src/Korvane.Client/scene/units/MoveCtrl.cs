using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Cameras;
using Korvane.Engine;
using Korvane.Engine.Physics;

namespace Korvane.Client.Scene.Units;

/// <summary>
/// Walks a character with the stick (events 21 to 23) relative to the follow camera's yaw: each move event turns
/// it toward the stick's direction and moves its character controller by that direction plus the fall term,
/// times the frame time and <see cref="speed"/> (the fall too: gravity is multiplied by the speed). It tells the
/// scripts "GlobalManager"."OnJoystickMove" at the start and "OnJoystickStop" at the end.
/// </summary>
public sealed class MoveCtrl : Behaviour
{
    /// <summary>The walking speed.</summary>
    public float speed = 4f;

    /// <summary>The fall term, per second (multiplied by the speed like the walk).</summary>
    public float gravity = -120f;

    private CharacterController? _controller;
    private readonly Action<object[]> _onMoveStart, _onMove, _onMoveEnd;

    public MoveCtrl()
    {
        _onMoveStart = _ => Util.CallMethod("GlobalManager", "OnJoystickMove");
        _onMove = OnJoystickMove;
        _onMoveEnd = _ => Util.CallMethod("GlobalManager", "OnJoystickStop");
    }

    /// <summary>The character controller it moves (taken or added at start).</summary>
    public CharacterController? Controller => _controller;

    /// <summary>The start step: takes or adds the character controller and sets its capsule.</summary>
    public void Start()
    {
        _controller = GetComponent<CharacterController>() ?? SceneObject.AddComponent<CharacterController>();
        _controller.Center = new Vector3(0, 0.85f, 0);
        _controller.Radius = 0.3f;
        _controller.Height = 1.65f;
        _controller.SlopeLimit = 40f;
    }

    /// <inheritdoc />
    protected override void OnStart() => Start();

    /// <inheritdoc />
    protected override void OnEnable() => AddListener();

    /// <inheritdoc />
    protected override void OnDisable() => RemoveListener();

    /// <inheritdoc />
    protected override void OnDestroy() => RemoveListener();

    /// <summary>Hears events 21, 22 and 23 (done when enabled).</summary>
    public void AddListener()
    {
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Joystick_MoveStart, _onMoveStart);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Joystick_MoveExecute, _onMove);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Joystick_MoveEnd, _onMoveEnd);
    }

    /// <summary>Stops hearing them (done when disabled or destroyed).</summary>
    public void RemoveListener()
    {
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Joystick_MoveStart, _onMoveStart);
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Joystick_MoveExecute, _onMove);
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Joystick_MoveEnd, _onMoveEnd);
    }

    /// <summary>The walking speed.</summary>
    public void SetMoveSpeed(float speed) => this.speed = speed;

    private void OnJoystickMove(object[] payload)
    {
        if (payload.Length < 2 || CameraFollow.Instance is not { } follow) return;
        float x = Convert.ToSingle(payload[0], System.Globalization.CultureInfo.InvariantCulture);
        float y = Convert.ToSingle(payload[1], System.Globalization.CultureInfo.InvariantCulture);
        if (_controller is not { IsAlive: true } controller) return;
        var (facing, motion) = Step(follow.FollowOffestAngleX, x, y, gravity, Time.Delta, speed);
        if (facing != Vector3.Zero) Transform.LookAt(Transform.Position + facing);
        controller.Move(motion);
    }

    /// <summary>
    /// One move of the stick's axis (x, y) with the camera's yaw (degrees): the direction to face, R·(x, 0, y),
    /// and the controller's motion, R·(x, gravity·Δt, y)·Δt·speed, R the turn by the yaw about the vertical.
    /// </summary>
    public static (Vector3 Facing, Vector3 Motion) Step(float yawDegrees, float x, float y, float gravity, float dt, float speed)
    {
        var turn = Korvane.Engine.Maths.Orientation.Euler(0, yawDegrees, 0);
        var facing = Vector3.Transform(new Vector3(x, 0, y), turn);
        var motion = Vector3.Transform(new Vector3(x, gravity * dt, y), turn) * dt * speed;
        return (facing, motion);
    }
}
