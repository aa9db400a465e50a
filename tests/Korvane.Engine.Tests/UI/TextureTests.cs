/*
 * Checks PNG decoding and the loading of textures and atlases by path, both directly and through
 * templates. FilteredPng encodes known pixels with a chosen filter per row, so the decoder's
 * output can be compared byte for byte with what went in. The loading test writes real files into
 * a temporary folder that belongs to one test instance and is deleted after it. They have to be
 * there before the resources are loaded, and the component type is registered before a template
 * names it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Korvane.Engine.Data;
using Korvane.Engine.Headless;
using Korvane.Engine.UI;

namespace Korvane.Engine.Tests.UI;

public sealed class TextureTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("korvane-textures-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    public sealed class Pictures : Behaviour
    {
        public Texture? Picture;
        public SpriteAtlas? Atlas;
    }

    // A PNG whose rows use the given filters (0 none, 1 sub, 2 up, 3 average, 4 Paeth) over RGBA pixels.
    private static byte[] FilteredPng(int width, byte[][] rows, byte[] filters)
    {
        int stride = width * 4;
        var raw = new MemoryStream();
        for (int y = 0; y < rows.Length; y++)
        {
            raw.WriteByte(filters[y]);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above-left bytes of the same channel, four bytes being one
                // pixel; neighbours outside the picture count as 0. They come from the unfiltered
                // rows, which is what a decoder has rebuilt by then.
                int a = i >= 4 ? rows[y][i - 4] : 0, b = y > 0 ? rows[y - 1][i] : 0, c = i >= 4 && y > 0 ? rows[y - 1][i - 4] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // On a tie Paeth prefers left, then above, then above-left; another order would
                // decode to different pixels.
                int predictor = filters[y] switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c };
                // The cast wraps modulo 256: 10 - 200 = -190 is stored as 66, and the decoder's
                // 200 + 66 = 266 wraps back to 10.
                raw.WriteByte((byte)(rows[y][i] - predictor));
            }
        }
        var z = new MemoryStream();
        // The stream must be closed before z is read, because closing writes the last compressed
        // block and the checksum.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), rows.Length);
        // Eight bits per channel and colour type 6, RGBA; the bytes left at 0 mean standard
        // compression and filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();

        static void Chunk(Stream s, string type, byte[] data)
        {
            var len = new byte[4];
            // The length counts the data only, not the type or the CRC.
            BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            s.Write(len);
            s.Write(System.Text.Encoding.ASCII.GetBytes(type));
            s.Write(data);
            s.Write(new byte[4]); // the decoder does not check CRCs
        }
    }

    [Fact]
    public void Pixels_decode_through_every_row_filter()
    {
        var rnd = new Random(7);
        // A fixed seed gives the same five rows of three pixels on each run, one row per filter.
        var rows = Enumerable.Range(0, 5).Select(_ => Enumerable.Range(0, 3 * 4).Select(_ => (byte)rnd.Next(256)).ToArray()).ToArray();
        var tex = Texture.FromPng(FilteredPng(3, rows, [0, 1, 2, 3, 4]));

        Assert.Equal((3, 5), (tex.Width, tex.Height));
        Assert.Equal(rows.SelectMany(r => r), tex.Pixels.ToArray());
        // Pixel x = 2 starts at byte 2 × 4 = 8, and y = 4 is the last row, so y counts from the
        // top.
        Assert.Equal(Color.FromBytes(rows[4][8], rows[4][9], rows[4][10], rows[4][11]), tex.GetPixel(2, 4));
    }

    [Fact]
    public void Files_that_are_not_supported_PNGs_fail_with_a_reason()
    {
        Assert.Contains("not a PNG", Assert.Throws<InvalidDataException>(() => Texture.FromPng([1, 2, 3])).Message);
        var good = PngWriter.Encode(2, 2, new byte[16]);
        var deep = (byte[])good.Clone();
        // The bit depth follows the signature (8), the chunk's length and type (4 + 4) and the
        // width and height (4 + 4), which makes it byte 24.
        deep[24] = 16;
        Assert.Contains("bit depth 16", Assert.Throws<InvalidDataException>(() => Texture.FromPng(deep).Pixels.ToArray()).Message);
        // The closing IEND chunk takes 12 bytes, so this also cuts 8 from the chunk before it.
        // Pixels is read inside the lambda so that a failure while decoding counts too.
        var truncated = good[..^20];
        Assert.Throws<InvalidDataException>(() => Texture.FromPng(truncated).Pixels.ToArray());
    }

    [Fact]
    public void Built_in_pictures_and_atlases_load_by_path_and_templates_name_them_by_path()
    {
        Directory.CreateDirectory(Path.Combine(_root, "UI", "Atlas"));
        File.WriteAllBytes(Path.Combine(_root, "UI", "logo.png"), PngWriter.Encode(4, 2, new byte[32]));
        File.WriteAllBytes(Path.Combine(_root, "UI", "Atlas", "Icons.png"), PngWriter.Encode(8, 8, new byte[256]));
        File.WriteAllText(Path.Combine(_root, "UI", "Atlas", "Icons.json"), """{ "sprites": { "coin": [0, 0, 4, 4], "gem": [4, 4, 4, 4] } }""");
        using var host = new TestHost(builtinRoot: _root);
        ComponentTypes.Register<Pictures>();

        var logo = host.Engine.Resources.Load<Texture>("UI/logo")!;
        Assert.Equal(("logo", 4, 2), (logo.Name, logo.Width, logo.Height));
        var atlas = host.Engine.Resources.Load<SpriteAtlas>("UI/Atlas/Icons")!;
        Assert.Equal(new Rect(4, 4, 4, 4), atlas.GetSprite("gem"));
        Assert.Null(atlas.GetSprite("star"));

        var obj = Template.Parse("""
            { "name": "P", "components": [ { "type": "Pictures", "fields": { "picture": "UI/logo", "atlas": "UI/Atlas/Icons" } } ] }
            """).Instantiate(host.Engine);
        var pictures = obj.GetComponent<Pictures>()!;
        // The template must get the very object loaded above, not a second copy of the picture.
        Assert.Same(logo, pictures.Picture);
        Assert.Same(atlas, pictures.Atlas);

        // A path that leads nowhere does not stop the object from being made: the field stays null
        // and the log names the path.
        var missing = Template.Parse("""
            { "name": "M", "components": [ { "type": "Pictures", "fields": { "picture": "UI/none" } } ] }
            """).Instantiate(host.Engine);
        Assert.Null(missing.GetComponent<Pictures>()!.Picture);
        Assert.Contains(host.Logged, e => e.Level == LogLevel.Error && e.Message.Contains("'UI/none'"));
    }
}
