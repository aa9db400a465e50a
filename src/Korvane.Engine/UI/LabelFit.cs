namespace Korvane.Engine.UI;

/// <summary>How a label fits its text to its rectangle.</summary>
public enum LabelFit
{
    /// <summary>Lines break only at line breaks; text may run past the rectangle.</summary>
    None,

    /// <summary>Lines also break where the next character would pass the width.</summary>
    Wrap,

    /// <summary>Lines break at the width and the height becomes the text's height.</summary>
    GrowHeight,

    /// <summary>Lines break at the width and the font shrinks (whole sizes) until the text fits the height.</summary>
    Shrink,
}
