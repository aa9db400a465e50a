/*
 * Runs the bundle loaders against bundle files that BundleTestSample writes into the fixture's
 * data folder before each test. Loading is asynchronous, so the tests queue requests, wait in
 * RunUntil until the callbacks have answered, and only then assert. Results are checked from two
 * sides: what the callbacks received, and which archives BundleArchive still reports as open.
 * ContentFolder is static and the constructor sets it anew, so each test reads its own folder.
 */
using System.Numerics;
using Korvane.Client.DevTools;
using Korvane.Client.DevTools.Demo;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Bundles;
using Korvane.Engine.Data;
using Korvane.Engine.UI;

namespace Korvane.Client.Tests.DevTools;

/// <summary>The bundle load tests over a sample content folder written with the runtime's bundle writer.</summary>
public sealed class BundleLoadTestTests : IDisposable
{
    private readonly FrameFixture _fx = new();
    private readonly string _content;

    public BundleLoadTestTests()
    {
        _content = Path.Combine(_fx.DataDir, "content");
        BundleTestSample.Write(_content);
        BundleLoadDownTest.ContentFolder = _content;
    }

    public void Dispose() => _fx.Dispose();

    private string BundleFile(string name) => Path.Combine(BundleTestSample.PlatformFolder(_content), name);

    /// <summary>
    /// Both paths are made full before comparing, so different spellings of one file match. A
    /// result of 1 means the file is open exactly once, 0 that it is not open.
    /// </summary>
    private int OpenCount(string name) =>
        BundleArchive.GetAllLoadedBundles().Count(b => b.IsOpen && Path.GetFullPath(b.FilePath) == Path.GetFullPath(BundleFile(name)));

    /// <summary>
    /// The errors are passed as a function, so the text is built when it is asked for and includes
    /// what was logged during the wait.
    /// </summary>
    private void RunUntil(Func<bool> done) => RealTime.RunUntil(_fx, done, () => string.Join(" | ", _fx.Errors));

    private static BundleLoadDownTest Loader() => new SceneObject("Loader").AddComponent<BundleLoadDownTest>();

    [Fact]
    public void Requests_run_one_at_a_time_in_order_and_the_second_waits_for_the_first_callback()
    {
        var loader = Loader();
        var ends = new List<string>();
        loader.GetBundleLoadFromAsynsLocalFile(BundleTestSample.TemplateBundle, o =>
        {
            // A null answer would add "template " without a name instead of throwing in the
            // callback, and the list comparison below would then fail with readable text.
            ends.Add("template " + ((Template?)o)?.Root.Name);
            // the scene request still waits while the first callback runs
            ends.Add("queued " + loader.DownAssetAsynsList.Count);
        }, false);
        loader.GetBundleLoadFromAsynsLocalFile(BundleTestSample.SceneBundle, o => ends.Add("scene " + (o is null ? "nothing" : o.ToString())), true);

        Assert.Equal(LoadAsynsStateEnum.STATE_START, loader.AsynsState);
        // The first request has already left the list, so only the scene request is queued here;
        // Single would throw if both were still in it.
        Assert.True(loader.DownAssetAsynsList.Single().IsScene);
        RunUntil(() => ends.Count == 3);

        // A scene request answers null even when it succeeds, hence "scene nothing"; the scene
        // bundle being open, checked below, is what shows that it worked.
        Assert.Equal(["template BundleCube", "queued 1", "scene nothing"], ends);
        Assert.Equal(LoadAsynsStateEnum.STATE_READY, loader.AsynsState);
        Assert.Empty(loader.DownAssetAsynsList);
        Assert.NotNull(loader.assetBundleManifest);
        Assert.Empty(loader.dependAllList);
        // the texture bundle, listed directly and through the material bundle, is open once; the template bundle is closed
        Assert.Equal(1, OpenCount(BundleTestSample.TextureBundle));
        Assert.Equal(1, OpenCount(BundleTestSample.MaterialBundle));
        Assert.Equal(0, OpenCount(BundleTestSample.TemplateBundle + ".vexpak"));
        Assert.Equal(1, OpenCount(BundleTestSample.SceneBundle + ".vexpak"));
        // "Android" is the platform's manifest file, which has no extension. It is closed once
        // read, while the loader keeps the manifest object itself.
        Assert.Equal(0, OpenCount("Android"));
    }

    [Fact]
    public void A_second_request_for_the_same_bundles_reuses_what_the_first_left_open_and_succeeds()
    {
        var loader = Loader();
        var templates = new List<object?>();
        loader.GetBundleLoadFromAsynsLocalFile(BundleTestSample.TemplateBundle, templates.Add, false);
        loader.GetBundleLoadFromAsynsLocalFile(BundleTestSample.TemplateBundle, templates.Add, false);
        RunUntil(() => templates.Count == 2);
        var scenes = new List<object?>();
        loader.GetBundleLoadFromAsynsLocalFile(BundleTestSample.SceneBundle, scenes.Add, true);
        loader.GetBundleLoadFromAsynsLocalFile(BundleTestSample.SceneBundle, scenes.Add, true);
        // Two requests of each kind must leave one open archive per file, so the later ones have
        // to take over what is already open instead of opening it again.
        RunUntil(() => scenes.Count == 2);

        Assert.All(templates, t => Assert.IsType<Template>(t));
        Assert.Equal(1, OpenCount(BundleTestSample.TextureBundle));
        Assert.Equal(1, OpenCount(BundleTestSample.SceneBundle + ".vexpak"));
        Assert.Empty(_fx.Errors);
    }

    [Fact]
    public void A_missing_bundle_ends_its_request_with_nothing_and_the_queue_goes_on()
    {
        var loader = Loader();
        var ends = new List<string>();
        loader.GetBundleLoadFromAsynsLocalFile("prefabs/devtools/missing", o => ends.Add("missing " + (o ?? "nothing")), false);
        loader.GetBundleLoadFromAsynsLocalFile(BundleTestSample.TemplateBundle, o => ends.Add("template " + ((Template?)o)?.Root.Name), false);
        RunUntil(() => ends.Count == 2);
        Assert.Equal(["missing nothing", "template BundleCube"], ends);
        Assert.Contains(_fx.Errors, e => e.Contains("missing.vexpak", StringComparison.Ordinal));

        // without the platform manifest every request ends with nothing
        File.Delete(BundleFile("Android"));
        // The marker string tells "no callback yet" from "called with null". Had the variable
        // started as null, the final check would pass even if the callback had never run.
        object? answer = "not yet";
        loader.GetBundleLoadFromAsynsLocalFile(BundleTestSample.TemplateBundle, o => answer = o, false);
        RunUntil(() => answer is not "not yet");
        Assert.Null(answer);
        Assert.Equal(LoadAsynsStateEnum.STATE_READY, loader.AsynsState);
    }

    [Theory]
    [InlineData("prefabs/x", 0, "/AssetBundles/Android/prefabs/x.vexpak")]
    [InlineData("prefabs/x", 1, "/AssetBundles/Android/prefabs/x")]
    [InlineData("Android", 7, "/AssetBundles/Android/Android")]
    public void Bundle_paths_lie_in_the_content_folder_with_the_extension_only_for_index_0(string name, int index, string tail)
    {
        // The expected path is plain text concatenation, so GetLocalFilePath must add the forward
        // slashes itself and leave the content folder as it was given.
        Assert.Equal(_content + tail, BundleLoadDownTest.GetLocalFilePath(name, index));
        Assert.Equal("Android", BundleLoadDownTest.GetPlatformValue());
    }

    [Fact]
    public void The_first_loader_is_the_instance_and_direct_dependencies_come_in_manifest_order()
    {
        var first = Loader();
        var second = Loader();
        Assert.Same(first, BundleLoadDownTest.Instance);
        // With a null manifest the result is an empty list, not an exception.
        Assert.Empty(second.GetBundleRelyOnLoad(null, "anything"));
        // Bundle a has the same two names in opposite orders in its two lists, so the expected c,
        // b shows that the first list was used and was not sorted.
        var manifest = BundleManifest.Create([
            new("a", default, ["c", "b"], ["b", "c"]), new("b", default, [], []), new("c", default, [], [])]);
        Assert.Equal(["c", "b"], second.GetBundleRelyOnLoad(manifest, "a"));
        Assert.Same(manifest, second.assetBundleManifest);
    }

    [Fact]
    public void The_buttons_load_a_template_and_instantiate_it_then_the_scene_bundle_replaces_the_scene()
    {
        var test = new SceneObject("BundleLoadTest").AddComponent<BundleLoadTest>();
        test.BundlePath = "Prefabs/DevTools/BundleCube";
        _fx.Frame();
        Assert.Contains(_fx.Render.Frame, d => d.Text == "加载prefab");
        Assert.Contains(_fx.Render.Frame, d => d.Text == "加载scene");

        // The clicks go to fixed screen points, here the prefab button and further down the scene
        // button at 880, 110. Moving either button in BundleLoadTest means changing these numbers
        // too.
        _fx.Input.Click(new Vector2(1080, 110));
        RunUntil(() => test.LastInstance is not null);
        Assert.Equal("BundleCube(Clone)", test.LastInstance!.Name);
        Assert.False(test.IsScene);
        Assert.NotNull(BundleLoadDownTest.Instance);

        test.BundlePath = "Scenes/BundleDemo";
        _fx.Input.Click(new Vector2(880, 110));
        RunUntil(() => SceneObject.Find("BundleSceneMarker") is not null);
        Assert.True(test.IsScene);
        // The scene change destroys the test component along with the old scene, yet IsScene can
        // still be read from the managed object.
        Assert.False(test.IsAlive);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void The_four_bundle_file_shows_one_texture_of_each_and_a_broken_bundle_leaves_its_widget(int broken)
    {
        string file = Path.Combine(_content, BundleFileSystemTest1.FileName);
        // The value -1 leaves the file intact; 0 to 3 would pick the part to damage.
        if (broken >= 0)
        {
            byte[] bytes = File.ReadAllBytes(file);
            // Only the first byte of the chosen part is inverted, so the offsets and bytes of the
            // other parts stay as they were. With broken = 1 the second widget keeps its texture
            // and the other three load theirs.
            bytes[(int)BundleFileSystemTest1.Parts[broken].Offset] ^= 0xff;
            File.WriteAllBytes(file, bytes);
        }
        // This 1 by 1 texture marks a widget that was not touched; the loaded ones are expected to
        // be 64 wide, so the two cannot be confused.
        var kept = Texture.FromPng(Korvane.Engine.Headless.PngWriter.Encode(1, 1, [1, 2, 3, 255]));
        var holder = new SceneObject("Textures");
        TextureWidget Widget(string name) { var w = new SceneObject(name, holder.Transform).AddComponent<TextureWidget>(); w.MainTexture = kept; return w; }
        TextureWidget[] widgets = [Widget("tx1"), Widget("tx2"), Widget("tx3"), Widget("tx4")];
        var test = holder.AddComponent<BundleFileSystemTest1>();
        test.tx1 = widgets[0];
        test.tx2 = widgets[1];
        test.tx3 = widgets[2];
        test.tx4 = widgets[3];
        _fx.Frame();

        for (int i = 0; i < 4; i++)
        {
            if (i == broken) Assert.Same(kept, widgets[i].MainTexture);
            else Assert.Equal(64, Assert.IsType<Texture>(widgets[i].MainTexture).Width);
        }
        // The four bundles lie in one file, so every one that loads adds an entry with the same
        // path: 4 for the intact file, 3 with one part broken.
        Assert.Equal(broken >= 0 ? 3 : 4, BundleArchive.GetAllLoadedBundles().Count(b => b.FilePath == file));
    }
}
