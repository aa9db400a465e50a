/*
 * Checks the preload that requests every path in a static list, reports progress after each
 * answer, warms up the shader collection and then calls the listener. WriteContent builds a bundle
 * set from that list and starts the back end; Run starts the preload and steps the engine until
 * the listener is called. Results are read from the reference counts and from the log channels,
 * which the constructor switches on. List and log switch are shared state, so Dispose restores the
 * one and switches off the other.
 */
using Korvane.Client.Assets;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;
using static Korvane.Client.Tests.Assets.BundleSetFixture;

namespace Korvane.Client.Tests.Assets;

/// <summary>The global preload before the scripts start: every path at once, progress per answer, then the shader warm-up.</summary>
public sealed class AssetPreloadTests : IDisposable
{
    private const string Rules = """
        assets/res/.* => res/all
        assets/art/shadervariants\.shadervariants => shader/variants : immortal
        """;

    private const string Variants = """{"variants":[{"shader":"UI/Default","keywords":[]},{"shader":"Sprites/Default","keywords":["PIXELSNAP_ON"]}]}""";

    private readonly BundleSetFixture _f = new();
    /// <summary>
    /// A copy, because one test empties the static list itself.
    /// </summary>
    private readonly List<string> _saved = AssetPreload.preloadAssets.ToList();

    public AssetPreloadTests()
    {
        GameConfig.IsShowLog = 1;
        MyDebugger.ResetSink();
    }

    public void Dispose()
    {
        AssetPreload.preloadAssets.Clear();
        AssetPreload.preloadAssets.AddRange(_saved);
        GameConfig.IsShowLog = 0;
        MyDebugger.ResetSink();
        _f.Dispose();
    }

    /// <summary>Writes the preload assets except the skipped ones, and the shader collection unless told not to.</summary>
    private void WriteContent(string[]? skip = null, bool shaders = true)
    {
        // Each asset is stored in lower case with ".txt" added, while the preload asks for the
        // path as listed, without an extension.
        var assets = AssetPreload.preloadAssets
            .Where(p => skip is null || !skip.Contains(p))
            .Select(p => ("assets/res/" + p.ToLowerInvariant() + ".txt", CountedKind, p))
            .ToArray();
        var bundles = new List<Bundle> { new("res/all.asset", assets) };
        // Without this bundle the shader rule still matches, but it leads to a bundle that does
        // not exist.
        if (shaders) bundles.Add(new Bundle("shader/variants.asset", [("assets/art/shadervariants.shadervariants", "shadervariants", Variants)]));
        _f.Write(Rules, bundles);
        Asset.Initialize("Assets/Res", LoadType.AssetBundle, false);
    }

    private (List<float> Progress, Func<bool> Done) Run(bool withProgress = true)
    {
        var progress = new List<float>();
        bool done = false;
        AssetPreload.LoadGlobleAssets(() => done = true, withProgress ? progress.Add : null);
        _f.StepUntil(() => done);
        return (progress, () => done);
    }

    private static string DebugLog() => MyDebugger.GetLogCache(DebugPro.ChannelDebugPro)?.GetAllLog() ?? "";

    private static string FlowLog() => MyDebugger.GetLogCache(DebugPro.ChannelFlow)?.GetAllLog() ?? "";

    [Fact]
    public void Every_path_is_requested_at_once_counted_and_reported_then_the_shaders_warm_up()
    {
        WriteContent();
        var (progress, _) = Run();

        int n = AssetPreload.preloadAssets.Count;
        Assert.Equal(11, n);
        // With 11 paths the values run from 1/11, about 0.09, up to 1. They are compared without a
        // tolerance, so the expected values have to round exactly as the preload's do.
        Assert.Equal(Enumerable.Range(1, n).Select(i => 1f - (n - i) / (float)n), progress);
        Assert.Equal(1f, progress[^1]);
        // The preload keeps its references: one per path, and none is released at the end.
        foreach (string path in AssetPreload.preloadAssets) Assert.Equal(1, AssetRef.Count(path));
        Assert.Equal(1, AssetRef.Count(AssetPreload.ShaderVariantsPath));
        Assert.DoesNotContain("Preload Asset Fail:", DebugLog());

        ShaderVariantCollection? collection = AssetRef.core.Load<ShaderVariantCollection>(AssetPreload.ShaderVariantsPath);
        Assert.NotNull(collection);
        Assert.True(collection.IsWarmedUp);
        Assert.Equal(2, collection.VariantCount);

        string flow = FlowLog();
        int start = flow.IndexOf("#资源预加载  开始#", StringComparison.Ordinal);
        int warm = flow.IndexOf("#资源预加载  开始预热shader#", StringComparison.Ordinal);
        int over = flow.IndexOf("#资源预加载  shader 预热完成#", StringComparison.Ordinal);
        Assert.True(start >= 0 && warm > start && over > warm, flow);
    }

    [Fact]
    public void A_missing_asset_is_logged_and_the_run_still_finishes()
    {
        string[] missing = ["Prefabs/UI/UIDrama/UIDramaPanel", "Prefabs/Common/UIJoystick"];
        WriteContent(missing);
        var (progress, _) = Run();

        Assert.Equal(11, progress.Count);
        Assert.Equal(1f, progress[^1]);
        string log = DebugLog();
        foreach (string path in missing) Assert.Contains("Preload Asset Fail:" + path, log);
        // Splitting gives one piece more than there are matches: two failures make three pieces,
        // and 3 - 1 = 2.
        Assert.Equal(2, log.Split("Preload Asset Fail:").Length - 1);
        // A path that failed to load is counted all the same.
        Assert.Equal(1, AssetRef.Count("Prefabs/Common/UIJoystick"));
    }

    [Fact]
    public void Without_a_progress_callback_or_a_shader_collection_the_listener_is_still_called()
    {
        WriteContent(shaders: false);
        var (progress, _) = Run(withProgress: false);
        Assert.Empty(progress);
        Assert.True(_f.Logged("the shader-variant collection " + AssetPreload.ShaderVariantsPath + " did not load"));
        Assert.DoesNotContain("#资源预加载  shader 预热完成#", FlowLog());
    }

    [Fact]
    public void An_empty_list_goes_straight_to_the_shader_warm_up()
    {
        WriteContent();
        // Cleared only after the content is written. With no path requested no answer will arrive
        // to drive the next step, so the preload has to move on by itself.
        AssetPreload.preloadAssets.Clear();
        var (progress, _) = Run();
        Assert.Empty(progress);
        Assert.Contains("#资源预加载  shader 预热完成#", FlowLog());
    }
}
