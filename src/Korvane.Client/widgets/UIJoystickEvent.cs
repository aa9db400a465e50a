using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.State;
using Korvane.Engine;

namespace Korvane.Client.Widgets;

/// <summary>
/// The joystick's bridge: while enabled it hears the shared notices of <see cref="UIJoystick"/>s named
/// "UiJoystick" and turns each into two events and two "GlobalManager" calls — start: 24, OnUIJoystickStart, 21,
/// OnJoystickStart (only the first start until an end); holding: 25 [axis], OnUIJoystickExecute(axis), 22 [x, y],
/// OnJoystickMove(x, y); end: 26, OnUIJoystickEnd, 23, OnJoystickStop. <see cref="JoystickMoving"/> is true from a
/// forwarded start or holding notice to the end.
/// </summary>
public sealed class UIJoystickEvent : Behaviour
{
    /// <summary>The only joystick name the bridge forwards.</summary>
    public const string ForwardedName = "UiJoystick";

    private const string Module = "GlobalManager";

    private static readonly ClientValue<bool> s_joystickMoving = new();

    private readonly UIJoystick.JoystickEventHandler _onStart, _onHolding, _onEnd;

    public UIJoystickEvent()
    {
        _onStart = OnStart;
        _onHolding = OnHolding;
        _onEnd = OnEnd;
    }

    /// <summary>True while a joystick is held (shared by every bridge).</summary>
    public static bool JoystickMoving
    {
        get => s_joystickMoving.Value;
        private set => s_joystickMoving.Value = value;
    }

    /// <summary>A start has been forwarded and no end yet.</summary>
    public bool IsJoystickStart { get; private set; }

    protected override void OnEnable()
    {
        UIJoystick.OnJoystickMoveStart += _onStart;
        UIJoystick.OnJoystickHolding += _onHolding;
        UIJoystick.OnJoystickMoveEnd += _onEnd;
    }

    // Switched off while a start is forwarded, the end goes out first, so that nothing keeps walking and clicks are
    // heard again.
    protected override void OnDisable()
    {
        UIJoystick.OnJoystickMoveStart -= _onStart;
        UIJoystick.OnJoystickHolding -= _onHolding;
        UIJoystick.OnJoystickMoveEnd -= _onEnd;
        if (IsJoystickStart) End();
    }

    private void OnStart(UIJoystick joystick)
    {
        if (joystick.joystickName != ForwardedName || IsJoystickStart) return;
        IsJoystickStart = true;
        JoystickMoving = true;
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_UIJoystick_MoveStart, []);
        Util.CallMethod(Module, "OnUIJoystickStart");
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Joystick_MoveStart, []);
        Util.CallMethod(Module, "OnJoystickStart");
    }

    private void OnHolding(UIJoystick joystick)
    {
        if (joystick.joystickName != ForwardedName) return;
        JoystickMoving = true;
        Vector2 axis = joystick.JoystickAxis;
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_UIJoystick_MoveExecute, [axis]);
        Util.CallMethod(Module, "OnUIJoystickExecute", axis);
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Joystick_MoveExecute, [axis.X, axis.Y]);
        Util.CallMethod(Module, "OnJoystickMove", axis.X, axis.Y);
    }

    private void OnEnd(UIJoystick joystick)
    {
        if (joystick.joystickName != ForwardedName) return;
        End();
    }

    private void End()
    {
        JoystickMoving = false;
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_UIJoystick_MoveEnd, []);
        Util.CallMethod(Module, "OnUIJoystickEnd");
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Joystick_MoveEnd, []);
        Util.CallMethod(Module, "OnJoystickStop");
        IsJoystickStart = false;
    }
}
