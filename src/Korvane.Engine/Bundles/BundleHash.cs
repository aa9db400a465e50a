using System.Globalization;
using System.Buffers.Binary;

namespace Korvane.Engine.Bundles;

/// <summary>A bundle's 128-bit content hash; its text form is 32 lower-case hexadecimal digits.</summary>
public readonly record struct BundleHash(ulong High, ulong Low)
{
    public static BundleHash FromBytes(ReadOnlySpan<byte> bytes16) =>
        new(BinaryPrimitives.ReadUInt64BigEndian(bytes16), BinaryPrimitives.ReadUInt64BigEndian(bytes16[8..]));

    public void WriteTo(Span<byte> bytes16)
    {
        BinaryPrimitives.WriteUInt64BigEndian(bytes16, High);
        BinaryPrimitives.WriteUInt64BigEndian(bytes16[8..], Low);
    }

    /// <summary>The hash as the manifest renders it: 32 lower-case hexadecimal digits.</summary>
    public override string ToString() => High.ToString("x16", CultureInfo.InvariantCulture) + Low.ToString("x16", CultureInfo.InvariantCulture);
}
