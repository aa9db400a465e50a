using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.State;
using Korvane.Engine;
using Korvane.Engine.Input;

namespace Korvane.Client.Widgets;

/// <summary>
/// The joystick's bridge to the event bus, standing in for the on-screen stick until it exists: W, A, S and D
/// held are the stick held. The first key down fires event 21 (move start), each frame a key is held fires 22
/// with the axis (x to the right, y forward, at most length 1), letting go of the last fires 23 (move end);
/// <see cref="JoystickMoving"/> is true from the start to the end.
/// </summary>
public sealed class UIJoystickEvent : Behaviour
{
    private static readonly ClientValue<bool> s_joystickMoving = new();

    /// <summary>True while the stick is held (shared by every bridge).</summary>
    public static bool JoystickMoving
    {
        get => s_joystickMoving.Value;
        private set => s_joystickMoving.Value = value;
    }

    /// <summary>A start has been forwarded and no end yet.</summary>
    public bool IsJoystickStart { get; private set; }

    /// <summary>The axis of the keys held now.</summary>
    public Vector2 Axis(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var axis = new Vector2((input.GetKey(Key.D) ? 1 : 0) - (input.GetKey(Key.A) ? 1 : 0), (input.GetKey(Key.W) ? 1 : 0) - (input.GetKey(Key.S) ? 1 : 0));
        return axis.LengthSquared() > 1 ? Vector2.Normalize(axis) : axis;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var input = Engine.Input;
        bool held = input.GetKey(Key.W) || input.GetKey(Key.A) || input.GetKey(Key.S) || input.GetKey(Key.D);
        if (held)
        {
            if (!IsJoystickStart)
            {
                IsJoystickStart = true;
                JoystickMoving = true;
                EventDispatcher.FireEvent(GEnum.EventEnum.Event_Joystick_MoveStart, []);
            }
            JoystickMoving = true;
            var axis = Axis(input);
            EventDispatcher.FireEvent(GEnum.EventEnum.Event_Joystick_MoveExecute, [axis.X, axis.Y]);
        }
        else if (IsJoystickStart) End();
    }

    private void End()
    {
        JoystickMoving = false;
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Joystick_MoveEnd, []);
        IsJoystickStart = false;
    }

    // Switched off while held: the stick is let go, so that nothing keeps walking and clicks are heard again.
    protected override void OnDisable()
    {
        if (IsJoystickStart) End();
    }
}
