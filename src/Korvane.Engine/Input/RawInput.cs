using System.Numerics;

namespace Korvane.Engine.Input;

/// <summary>The raw input state an input back end reports each frame: keys held, the mouse, and the fingers down.</summary>
public sealed class RawInput
{
    /// <summary>Which keys are held, indexed by <see cref="Key"/>.</summary>
    public bool[] Keys { get; } = new bool[(int)Key.Count];

    /// <summary>Which mouse buttons are held: 0 left, 1 right, 2 middle.</summary>
    public bool[] MouseButtons { get; } = new bool[3];

    /// <summary>The mouse position in pixels.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>The wheel movement since the last frame (Y positive away from the user).</summary>
    public Vector2 Scroll { get; set; }

    /// <summary>The fingers down now, by id and position; empty on a desktop, where the mouse stands in.</summary>
    public List<(int Id, Vector2 Position)> Touches { get; } = new();

    /// <summary>Text typed since the last frame.</summary>
    public System.Text.StringBuilder TypedText { get; } = new();

    internal void CopyTo(RawInput other)
    {
        Array.Copy(Keys, other.Keys, Keys.Length);
        Array.Copy(MouseButtons, other.MouseButtons, MouseButtons.Length);
        other.MousePosition = MousePosition;
        other.Scroll = Scroll;
        other.Touches.Clear();
        other.Touches.AddRange(Touches);
        other.TypedText.Clear().Append(TypedText);
    }
}
