using System.Buffers.Binary;
using System.Text.Json.Serialization;

namespace Korvane.Engine.UI;

/// <summary>
/// A picture that widgets draw: the PNG file as shipped (window back ends upload it as it is) and its size.
/// The RGBA pixels are decoded on first use only, for back ends that draw in software (the headless
/// screenshot) and for tests. In templates a texture is written as its resource path ("UI/Logo/logo_studio").
/// </summary>
[JsonConverter(typeof(ResourcePathConverter<Texture>))]
public sealed class Texture : Resource
{
    private byte[]? _pixels;

    private Texture(byte[] png, int width, int height)
    {
        Png = png;
        Width = width;
        Height = height;
        Format = png[25] switch { 0 => TextureFormat.R8, 2 => TextureFormat.RGB24, 4 => TextureFormat.RG16, _ => TextureFormat.RGBA32 };
        LoadedObjects.Register(this);
    }

    /// <summary>The texture's name (settable: a texture made in code is named by its maker).</summary>
    public new string Name { get => base.Name; set => base.Name = value ?? ""; }

    /// <summary>The pixel layout of the picture as it was shipped (the PNG's colour type).</summary>
    public TextureFormat Format { get; }

    /// <summary>The PNG bytes.</summary>
    public byte[] Png { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>How the texture is sampled between its pixels.</summary>
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>The pixels as RGBA bytes, row by row from the top, decoded on first use.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels ??= PngDecoder.Decode(Png, out _, out _);

    /// <summary>The colour of one pixel (x to the right, y down from the top).</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), "The pixel lies outside the texture.");
        var p = Pixels.Slice((y * Width + x) * 4, 4);
        return Color.FromBytes(p[0], p[1], p[2], p[3]);
    }

    /// <summary>A texture over PNG bytes; the header is checked at once (an error names what is wrong).</summary>
    public static Texture FromPng(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        var (width, height) = PngDecoder.ReadSize(png);
        return new Texture(png, width, height);
    }

    /// <summary>Reads a PNG file.</summary>
    public static Texture LoadFile(string file) => FromPng(File.ReadAllBytes(file));

    /// <summary>A texture of one colour (for generated content and tests).</summary>
    public static Texture Solid(int width, int height, Color color)
    {
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = Color.ToByte(color.R); px[i + 1] = Color.ToByte(color.G);
            px[i + 2] = Color.ToByte(color.B); px[i + 3] = Color.ToByte(color.A);
        }
        return FromPng(Headless.PngWriter.Encode(width, height, px));
    }
}

/// <summary>The pixel layouts of a picture.</summary>
public enum TextureFormat
{
    /// <summary>Four 8-bit channels: red, green, blue and alpha.</summary>
    RGBA32,
    /// <summary>Three 8-bit channels: red, green and blue.</summary>
    RGB24,
    /// <summary>One 8-bit channel (grey).</summary>
    R8,
    /// <summary>Two 8-bit channels (grey and alpha).</summary>
    RG16,
}

/// <summary>The little of PNG that the textures need: the size from the header and 8-bit, non-interlaced pixels.</summary>
internal static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> png)
    {
        if (png.Length < 33 || !png[..8].SequenceEqual(Signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException("not a PNG file");
        int w = BinaryPrimitives.ReadInt32BigEndian(png[16..]), h = BinaryPrimitives.ReadInt32BigEndian(png[20..]);
        if (w <= 0 || h <= 0 || (long)w * h > 64L * 1024 * 1024) throw new InvalidDataException($"a PNG of {w} × {h} pixels is not supported");
        return (w, h);
    }

    public static byte[] Decode(byte[] png, out int width, out int height)
    {
        (width, height) = ReadSize(png);
        byte depth = png[24], colourType = png[25], interlace = png[28];
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (depth != 8 || channels == 0 || interlace != 0)
            throw new InvalidDataException($"PNG colour type {colourType} at bit depth {depth}{(interlace != 0 ? ", interlaced," : "")} is not supported");

        using var idat = new MemoryStream();
        byte[]? palette = null, paletteAlpha = null;
        int pos = 8;
        while (pos + 12 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            if (length < 0 || pos + 12 + (long)length > png.Length) throw new InvalidDataException("a PNG chunk runs past the end of the file");
            var type = png.AsSpan(pos + 4, 4);
            var data = png.AsSpan(pos + 8, length);
            if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) paletteAlpha = data.ToArray();
            else if (type.SequenceEqual("IEND"u8)) break;
            pos += 12 + length;
        }

        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("the PNG pixel data is truncated");
                read += n;
            }
        }

        var rows = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = rows.AsSpan(y * stride, stride);
            var prev = y > 0 ? rows.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? dst[i - channels] : 0;
                int b = y > 0 ? prev[i] : 0;
                int c = i >= channels && y > 0 ? prev[i - channels] : 0;
                dst[i] = filter switch
                {
                    0 => src[i],
                    1 => (byte)(src[i] + a),
                    2 => (byte)(src[i] + b),
                    3 => (byte)(src[i] + ((a + b) >> 1)),
                    4 => (byte)(src[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"unknown PNG row filter {filter}"),
                };
            }
        }

        var rgba = new byte[width * height * 4];
        for (int i = 0, o = 0; i < width * height; i++, o += 4)
        {
            var s = rows.AsSpan(i * channels, channels);
            switch (colourType)
            {
                case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = s[0]; rgba[o + 3] = 255; break;
                case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = s[0]; rgba[o + 3] = s[1]; break;
                case 2: s.CopyTo(rgba.AsSpan(o)); rgba[o + 3] = 255; break;
                case 6: s.CopyTo(rgba.AsSpan(o)); break;
                default:
                    int index = s[0];
                    if (palette is null || index * 3 + 2 >= palette.Length) throw new InvalidDataException("a PNG palette index has no colour");
                    rgba[o] = palette[index * 3]; rgba[o + 1] = palette[index * 3 + 1]; rgba[o + 2] = palette[index * 3 + 2];
                    rgba[o + 3] = paletteAlpha is not null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                    break;
            }
        }
        return rgba;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

/// <summary>How a texture is sampled between its pixels.</summary>
public enum FilterMode
{
    /// <summary>The nearest pixel: blocky up close.</summary>
    Point,
    /// <summary>Blended between the four nearest pixels.</summary>
    Bilinear,
    /// <summary>Blended between pixels and between mip levels.</summary>
    Trilinear,
}
