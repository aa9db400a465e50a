namespace Korvane.Engine.UI;

/// <summary>The axis a scroll view moves along.</summary>
public enum ScrollMovement
{
    /// <summary>Left and right.</summary>
    Horizontal = 0,

    /// <summary>Up and down.</summary>
    Vertical = 1,

    /// <summary>Along both axes at once (a map).</summary>
    Free = 2,
}
