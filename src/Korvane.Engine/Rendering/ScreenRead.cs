namespace Korvane.Engine.Rendering;

/// <summary>
/// A screen rectangle to be read at the end of the frame it was asked in, once everything is drawn and before the
/// frame is shown: a routine asks, waits for the end of the frame, then takes <see cref="Texture"/>.
/// </summary>
public sealed class ScreenRead
{
    internal ScreenRead(int x, int y, PixelTexture texture)
    {
        X = x;
        Y = y;
        Texture = texture;
    }

    /// <summary>Left edge, in pixels from the left of the screen.</summary>
    public int X { get; }

    /// <summary>Bottom edge, in pixels from the bottom of the screen.</summary>
    public int Y { get; }

    /// <summary>The pixels read (RGB, rows from the top); black where the rectangle leaves the screen.</summary>
    public PixelTexture Texture { get; }

    /// <summary>Whether the frame has been read.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Whether the back end could read the screen.</summary>
    public bool Succeeded { get; private set; }

    internal void Complete(bool succeeded)
    {
        Succeeded = succeeded;
        IsDone = true;
    }
}
