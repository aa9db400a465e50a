namespace Korvane.Engine.Web;

/// <summary>A rectangle on the desktop in pixels, from the top left of the screen.</summary>
public readonly record struct ScreenFrame(int X, int Y, int Width, int Height)
{
    /// <summary>
    /// The rectangle inside a window's drawing area at (x, y) of the given size, less the four margins; a margin
    /// larger than the window leaves an empty rectangle, never a negative one.
    /// </summary>
    public static ScreenFrame Inside(int x, int y, int width, int height, int left, int top, int right, int bottom)
    {
        int w = Math.Max(0, width - left - right);
        int h = Math.Max(0, height - top - bottom);
        return new ScreenFrame(x + left, y + top, w, h);
    }

    /// <summary>Whether the rectangle holds no pixel.</summary>
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <inheritdoc/>
    public override string ToString() => $"{X},{Y} {Width}x{Height}";
}
