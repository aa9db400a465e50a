using Korvane.Engine;
using RL = Raylib_cs.Raylib;

namespace Korvane.WindowTests;

/// <summary>A PNG read back into memory (raylib's image loader works without a window).</summary>
internal sealed class Screenshot
{
    private readonly Raylib_cs.Color[,] _px;

    public Screenshot(string path)
    {
        var image = RL.LoadImage(path);
        try
        {
            Width = image.Width;
            Height = image.Height;
            if (Width == 0) throw new InvalidDataException("Not an image: " + path);
            _px = new Raylib_cs.Color[Width, Height];
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++) _px[x, y] = RL.GetImageColor(image, x, y);
        }
        finally { RL.UnloadImage(image); }
    }

    public int Width { get; }
    public int Height { get; }

    public Raylib_cs.Color this[int x, int y] => _px[x, y];

    /// <summary>The colour of one pixel.</summary>
    public Color ColorAt(int x, int y)
    {
        var c = _px[x, y];
        return Color.FromBytes(c.R, c.G, c.B, c.A);
    }

    /// <summary>The pixels in the rectangle within <paramref name="tolerance"/> (sum of the channel differences) of the colour.</summary>
    public int CountNear(Rect r, (int R, int G, int B) colour, int tolerance)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.Bottom && y < Height; y++)
            for (int x = (int)r.X; x < (int)r.Right && x < Width; x++)
            {
                var c = _px[x, y];
                if (Math.Abs(c.R - colour.R) + Math.Abs(c.G - colour.G) + Math.Abs(c.B - colour.B) <= tolerance) n++;
            }
        return n;
    }

    /// <summary>The pixels in the rectangle that differ from the colour by more than a small tolerance.</summary>
    public int CountDiffering(Rect r, Color background)
    {
        byte br = Color.ToByte(background.R), bg = Color.ToByte(background.G), bb = Color.ToByte(background.B);
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.Bottom && y < Height; y++)
            for (int x = (int)r.X; x < (int)r.Right && x < Width; x++)
            {
                var c = _px[x, y];
                if (Math.Abs(c.R - br) + Math.Abs(c.G - bg) + Math.Abs(c.B - bb) > 24) n++;
            }
        return n;
    }
}
