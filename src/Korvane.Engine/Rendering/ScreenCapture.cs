namespace Korvane.Engine.Rendering;

/// <summary>
/// A screen rectangle to be captured as a scaled JPEG at the end of the frame it was asked in, once everything is
/// drawn and before the frame is shown: a routine asks, waits for the end of the frame, then takes <see cref="Jpeg"/>.
/// </summary>
public sealed class ScreenCapture
{
    internal ScreenCapture(int x, int y, int width, int height, float scale, int quality)
    {
        (X, Y, Width, Height, Scale, Quality) = (x, y, width, height, scale, quality);
    }

    /// <summary>Left edge, in pixels from the left of the screen.</summary>
    public int X { get; }

    /// <summary>Bottom edge, in pixels from the bottom of the screen.</summary>
    public int Y { get; }

    /// <summary>Width of the rectangle read, in pixels.</summary>
    public int Width { get; }

    /// <summary>Height of the rectangle read, in pixels.</summary>
    public int Height { get; }

    /// <summary>The scale of the picture against the rectangle.</summary>
    public float Scale { get; }

    /// <summary>The JPEG quality.</summary>
    public int Quality { get; }

    /// <summary>The JPEG file of the scaled rectangle (black where it leaves the screen); empty until read or when the read failed.</summary>
    public byte[] Jpeg { get; private set; } = [];

    /// <summary>Whether the frame has been read.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Whether the back end could read the screen.</summary>
    public bool Succeeded { get; private set; }

    internal void Complete(byte[]? jpeg)
    {
        Jpeg = jpeg ?? [];
        Succeeded = jpeg is not null;
        IsDone = true;
    }
}
