using System.Buffers.Binary;

namespace Korvane.Engine.Raylib;

/// <summary>
/// TrueType collections (.ttc) and single fonts. raylib reads single fonts only, but a collection's table offsets
/// count from the start of the file, as a single font's do: copying one face's table directory over the collection
/// header makes the same bytes read as that face, with no table moved. A single font's table directory is checked
/// before the font reader, which trusts every offset, walks it.
/// </summary>
public static class TrueTypeCollection
{
    /// <summary>Whether the bytes start like a TrueType collection.</summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && data[..4].SequenceEqual("ttcf"u8);

    /// <summary>The number of faces in a collection.</summary>
    /// <exception cref="InvalidDataException">The bytes are no collection, or its header is cut short.</exception>
    public static int FaceCount(ReadOnlySpan<byte> data)
    {
        if (!IsCollection(data)) throw new InvalidDataException("Not a TrueType collection.");
        uint count = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        if (12 + 4L * count > data.Length) throw new InvalidDataException("The collection header is cut short.");
        return (int)count;
    }

    /// <summary>
    /// Turns the bytes of a collection, in place, into a single font: the face at <paramref name="index"/> (its table
    /// directory copied to the start, over the collection header). Check the result with <see cref="CheckFont"/>.
    /// </summary>
    /// <exception cref="InvalidDataException">The collection is malformed or has no such face.</exception>
    public static void SelectFace(Span<byte> data, int index)
    {
        int count = FaceCount(data);
        if ((uint)index >= (uint)count) throw new InvalidDataException($"The collection has {count} faces, not {index + 1}.");
        uint face = BinaryPrimitives.ReadUInt32BigEndian(data[(12 + 4 * index)..]);
        if (face + 12L > data.Length) throw new InvalidDataException("The face offset lies outside the file.");
        long size = 12 + 16L * BinaryPrimitives.ReadUInt16BigEndian(data[((int)face + 4)..]);
        if (face + size > data.Length) throw new InvalidDataException("The table directory is cut short.");
        data.Slice((int)face, (int)size).CopyTo(data);
    }

    /// <summary>
    /// Checks that the bytes are a single TrueType or OpenType font whose table directory lies inside them and names
    /// tables that lie after it and inside them too, and that the tables the glyph reader needs are there.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are no such font; the message says why.</exception>
    public static void CheckFont(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) throw new InvalidDataException("The file is too short for a font.");
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version is not (0x00010000u or 0x74727565u /* true */ or 0x4F54544Fu /* OTTO */))
            throw new InvalidDataException("Not a TrueType or OpenType font.");
        long directory = 12 + 16L * BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (directory > data.Length) throw new InvalidDataException("The table directory is cut short.");
        int found = 0;
        for (int at = 12; at < directory; at += 16)
        {
            var r = data[at..];
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(r[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(r[12..]);
            if (length > 0 && (offset < directory || (long)offset + length > data.Length))
                throw new InvalidDataException("A font table lies outside the file.");
            // cmap, head, hhea, hmtx: what every glyph lookup and metric reads.
            found |= BinaryPrimitives.ReadUInt32BigEndian(r) switch
            {
                0x636D6170u => 1,
                0x68656164u => 2,
                0x68686561u => 4,
                0x686D7478u => 8,
                _ => 0,
            };
        }
        if (found != 15) throw new InvalidDataException("The font lacks a table that glyphs are read from.");
    }
}
