/*
 * Checks the inspector by what it leaves behind: the text files it writes, the texts it draws and
 * its in-memory asset lists. The constructor sets DataPathRoot before it runs the first frame,
 * because the component builds its file paths when it starts. The tests then call Dump, Compare or
 * CollectAssets directly or click a drawn button, and read the files back through Lines. The last
 * test covers LoadTest on the same fixture.
 */
using System.Numerics;
using Korvane.Client.Assets.Pellam;
using Korvane.Client.DevTools;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Headless;
using Korvane.Engine.Platform;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Tests.DevTools;

/// <summary>The memory and asset inspector's pages and files, and the load test, on a small registry.</summary>
public sealed class InspectorTests : IDisposable
{
    private readonly FrameFixture _fx = new();
    private readonly MemoryAssetCheckTools _tools;
    private readonly string _dir;

    public InspectorTests()
    {
        _dir = Path.Combine(_fx.DataDir, "inspector");
        _tools = new SceneObject("Inspector").AddComponent<MemoryAssetCheckTools>();
        _tools.DataPathRoot = _dir;
        _fx.Frame();
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Empty entries are dropped, so an empty file gives an empty array, while a missing file
    /// throws. Asserting that the result is empty therefore also shows that the file was written.
    /// </summary>
    private string[] Lines(string file) => File.ReadAllText(Path.Combine(_dir, file)).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private static ResLoader Load(params string[] names)
    {
        var loader = ResLoader.Allocate();
        // The names are only added here and no load is started, which is why the bundle page later
        // counts its one name as still downloading.
        foreach (string n in names) loader.Add2Load(n);
        return loader;
    }

    private void Click(string text) => GuiPress.Click(_fx, text);

    [Fact]
    public void The_paths_are_set_under_the_data_path_when_it_starts_and_the_clip_list_goes_to_anim_txt()
    {
        Assert.Equal(_dir + "/dump@.txt", _tools.bundleDump);
        Assert.Equal(new[] { "bundleAdd", "bundleSub", "tx2d", "txrt", "mesh", "mat", "audio", "anim" }.Select(n => _dir + "/" + n + ".txt"),
            new[] { _tools.bundleAdd, _tools.bundleSub, _tools.tx2dPath, _tools.txrtPath, _tools.meshPath, _tools.matPath, _tools.audioPath, _tools.animPath });
        // No frame runs after this component is added, so it has not started and its path is still
        // empty.
        Assert.Equal("", new SceneObject("NotStarted").AddComponent<MemoryAssetCheckTools>().bundleDump);
    }

    [Fact]
    public void Compare_right_after_dump_writes_two_empty_files_and_later_lists_what_came_and_went()
    {
        var held = Load("resources://b-kept", "resources://a-gone");
        _tools.Dump();
        // The names were added with b first; the file lists them sorted.
        Assert.Equal(new[] { "resources://a-gone", "resources://b-kept" }, Lines("dump@.txt"));
        _tools.Compare();
        Assert.Empty(Lines("bundleAdd.txt"));
        Assert.Empty(Lines("bundleSub.txt"));

        held.Recycle2Cache(); // both go once nothing holds them
        var kept = Load("resources://b-kept", "resources://c-new");
        // This frame lets the release take effect. The new loader took up b-kept before it, so
        // that name appears in neither file.
        _fx.Frame();
        _tools.Compare();
        Assert.Equal(new[] { "resources://c-new" }, Lines("bundleAdd.txt"));
        Assert.Equal(new[] { "resources://a-gone" }, Lines("bundleSub.txt"));
        kept.Recycle2Cache();
    }

    [Fact]
    public void Compare_before_any_dump_compares_with_an_empty_dump()
    {
        Load("resources://x", "resources://w");
        _tools.Compare();
        Assert.Equal(new[] { "resources://w", "resources://x" }, Lines("bundleAdd.txt"));
        Assert.Empty(Lines("bundleSub.txt"));
        // Compare treats a missing dump as empty and does not create one.
        Assert.False(File.Exists(Path.Combine(_dir, "dump@.txt")));
    }

    [Fact]
    public void The_bundle_page_without_a_registry_says_so_and_with_one_shows_its_counters()
    {
        _tools.isBundle = true;
        // No loader has been allocated yet, so there is no registry to show; the Load call below
        // brings it into being.
        _fx.Frame();
        Assert.Contains("ResMgr 是空的！！！", _fx.Render.Texts);
        Load("resources://one");
        _fx.Frame();
        Assert.Contains("缓存:1", _fx.Render.Texts);
        Assert.Contains("下载中:1", _fx.Render.Texts);
        Assert.Contains("泄漏:0", _fx.Render.Texts);
    }

    [Fact]
    public void The_asset_page_lists_loaded_objects_by_exact_type_with_sizes_and_formats()
    {
        // The list, with KeepAlive at the end, holds the objects through the collection, since
        // assets that nothing refers to can vanish from the results. The SceneObject is the one
        // entry that must not be listed.
        var keep = new List<object>
        {
            Texture.Solid(512, 256, Color.White),
            new RenderTexture(128, 64, 24, RenderTextureFormat.R8) { Name = "ShadowTarget" },
            new Mesh("Crate"),
            new Material(new Shader("Test/Plain"), "CrateMat"),
            new AnimationClip("Hero_run"),
            new AudioClip("click", 0.2),
            new SceneObject("NotAnAsset"),
        };
        ((Texture)keep[0]).Name = "Logo";
        _tools.CollectAssets();
        Assert.Contains("Logo\t512*256\tRGBA32", _tools.tx2dList);
        Assert.Contains("ShadowTarget\t128*64\tR8", _tools.txRTList);
        Assert.Contains("Crate", _tools.meshList);
        Assert.Contains("CrateMat", _tools.matList);
        Assert.Contains("Hero_run", _tools.animList);
        Assert.Contains("click", _tools.audioList);
        Assert.DoesNotContain(_tools.meshList.Concat(_tools.matList), n => n == "NotAnAsset");
        GC.KeepAlive(keep);
    }

    [Fact]
    public void The_asset_page_draws_counts_scaled_to_the_screen_and_its_buttons_write_sorted_files()
    {
        var keep = new[] { new AnimationClip("b_walk"), new AnimationClip("a_idle") };
        _fx.Frame();
        var count = _fx.Render.Frame.Single(d => d.Kind == DrawKind.Text && d.Text!.StartsWith("ANIM:", StringComparison.Ordinal));
        // The panel is laid out for 1024 by 768 and drawn here at 1280 by 720. An x of 100 becomes
        // 125 and a font size of 20 becomes 18.75; the 1 taken off allows for rounding.
        Assert.True(count.Rect.X >= 100 * 1280 / 1024f - 1, "the panel is scaled to the screen: " + count.Rect);
        Assert.Equal(20 * 720 / 768f, count.FontSize, 2);

        Click("提取ANIM");
        var lines = Lines("anim.txt");
        // Only the relative order is tested, so other clips in the file do no harm. IndexOf gives
        // -1 for a missing name, which would pass the less-than check, hence the extra test for
        // a_idle.
        Assert.True(Array.IndexOf(lines, "a_idle") < Array.IndexOf(lines, "b_walk") && Array.IndexOf(lines, "a_idle") >= 0, string.Join(",", lines));
        Assert.False(File.Exists("F:\\anim.txt"));
        GC.KeepAlive(keep);
    }

    [Fact]
    public void The_switch_button_changes_the_page_through_the_scaled_interface()
    {
        Assert.Contains("正在检测Asset", _fx.Render.Texts);
        Click("点击切换");
        Assert.True(_tools.isBundle);
        Assert.Contains("正在检测Bundle", _fx.Render.Texts);
    }

    [Fact]
    public void Unloading_drops_assets_nothing_holds()
    {
        MakeGarbage();
        int freed = LoadedObjects.For(_fx.Engine).UnloadUnused();
        // Other unheld assets may go in the same pass, so the count is only bounded from below.
        Assert.True(freed >= 1, freed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _tools.CollectAssets();
        Assert.DoesNotContain("Lost", _tools.meshList);
    }

    /// <summary>
    /// Kept out of line so that no stack slot or register of the calling test still refers to the
    /// mesh. Inlined, it might stay reachable and survive the unload.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void MakeGarbage() => _ = new Mesh("Lost");

    [Fact]
    public void The_load_test_logs_the_warm_up_time_and_a_missing_model_bundle()
    {
        var test = new SceneObject("LoadTest").AddComponent<LoadTest>();
        _fx.Frame();
        test.WarmUp();
        // The duration differs from run to run, so only its digits are matched; the message is
        // expected among the errors, not the infos.
        Assert.Contains(_fx.Errors, e => System.Text.RegularExpressions.Regex.IsMatch(e, "^WarmUp：\\d+毫秒$"));
        test.LoadModel();
        _fx.Frame(5);
        Assert.Contains("资源加载失败ABLoadManager.BundleCreat-----：prefabs/model/avatar/avatar94prefab" + Korvane.Client.Frame.AppConst.ExtName, _fx.Errors);
        Assert.Null(test.Loaded);
    }
}
