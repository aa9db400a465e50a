/*
 * Opens a bundle archive's index without touching its payloads: it reads the fixed header, then
 * the table of contents, and yields one entry per asset. Control runs straight down Read, where
 * each check relies on the ones before it, so sizes are bounded before they are used in a
 * subtraction or an allocation. ReadName walks the table in memory through a shared cursor, while
 * ReadExactly does the file access at explicit positions. Entry offsets stay relative to the
 * payload area, so a caller adds PayloadStart to find an asset in the file.
 */
using System.Buffers.Binary;
using Microsoft.Win32.SafeHandles;

namespace Korvane.Engine.Bundles;

/// <summary>
/// The parsed header and table of contents of one bundle archive, with every length and offset checked
/// against the file. Parsing never throws for bad data: it answers null and the reason.
/// </summary>
public sealed class BundleToc
{
    public ushort Flags { get; }
    public IReadOnlyList<BundleEntry> Entries { get; }

    /// <summary>File position of the payload area (archive offset + header + table of contents).</summary>
    public long PayloadStart { get; }

    public bool IsSceneBundle => (Flags & BundleFormat.FlagScenes) != 0;

    private BundleToc(ushort flags, BundleEntry[] entries, long payloadStart)
    {
        Flags = flags;
        Entries = entries;
        PayloadStart = payloadStart;
    }

    /// <summary>Reads the header and table of contents of the archive that starts at <paramref name="offset"/> in the open file.</summary>
    public static BundleToc? Read(SafeFileHandle file, long offset, out string? error)
    {
        long fileLength = RandomAccess.GetLength(file);
        // An offset equal to the file length passes here and is refused by the header size check
        // below, with 0 bytes available.
        if (offset < 0 || offset > fileLength)
        {
            error = $"offset {offset} lies outside the file ({fileLength} bytes)";
            return null;
        }
        long available = fileLength - offset;
        if (available < BundleFormat.HeaderSize)
        {
            error = $"file too short for a bundle header ({available} bytes after the pad)";
            return null;
        }
        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        if (!ReadExactly(file, header, offset))
        {
            error = "header could not be read";
            return null;
        }
        if (!header[..8].SequenceEqual(BundleFormat.Magic))
        {
            error = "not a bundle (bad magic)";
            return null;
        }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header[8..]);
        if (version != BundleFormat.Version)
        {
            error = $"unsupported bundle format version {version}";
            return null;
        }
        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(header[10..]);
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        uint tocLength = BinaryPrimitives.ReadUInt32LittleEndian(header[16..]);
        ulong payloadLength = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
        // Bounds the array allocated below and keeps payloadStart within the file, so the unsigned
        // cast of the remaining length further down cannot wrap.
        if (tocLength > BundleFormat.MaxTocBytes || tocLength > available - BundleFormat.HeaderSize)
        {
            error = $"table of contents ({tocLength} bytes) does not fit the file";
            return null;
        }
        // Limits the entry array before it is allocated. An entry takes at least 22 bytes, so a
        // 44-byte table can hold two and a count of 3 is refused.
        if (count > BundleFormat.MaxAssets || count > tocLength / BundleFormat.MinEntryBytes)
        {
            error = $"asset count {count} does not fit the table of contents";
            return null;
        }
        // With an archive offset of 100 and a 44-byte table, payloads start at 100 + 32 + 44 =
        // 176.
        long payloadStart = offset + BundleFormat.HeaderSize + tocLength;
        if (payloadLength > (ulong)(fileLength - payloadStart))
        {
            error = $"payload area ({payloadLength} bytes) runs past the end of the file";
            return null;
        }

        var toc = new byte[tocLength];
        if (!ReadExactly(file, toc, offset + BundleFormat.HeaderSize))
        {
            error = "table of contents could not be read";
            return null;
        }
        var entries = new BundleEntry[count];
        var span = new ReadOnlySpan<byte>(toc);
        int at = 0;
        for (int i = 0; i < entries.Length; i++)
        {
            if (!ReadName(span, ref at, out string? name) || !ReadName(span, ref at, out string? objectName)
                || !ReadName(span, ref at, out string? kind) || span.Length - at < 16)
            {
                error = $"table of contents entry {i} is malformed";
                return null;
            }
            ulong o = BinaryPrimitives.ReadUInt64LittleEndian(span[at..]);
            ulong l = BinaryPrimitives.ReadUInt64LittleEndian(span[(at + 8)..]);
            at += 16;
            // Testing the offset first and then subtracting avoids the overflow that o + l could
            // hit. The int limit is there because decoders receive a payload as one byte array.
            if (o > payloadLength || l > payloadLength - o || l > int.MaxValue)
            {
                error = $"asset {name} lies outside the payload area";
                return null;
            }
            entries[i] = new BundleEntry(name!, objectName!, kind!, (long)o, (long)l);
        }
        // The count and the table length must agree exactly, so leftover bytes reject the whole
        // bundle.
        if (at != span.Length)
        {
            error = "table of contents has trailing bytes";
            return null;
        }
        error = null;
        return new BundleToc(flags, entries, payloadStart);
    }

    /// <summary>
    /// Reads a u16 length and that many UTF-8 bytes, moving the cursor past both; a zero length
    /// gives an empty string. After a failure the cursor may already be past the length, so the
    /// caller must stop parsing.
    /// </summary>
    private static bool ReadName(ReadOnlySpan<byte> toc, ref int at, out string? text)
    {
        text = null;
        if (toc.Length - at < 2) return false;
        int len = BinaryPrimitives.ReadUInt16LittleEndian(toc[at..]);
        at += 2;
        if (len > BundleFormat.MaxNameBytes || toc.Length - at < len) return false;
        try
        {
            text = BundleFormat.StrictUtf8.GetString(toc.Slice(at, len));
        }
        catch (System.Text.DecoderFallbackException)
        {
            return false;
        }
        at += len;
        return true;
    }

    /// <summary>
    /// Loops because one read may return fewer bytes than asked; a read of 0 means the file ended
    /// early. An empty buffer succeeds without reading, as with a bundle of no assets.
    /// </summary>
    internal static bool ReadExactly(SafeFileHandle file, Span<byte> buffer, long position)
    {
        while (buffer.Length > 0)
        {
            int n = RandomAccess.Read(file, buffer, position);
            if (n <= 0) return false;
            buffer = buffer[n..];
            position += n;
        }
        return true;
    }
}
