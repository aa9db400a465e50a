using System.Buffers.Binary;

namespace Korvane.Engine.Raylib;

/// <summary>
/// Reads TrueType collections (.ttc). raylib loads single fonts only, so one face is copied out into a
/// standalone TrueType file: its table directory rewritten with new offsets, its tables copied after it. It also
/// checks a single font's table directory before the font reader, which trusts every offset, walks it.
/// </summary>
public static class TrueTypeCollection
{
    /// <summary>Whether the bytes start like a TrueType collection.</summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && data[..4].SequenceEqual("ttcf"u8);

    /// <summary>The number of faces in a collection.</summary>
    public static int FaceCount(ReadOnlySpan<byte> data)
    {
        if (!IsCollection(data)) throw new InvalidDataException("Not a TrueType collection.");
        uint count = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        if (12 + 4L * count > data.Length) throw new InvalidDataException("The collection header is cut short.");
        return (int)count;
    }

    /// <summary>The face at an index as a standalone TrueType file.</summary>
    public static byte[] ExtractFace(ReadOnlySpan<byte> data, int index)
    {
        int count = FaceCount(data);
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"The collection has {count} faces.");
        uint faceOffset = BinaryPrimitives.ReadUInt32BigEndian(data[(12 + 4 * index)..]);
        if (faceOffset + 12L > data.Length) throw new InvalidDataException("The face offset lies outside the file.");
        int face = (int)faceOffset;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[(face + 4)..]);
        int dirSize = 12 + 16 * tables;
        if ((long)face + dirSize > data.Length) throw new InvalidDataException("The table directory is cut short.");

        var records = new (uint Tag, uint Checksum, int Offset, int Length)[tables];
        long total = dirSize;
        for (int i = 0; i < tables; i++)
        {
            var r = data[(face + 12 + 16 * i)..];
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(r[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(r[12..]);
            if ((long)offset + length > data.Length) throw new InvalidDataException("A font table lies outside the file.");
            int off = (int)offset, len = (int)length;
            records[i] = (BinaryPrimitives.ReadUInt32BigEndian(r), BinaryPrimitives.ReadUInt32BigEndian(r[4..]), off, len);
            total += (len + 3) & ~3;
        }

        if (total > Array.MaxLength) throw new InvalidDataException("The face's tables are larger than a face can be.");
        var output = new byte[total];
        data.Slice(face, 12).CopyTo(output);
        int pos = dirSize;
        for (int i = 0; i < tables; i++)
        {
            var (tag, sum, off, len) = records[i];
            var rec = output.AsSpan(12 + 16 * i);
            BinaryPrimitives.WriteUInt32BigEndian(rec, tag);
            BinaryPrimitives.WriteUInt32BigEndian(rec[4..], sum);
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)pos);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)len);
            data.Slice(off, len).CopyTo(output.AsSpan(pos));
            pos += (len + 3) & ~3;
        }
        return output;
    }

    /// <summary>
    /// Checks that the bytes are a single TrueType or OpenType font whose table directory lies inside them and names
    /// tables that do too, and that the tables the glyph reader needs are there.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are no such font; the message says why.</exception>
    public static void CheckFont(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) throw new InvalidDataException("The file is too short for a font.");
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version is not (0x00010000u or 0x74727565u /* true */ or 0x4F54544Fu /* OTTO */))
            throw new InvalidDataException("Not a TrueType or OpenType font.");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (12L + 16L * tables > data.Length) throw new InvalidDataException("The table directory is cut short.");
        int found = 0;
        for (int i = 0; i < tables; i++)
        {
            var r = data[(12 + 16 * i)..];
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(r[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(r[12..]);
            if ((long)offset + length > data.Length) throw new InvalidDataException("A font table lies outside the file.");
            int required = Array.IndexOf(s_required, BinaryPrimitives.ReadUInt32BigEndian(r));
            if (required >= 0) found |= 1 << required;
        }
        if (found != (1 << s_required.Length) - 1) throw new InvalidDataException("The font lacks a table that glyphs are read from.");
    }

    // cmap, head, hhea, hmtx: what every glyph lookup and metric reads.
    private static readonly uint[] s_required = [0x636D6170u, 0x68656164u, 0x68686561u, 0x686D7478u];
}
