namespace Korvane.Engine.UI;

/// <summary>The four looks of a button.</summary>
public enum ButtonState
{
    /// <summary>At rest.</summary>
    Normal,

    /// <summary>Under the mouse.</summary>
    Hover,

    /// <summary>Pressed.</summary>
    Pressed,

    /// <summary>Switched off.</summary>
    Disabled,
}
