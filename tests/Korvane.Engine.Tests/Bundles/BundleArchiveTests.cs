/*
 * Covers the bundle container from writing to closing: BundleWriter output is put behind a pad,
 * opened with LoadFromFile at the same offset, and asked for assets or scenes by name. One test
 * registers its own decoder to watch which objects are released by the two kinds of Unload. The
 * manifest, which lists bundles with their hashes and dependencies, is checked by serializing and
 * reading it back.
 */
using Korvane.Engine.Bundles;
using Korvane.Engine.Data;

namespace Korvane.Engine.Tests.Bundles;

/// <summary>
/// xUnit runs the tests of one collection one after another. They share static state, such as the
/// list of loaded bundles and the registered decoders.
/// </summary>
[Collection("bundles")]
public sealed class BundleArchiveTests : IDisposable
{
    private readonly BundleFixture _files = new();

    public void Dispose() => _files.Dispose();

    [Fact]
    public void Opens_past_the_pad_and_loads_by_any_form_of_the_name()
    {
        string path = _files.Write("a.asset", BundleFixture.SampleArchive(), 35);
        BundleArchive bundle = BundleArchive.LoadFromFile(path, 35)!;
        Assert.NotNull(bundle);
        Assert.False(bundle.isStreamedSceneAssetBundle);
        // The names come back in the order they were added and in lower case, though the first was
        // added as Assets/Res/Config/Hello.txt.
        Assert.Equal(new[] { "assets/res/config/hello.txt", "assets/res/prefabs/common/musicwavlist.prefab", "assets/res/data/blob.bin" }, bundle.GetAllAssetNames());

        // An asset answers to its short name, its file name and its full path, each in any case.
        foreach (string name in new[] { "hello", "HELLO", "hello.txt", "Assets/Res/Config/Hello.txt" })
            Assert.True(bundle.Contains(name), name);
        Assert.False(bundle.Contains("missing"));

        var text = Assert.IsType<TextResource>(bundle.LoadAsset("hello"));
        Assert.Equal("你好, bundle", text.Text);
        Assert.Equal("Hello", text.Name);
        Assert.Same(text, bundle.LoadAsset("Hello.txt")); // loaded once while the bundle is open
        Assert.Equal("MusicWavList", Assert.IsType<Template>(bundle.LoadAsset("musicwavlist")).Root.Name);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, bundle.LoadAsset<TextResource>("blob")!.Bytes);
        // The asset exists but is a TextResource, so asking for it as a Template gives null and no
        // cast error.
        Assert.Null(bundle.LoadAsset<Template>("hello"));

        object?[] all = bundle.LoadAllAssets();
        // LoadAllAssets hands out the object that was already loaded and does not decode a second
        // one.
        Assert.Same(text, all[0]);
        Assert.Equal(3, all.Length);
    }

    [Fact]
    public void Closed_bundle_answers_nothing_and_releases_its_objects()
    {
        var released = new List<object>();
        // The third argument is called for an object of this kind when its bundle releases it,
        // which lets the test count releases.
        BundleDecoders.Register("released-kind", (_, b) => new TextResource(b), o => released.Add(o));
        var w = new BundleWriter();
        w.Add("x.dat", "x", "released-kind", new byte[] { 9 });
        string path = _files.Write("r.asset", w.ToArray(), 0);

        BundleArchive keep = BundleArchive.LoadFromFile(path)!;
        object asset = keep.LoadAsset("x")!;
        // Unload(false) closes the bundle but leaves the loaded object to whoever holds it, so the
        // release callback stays silent.
        keep.Unload(false);
        Assert.Empty(released);
        Assert.False(keep.Contains("x"));
        Assert.Null(keep.LoadAsset("x"));

        BundleArchive drop = BundleArchive.LoadFromFile(path)!;
        object second = drop.LoadAsset("x")!;
        // Opening the file again starts with nothing loaded, so the same name gives a new object.
        Assert.NotSame(asset, second);
        drop.Unload(true);
        // Unload(true) released the object of this bundle alone. The one from the first opening is
        // still not in the list.
        Assert.Same(second, Assert.Single(released));
        Assert.DoesNotContain(drop, BundleArchive.GetAllLoadedBundles());
    }

    [Fact]
    public void Scene_bundle_serves_its_scenes_by_name()
    {
        string path = _files.Write("s.asset", BundleFixture.SampleArchive(scenes: true), 3);
        BundleArchive bundle = BundleArchive.LoadFromFile(path, 3)!;
        Assert.True(bundle.isStreamedSceneAssetBundle);
        Assert.Equal(new[] { "assets/art/scenes/login.scene" }, bundle.GetAllScenePaths());
        Assert.Equal("login", bundle.GetScene("Login")!.SceneName);
        Assert.Null(bundle.GetScene("battle"));
    }

    [Fact]
    public void Manifest_round_trip()
    {
        var hash = BundleHash.FromBytes(Convert.FromHexString("00112233445566778899aabbccddeeff"));
        var manifest = BundleManifest.Create(new[]
        {
            new BundleManifest.Item("a.asset", hash, new[] { "b.asset" }, new[] { "c.asset", "b.asset" }),
            new BundleManifest.Item("b.asset", default, new[] { "c.asset" }, new[] { "c.asset" }),
            new BundleManifest.Item("c.asset", default, Array.Empty<string>(), Array.Empty<string>()),
        });
        BundleManifest read = BundleManifest.Deserialize(manifest.Serialize())!;
        Assert.Equal(new[] { "a.asset", "b.asset", "c.asset" }, read.GetAllAssetBundles());
        Assert.Equal("00112233445566778899aabbccddeeff", read.GetAssetBundleHash("a.asset").ToString());
        Assert.Equal("00000000000000000000000000000000", read.GetAssetBundleHash("c.asset").ToString());
        // Dependencies keep the order they were given in, here c before b, and are not sorted.
        Assert.Equal(new[] { "c.asset", "b.asset" }, read.GetAllDependencies("a.asset"));
        Assert.Equal(new[] { "b.asset" }, read.GetDirectDependencies("a.asset"));
        Assert.Empty(read.GetAllDependencies("unknown"));
    }

    [Fact]
    public void Writer_is_deterministic_and_refuses_duplicate_names()
    {
        Assert.Equal(BundleFixture.SampleArchive(), BundleFixture.SampleArchive());
        var w = new BundleWriter();
        w.Add("a/x.txt", "x", "text", new byte[1]);
        // The writer compares names without regard to case, because a reader could not tell the
        // two apart when looking one up.
        Assert.Throws<ArgumentException>(() => w.Add("A/X.TXT", "x", "text", new byte[1]));
    }
}
