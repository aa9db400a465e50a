namespace Korvane.Engine.UI;

/// <summary>What a label draws under its text.</summary>
public enum LabelEffect
{
    /// <summary>Nothing.</summary>
    None,

    /// <summary>One copy moved down and right.</summary>
    Shadow,

    /// <summary>Copies moved to the four diagonals.</summary>
    Outline,
}
