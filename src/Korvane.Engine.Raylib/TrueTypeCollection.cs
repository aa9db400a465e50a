using System.Buffers.Binary;

namespace Korvane.Engine.Raylib;

/// <summary>
/// Reads TrueType collections (.ttc). raylib loads single fonts only, so one face is copied out into a
/// standalone TrueType file: its table directory rewritten with new offsets, its tables copied after it.
/// </summary>
public static class TrueTypeCollection
{
    /// <summary>Whether the bytes start like a TrueType collection.</summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && data[..4].SequenceEqual("ttcf"u8);

    /// <summary>The number of faces in a collection.</summary>
    public static int FaceCount(ReadOnlySpan<byte> data) =>
        IsCollection(data) ? (int)BinaryPrimitives.ReadUInt32BigEndian(data[8..]) : throw new InvalidDataException("Not a TrueType collection.");

    /// <summary>The face at an index as a standalone TrueType file.</summary>
    public static byte[] ExtractFace(ReadOnlySpan<byte> data, int index)
    {
        int count = FaceCount(data);
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"The collection has {count} faces.");
        if (data.Length < 12 + 4 * count) throw new InvalidDataException("The collection header is cut short.");
        int face = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[(12 + 4 * index)..]));
        if (face < 0 || face + 12 > data.Length) throw new InvalidDataException("The face offset lies outside the file.");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[(face + 4)..]);
        int dirSize = 12 + 16 * tables;
        if (face + dirSize > data.Length) throw new InvalidDataException("The table directory is cut short.");

        var records = new (uint Tag, uint Checksum, int Offset, int Length)[tables];
        long total = dirSize;
        for (int i = 0; i < tables; i++)
        {
            var r = data[(face + 12 + 16 * i)..];
            int off = checked((int)BinaryPrimitives.ReadUInt32BigEndian(r[8..]));
            int len = checked((int)BinaryPrimitives.ReadUInt32BigEndian(r[12..]));
            if (off < 0 || len < 0 || (long)off + len > data.Length) throw new InvalidDataException("A font table lies outside the file.");
            records[i] = (BinaryPrimitives.ReadUInt32BigEndian(r), BinaryPrimitives.ReadUInt32BigEndian(r[4..]), off, len);
            total += (len + 3) & ~3;
        }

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
}
