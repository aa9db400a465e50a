namespace Korvane.Engine.UI;

/// <summary>The horizontal fill of picture widgets: the left share of both the picture and the rectangle.</summary>
internal static class Fill
{
    /// <summary>Cuts both rectangles to the fill; false when nothing is left to draw.</summary>
    public static bool Cut(ref Rect source, ref Rect screen, float amount)
    {
        if (amount >= 1f) return true;
        if (amount <= 0f) return false;
        source = source with { Width = source.Width * amount };
        screen = screen with { Width = screen.Width * amount };
        return true;
    }
}
