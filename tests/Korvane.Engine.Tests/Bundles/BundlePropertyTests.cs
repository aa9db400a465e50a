/*
 * Generates random bundles and manifests with CsCheck, writes them out, reads them back and
 * compares the contents and their order. The generators keep to input the writers accept: asset
 * names are unique, and dependencies name bundles of the same manifest. PropertyCheck.Run calls
 * the check with one generated input after another, so each check has to clean up after itself.
 */
using CsCheck;
using Korvane.Engine.Bundles;
using Korvane.Tests.Shared;

namespace Korvane.Engine.Tests.Bundles;

/// <summary>Round trips of the bundle container and the manifest over generated contents.</summary>
public sealed class BundlePropertyTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-bundle-prop").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Names have 1 to 59 characters, so the empty name is left out, but slashes and dots may stand
    /// anywhere in them.
    /// </summary>
    private static readonly Gen<string> Name = Gen.String["abcdefghijklmnopqrstuvwxyz0123456789_/.-"].Where(s => s.Length is > 0 and < 60);

    /// <summary>
    /// Up to 12 assets with payloads of 0 to 300 bytes, so empty bundles and empty payloads occur.
    /// Repeated names are dropped because BundleWriter.Add throws on them.
    /// </summary>
    private static readonly Gen<(string Name, string Kind, byte[] Payload)[]> Assets =
        Gen.Select(Name, Gen.Bool, Gen.Byte.Array[0, 300], (name, text, payload) => (name, text ? "text" : "bytes", payload)).Array[0, 12]
            .Select(a => a.DistinctBy(x => x.name.ToLowerInvariant()).ToArray());

    [Fact]
    public void A_written_bundle_reads_back_every_asset_in_order()
    {
        int run = 0;
        PropertyCheck.Run(Gen.Select(Assets, Gen.Bool, (a, b) => (a, b)), input =>
        {
            var (assets, scenes) = input;
            var writer = new BundleWriter { IsSceneBundle = scenes };
            foreach (var (name, kind, payload) in assets) writer.Add(name, "obj_" + name.Replace('/', '_'), kind, payload);
            // Each run gets its own file name, so no run reads or overwrites the file of another.
            string file = Path.Combine(_dir, (run++) + ".bundle");
            File.WriteAllBytes(file, writer.ToArray());

            BundleArchive bundle = BundleArchive.LoadFromFile(file) ?? throw new InvalidDataException("the written bundle does not open");
            try
            {
                Assert.Equal(scenes, bundle.isStreamedSceneAssetBundle);
                Assert.Equal(assets.Select(a => a.Name.ToLowerInvariant()), bundle.GetAllAssetNames());
                foreach (var (name, kind, payload) in assets)
                {
                    // Both kinds, text and bytes, decode to a TextResource, so the type does not
                    // tell them apart and the kind is checked on the entry.
                    var text = Assert.IsType<TextResource>(bundle.LoadAsset(name));
                    Assert.Equal(payload, text.Bytes);
                    Assert.Equal(kind, bundle.GetEntry(name)!.Kind);
                }
            }
            finally
            {
                // Runs after a failed assertion too, so no bundle stays loaded once its case is
                // over.
                bundle.Unload(true);
            }
        }, iterations: 100);
    }

    /// <summary>
    /// Rows are made for n bundles named b0.asset, b1.asset and so on. Dependency numbers run from
    /// 0 to 20, and those not below n or repeated are dropped: with n = 3, the numbers 1, 7, 1
    /// leave just b1.asset. A bundle may name itself, as the manifest is only stored here and not
    /// resolved.
    /// </summary>
    private static readonly Gen<BundleManifest.Item[]> Items =
        Gen.Int[0, 12].SelectMany(n => Gen.Select(Gen.ULong, Gen.ULong, Gen.Int[0, 20].Array[0, 4], Gen.Int[0, 20].Array[0, 6], (high, low, direct, all) => (high, low, direct, all)).Array[n]
            .Select(rows => rows.Select((r, i) => new BundleManifest.Item(
                "b" + i + ".asset", new BundleHash(r.high, r.low),
                r.direct.Where(d => d < n).Select(d => "b" + d + ".asset").Distinct().ToArray(),
                r.all.Where(d => d < n).Select(d => "b" + d + ".asset").Distinct().ToArray())).ToArray()));

    [Fact]
    public void A_serialized_manifest_reads_back_every_bundle_hash_and_dependency()
    {
        PropertyCheck.Run(Items, items =>
        {
            BundleManifest back = BundleManifest.Deserialize(BundleManifest.Create(items).Serialize())
                ?? throw new InvalidDataException("the serialized manifest does not read");
            // Names come back in the order of the items, and the lists below must match in order
            // as well.
            Assert.Equal(items.Select(i => i.Name), back.GetAllAssetBundles());
            foreach (var item in items)
            {
                Assert.Equal(item.Hash, back.GetAssetBundleHash(item.Name));
                Assert.Equal(item.DirectDependencies, back.GetDirectDependencies(item.Name));
                Assert.Equal(item.AllDependencies, back.GetAllDependencies(item.Name));
            }
        });
    }
}
