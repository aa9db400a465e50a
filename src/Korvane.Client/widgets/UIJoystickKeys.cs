using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Input;

namespace Korvane.Client.Widgets;

/// <summary>
/// W, A, S and D as a finger on the joystick of the same object: the first key down presses in the middle of the
/// activation rectangle, each frame the keys held drag the thumb to the axis they make (x to the right, y up, at
/// most length 1) and letting go of the last releases it, so that the joystick's own notices, fade and bridge run
/// as they do under a finger.
/// </summary>
public sealed class UIJoystickKeys : Behaviour
{
    private bool _held;

    /// <summary>The axis of the keys held now.</summary>
    public static Vector2 Axis(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var axis = new Vector2((input.GetKey(Key.D) ? 1 : 0) - (input.GetKey(Key.A) ? 1 : 0), (input.GetKey(Key.W) ? 1 : 0) - (input.GetKey(Key.S) ? 1 : 0));
        return axis.LengthSquared() > 1 ? Vector2.Normalize(axis) : axis;
    }

    protected override void OnFrame()
    {
        if (GetComponent<UIJoystick>() is not { } stick) return;
        var input = Engine.Input;
        bool held = input.GetKey(Key.W) || input.GetKey(Key.A) || input.GetKey(Key.S) || input.GetKey(Key.D);
        if (held)
        {
            if (!_held)
            {
                _held = true;
                stick.Feed(new Vector2(stick.rectangleStartX + stick.rectangleWidth / 2, stick.rectangleStartY - stick.rectangleHeight / 2));
                stick.OnPress(true);
            }
            var centre = stick.Transform.LocalPosition;
            stick.Feed(null, new Vector2(centre.X, centre.Y) + Axis(input) * stick.radius);
            stick.OnDrag(Vector2.Zero);
        }
        else if (_held) Release(stick);
    }

    private void Release(UIJoystick stick)
    {
        _held = false;
        stick.OnPress(false);
        stick.Feed(null);
    }

    // Switched off with keys held: the finger is lifted.
    protected override void OnDisable()
    {
        if (_held && GetComponent<UIJoystick>() is { } stick) Release(stick);
    }
}
