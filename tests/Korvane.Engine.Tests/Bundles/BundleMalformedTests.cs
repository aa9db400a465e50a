/*
 * Feeds damaged archives and manifests to the loaders and expects null instead of an exception.
 * Some tests damage one known place: a header field, an entry's offset, the length of the file or
 * the offset given to the loader. Others overwrite random bytes with a fixed seed, where the
 * result may still be valid, and then load whatever opens.
 */
using System.Buffers.Binary;
using Korvane.Engine.Bundles;

namespace Korvane.Engine.Tests.Bundles;

/// <summary>A malformed bundle never opens and never throws: the loaders answer null.</summary>
[Collection("bundles")]
public sealed class BundleMalformedTests : IDisposable
{
    private readonly BundleFixture _files = new();

    public void Dispose() => _files.Dispose();

    [Fact]
    public void Every_truncation_is_refused()
    {
        byte[] archive = BundleFixture.SampleArchive();
        // Cuts the archive at each length from 0 to one byte short of whole, so the cut falls once
        // in every field and payload.
        for (int length = 0; length < archive.Length; length++)
        {
            string path = _files.Write("t.asset", archive[..length], 7);
            Assert.Null(BundleArchive.LoadFromFile(path, 7));
        }
        // The whole archive at the same offset does open, which shows that the refusals above come
        // from the cut and not from the pad.
        Assert.NotNull(BundleArchive.LoadFromFile(_files.Write("t.asset", archive, 7), 7));
    }

    [Theory]
    [InlineData(12, 0x7fffffff)]   // asset count
    [InlineData(16, 0x7fffffff)]   // table length
    [InlineData(24, -1)]           // payload length
    [InlineData(8, 2)]             // format version
    [InlineData(0, 0)]             // magic
    public void HeaderFieldsAreBounded(int at, int value)
    {
        byte[] archive = BundleFixture.SampleArchive();
        // One field changes and the rest of the archive stays valid, so the refusal can only come
        // from that field.
        BinaryPrimitives.WriteInt32LittleEndian(archive.AsSpan(at), value);
        Assert.Null(BundleArchive.LoadFromFile(_files.Write("h.asset", archive, 0)));
    }

    [Fact]
    public void Entry_pointing_past_the_payload_is_refused()
    {
        byte[] archive = BundleFixture.SampleArchive();
        // the first entry's offset follows its three names
        int at = BundleFormat.HeaderSize;
        // A name is a 16-bit length followed by its bytes, so one of 4 bytes moves the position by
        // 6. After three names it stands at the offset field.
        for (int n = 0; n < 3; n++) at += 2 + BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(at));
        // Adding the 14 bytes of the first payload to this offset overflows a long to a negative
        // number, which a plain check of the sum against the payload size would let through.
        BinaryPrimitives.WriteInt64LittleEndian(archive.AsSpan(at), long.MaxValue - 2);
        Assert.Null(BundleArchive.LoadFromFile(_files.Write("e.asset", archive, 0)));
    }

    [Theory]
    [InlineData(0UL)]      // the pad read as a header
    [InlineData(6UL)]      // one byte short of the archive
    [InlineData(1UL << 40)] // past the end of the file
    [InlineData(ulong.MaxValue)]
    public void WrongOffsetIsRefused(ulong offset)
    {
        // The archive starts at byte 7, so 7 is the one right offset. The largest ulong turns into
        // -1 if it is cast to a long.
        string path = _files.Write("o.asset", BundleFixture.SampleArchive(), 7);
        Assert.Null(BundleArchive.LoadFromFile(path, offset));
    }

    [Fact]
    public void Missing_file_is_refused() => Assert.Null(BundleArchive.LoadFromFile(Path.Combine(_files.Dir, "none.asset")));

    [Fact]
    public void Random_corruption_never_throws()
    {
        byte[] clean = BundleFixture.SampleArchive();
        // The fixed seed gives the same damage on each run, so a failure can be repeated.
        var random = new Random(1234);
        for (int round = 0; round < 300; round++)
        {
            byte[] archive = (byte[])clean.Clone();
            int flips = random.Next(1, 6);
            for (int f = 0; f < flips; f++) archive[random.Next(archive.Length)] = (byte)random.Next(256);
            BundleArchive? bundle = BundleArchive.LoadFromFile(_files.Write("c.asset", archive, 0));
            // Null is a good answer here. Damage inside a payload can leave the container valid,
            // so the bundles that open have their assets decoded as well.
            if (bundle is null) continue;
            foreach (string name in bundle.GetAllAssetNames()) _ = bundle.LoadAsset(name);
            // Closes the bundle before the next round writes the same file again.
            bundle.Unload(true);
        }
    }

    [Fact]
    public void Corrupt_manifest_payloads_are_refused()
    {
        byte[] clean = BundleManifest.Create(new[]
        {
            new BundleManifest.Item("a.asset", default, new[] { "b.asset" }, new[] { "b.asset" }),
            new BundleManifest.Item("b.asset", default, Array.Empty<string>(), Array.Empty<string>()),
        }).Serialize();
        for (int length = 0; length < clean.Length; length++) Assert.Null(BundleManifest.Deserialize(clean[..length]));
        var random = new Random(99);
        for (int round = 0; round < 500; round++)
        {
            byte[] data = (byte[])clean.Clone();
            // The new byte can equal the old one or change a harmless value, so the result is not
            // checked, only that no exception comes.
            data[random.Next(data.Length)] = (byte)random.Next(256);
            _ = BundleManifest.Deserialize(data); // answers a manifest or null, never throws
        }
    }
}
