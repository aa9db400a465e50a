using System.Buffers.Binary;
using System.Text;

namespace Korvane.Engine.Bundles;

/// <summary>
/// Layout of a bundle archive (everything after a bundle file's pad). All numbers are little-endian.
/// <code>
/// header (32 bytes)
///   0  magic "KVBUNDLE"
///   8  u16 format version (1)
///  10  u16 flags (1 = the bundle holds scenes)
///  12  u32 number of assets
///  16  u32 length of the table of contents in bytes
///  20  u32 reserved, 0
///  24  u64 length of the payload area in bytes
/// table of contents, one entry per asset, in the order the bundle lists them
///   u16 length + UTF-8 full asset name (lower case, e.g. "assets/res/ui/login/loginpanel.prefab")
///   u16 length + UTF-8 object name (the asset's own name, e.g. "LoginPanel")
///   u16 length + UTF-8 asset kind ("text", "texture", "audio", "template", "scene", "manifest", ...)
///   u64 offset of the payload, from the start of the payload area
///   u64 length of the payload
/// payload area
/// </code>
/// A reader bounds every length and offset against the file; anything that does not fit is a malformed bundle.
/// </summary>
public static class BundleFormat
{
    public const int HeaderSize = 32;
    public const ushort Version = 1;
    public const ushort FlagScenes = 1;
    public const int MaxNameBytes = 4096;
    public const int MaxAssets = 1 << 20;
    public const int MaxTocBytes = 64 << 20;

    /// <summary>Smallest possible entry: three empty names and two numbers.</summary>
    public const int MinEntryBytes = 3 * 2 + 2 * 8;

    public static ReadOnlySpan<byte> Magic => "KVBUNDLE"u8;

    internal static readonly UTF8Encoding StrictUtf8 = new(false, true);

    internal static void WriteHeader(Span<byte> header, ushort flags, int count, int tocLength, long payloadLength)
    {
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[8..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[10..], flags);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)count);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], (uint)tocLength);
        BinaryPrimitives.WriteUInt32LittleEndian(header[20..], 0);
        BinaryPrimitives.WriteUInt64LittleEndian(header[24..], (ulong)payloadLength);
    }
}
