/*
 * Loads fonts through FontFile and checks both outcomes: glyphs and font bytes for a usable file,
 * or a Problem text with no glyphs and no bytes. The good cases and the truncated ones start from
 * the installed system font, so SystemFont throws where none is found. The helpers at the end
 * build small big-endian collections by hand, each malformed in its own way, to test
 * TrueTypeCollection's bounds checks without a real font.
 */
using System.Buffers.Binary;
using Korvane.Engine.Raylib;

namespace Korvane.WindowTests.Window;

/// <summary>Reading the window's font: a collection read as its first face, and files that are no usable font refused with a reason.</summary>
public sealed class FontFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-font-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string SystemFont() => FontLocator.Find() ?? throw new InvalidOperationException("the CJK font (fonts-wqy-microhei) is not installed");

    [Fact]
    public void The_system_font_loads_with_printable_ascii_and_the_first_texts_glyphs_rasterised_once_each()
    {
        var file = FontFile.Load(SystemFont(), 48, "科瓦恩 科 A\n");
        Assert.Null(file.Problem);
        Assert.NotNull(file.Ttf);
        TrueTypeCollection.CheckFont(file.Ttf.ToArray());
        var points = file.Glyphs.Select(g => g.Codepoint).ToList();
        Assert.Equal(points.Distinct().Count(), points.Count);
        // 95 printable ASCII characters, space to tilde, plus the three distinct CJK ones. The
        // repeated 科, the spaces and the A add nothing, and the line break is dropped.
        Assert.Equal(95 + 3, points.Count);
        Assert.Contains('科', points);
        Assert.DoesNotContain('\n', points);
        var ke = file.Glyphs.Single(g => g.Codepoint == '科');
        Assert.True(ke.Width > 20 && ke.Height > 20 && ke.Coverage.Length == ke.Width * ke.Height && ke.Coverage.Any(b => b > 0));
    }

    [Fact]
    public void Reading_a_collection_as_its_first_face_leaves_the_file_as_it_was()
    {
        string path = Path.Combine(_dir, "copy.ttc");
        File.Copy(SystemFont(), path);
        byte[] before = File.ReadAllBytes(path);
        var file = FontFile.Load(path, 48, "科");
        Assert.Null(file.Problem);
        byte[] read = file.Ttf!.ToArray();
        Assert.Equal(before.Length, read.Length);
        if (TrueTypeCollection.IsCollection(before)) Assert.False(TrueTypeCollection.IsCollection(read));
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    public static TheoryData<string, string> Unusable => new()
    {
        { "missing", "No CJK font found" },
        { "text", "Not a TrueType or OpenType font" },
        { "truncated collection", "cannot be read" },
        { "truncated font", "cannot be read" },
        { "empty", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_file_that_is_no_usable_font_gives_a_warning_and_no_font_bytes(string kind, string expected)
    {
        string? path = Path.Combine(_dir, "font.ttf");
        var ttc = File.ReadAllBytes(SystemFont());
        switch (kind)
        {
            case "missing": path = null; break;
            case "text": File.WriteAllText(path, "this is not a font at all, just some words"); break;
            case "truncated collection": File.WriteAllBytes(path, ttc[..4096]); break;
            case "truncated font":
                // SelectFace rewrites the array in place, so what is cut in half is a plain font
                // and not a second truncated collection.
                if (TrueTypeCollection.IsCollection(ttc)) TrueTypeCollection.SelectFace(ttc, 0);
                File.WriteAllBytes(path, ttc[..(ttc.Length / 2)]);
                break;
            case "empty": File.WriteAllBytes(path, []); break;
        }
        var file = FontFile.Load(path, 48, "中");
        Assert.Null(file.Ttf);
        Assert.Empty(file.Glyphs);
        Assert.Contains(expected, file.Problem);
        Assert.Contains("will show as boxes", file.Problem);
    }

    /// <summary>
    /// Writes the 12-byte header (tag, version, face count) and the first face's offset at byte 12.
    /// The count is written as given, so it can claim more faces than the array holds; a length
    /// under 12 would throw here.
    /// </summary>
    private static byte[] Collection(uint faces, uint faceOffset, int length)
    {
        var data = new byte[length];
        "ttcf"u8.CopyTo(data);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(8), faces);
        if (length >= 16) BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(12), faceOffset);
        return data;
    }

    /// <summary>
    /// Gives the font directory at this position one table. Its 16-byte record follows the 12-byte
    /// directory header, with the offset at byte 8 and the length at byte 12 of the record: for a
    /// face at 16 these land at 36 and 40.
    /// </summary>
    private static byte[] WithTable(byte[] data, int at, uint offset, uint length)
    {
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(at), 0x00010000);
        TableCount(data, at, 1);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(at + 12 + 8), offset);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(at + 12 + 12), length);
        return data;
    }

    private static byte[] TableCount(byte[] data, int at, ushort tables)
    {
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(at + 4), tables);
        return data;
    }

    /// <summary>
    /// Sums that wrap in 32 bits matter here: 0xFFFFFF00 + 0x200 comes to 0x100 when it overflows.
    /// A hundred table records need 16 + 12 + 1600 = 1628 bytes of 40, and a table from 4 to 12 is
    /// within the file but over the header.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenCollections => new()
    {
        { "no faces", Collection(0, 16, 64) },
        { "more faces than the header holds", Collection(uint.MaxValue, 16, 64) },
        { "face offset past the end", Collection(1, 0xFFFFFFF0, 64) },
        { "table directory past the end", TableCount(Collection(1, 16, 40), 16, 100) },
        { "table past the end", WithTable(Collection(1, 16, 64), 16, 0xFFFFFF00, 0x200) },
        { "table over the directory", WithTable(Collection(1, 16, 64), 16, 4, 8) },
    };

    [Theory]
    [MemberData(nameof(BrokenCollections))]
    public void A_malformed_collection_is_refused_as_invalid_data(string _, byte[] data)
    {
        // The case passes whichever of the two calls finds the damage, but not on another
        // exception type such as an index error.
        Assert.Throws<InvalidDataException>(() =>
        {
            TrueTypeCollection.SelectFace(data, 0);
            TrueTypeCollection.CheckFont(data);
        });
    }
}
