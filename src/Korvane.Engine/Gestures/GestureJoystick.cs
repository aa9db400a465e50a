namespace Korvane.Engine.Gestures;

/// <summary>
/// The gesture library's own on-screen joystick, as a child of the object that forwards gestures. The game moves
/// with its own joystick, so this one is only ever hidden: <see cref="Hide"/> makes it inactive and invisible.
/// </summary>
public sealed class GestureJoystick : Behaviour
{
    /// <summary>Whether it would be drawn.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Makes it inactive and invisible.</summary>
    public void Hide()
    {
        Visible = false;
        Enabled = false;
    }
}
