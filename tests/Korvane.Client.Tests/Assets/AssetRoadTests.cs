/*
 * Follows asset requests from the public calls down to open bundle archives and back. A request is
 * counted under its path text, mapped to a bundle by the rules, and answered once the bundle's
 * dependencies and then the bundle itself are open; releases undo this in reverse. The constructor
 * writes one bundle set and starts the back end on it, so each test begins with nothing held.
 * HeldBundles shows what the loader keeps and BundleArchive what the engine has open, and many
 * tests check both because they must agree.
 */
using Korvane.Client.Assets;
using Korvane.Engine;
using Korvane.Engine.Bundles;
using static Korvane.Client.Tests.Assets.BundleSetFixture;

namespace Korvane.Client.Tests.Assets;

/// <summary>The road of one asset request: counted load, rules, dependencies, one request per name, releases and closes.</summary>
// Counts the decodes of the whole process: with nothing else running.
[Collection(Korvane.Client.Tests.Frame.ProcessWideCollection.Name)]
public sealed class AssetRoadTests : IDisposable
{
    /// <summary>
    /// Group {0} carries the folder or scene name into the bundle name. The two rules marked
    /// immortal keep their bundles open after the last release. The scene rule ends in an escaped
    /// extension, yet it also serves requests that name no extension.
    /// </summary>
    private const string Rules = """
        // test rules
        assets/res/ui/([a-z]+)/.* => ui/{0}
        assets/res/tex/.* => tex/common
        assets/res/font/.* => font/common : immortal
        assets/res/fx/.* => fx/all : immortal
        assets/art/scenes/([a-z]+)\.scene => scenes/{0}
        """;

    private readonly BundleSetFixture _f = new();

    public AssetRoadTests()
    {
        // The texture bundle is the shared dependency of login, shop, fx and the scene; only login
        // needs the font bundle as well.
        _f.Write(Rules, new[]
        {
            new Bundle("tex/common.asset", new[] { ("assets/res/tex/bg.png", CountedKind, "bg"), ("assets/res/tex/icon.png", CountedKind, "icon") }),
            new Bundle("font/common.asset", new[] { ("assets/res/font/main.txt", CountedKind, "font") }),
            new Bundle("ui/login.asset", new[] { ("assets/res/ui/login/loginpanel.prefab", "template", """{"name":"LoginPanel"}"""), ("assets/res/ui/login/title.txt", CountedKind, "title") },
                new[] { "font/common.asset", "tex/common.asset" }),
            new Bundle("ui/shop.asset", new[] { ("assets/res/ui/shop/shoppanel.prefab", "template", """{"name":"ShopPanel"}""") }, new[] { "tex/common.asset" }),
            new Bundle("fx/all.asset", new[] { ("assets/res/fx/boom.prefab", "template", """{"name":"boom"}""") }, new[] { "tex/common.asset" }),
            new Bundle("scenes/login.asset", new[] { ("assets/art/scenes/login.scene", "scene", """{"sceneName":"login","objects":[{"name":"login"}]}""") }, new[] { "tex/common.asset" }, Scenes: true),
        });
        // Comes after the files are written, because it reads the manifest and the rules.
        Asset.Initialize("Assets/Res", LoadType.AssetBundle, false);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Initialize_reads_manifest_and_rules()
    {
        var loader = Assert.IsType<BundleLoader>(AssetSystemCore.Instance.Loader);
        // Six lines of rule text, but the first is a comment, so five rules.
        Assert.Equal(5, loader.Rules.Count);
        Assert.Equal(new[] { "font/common.asset", "tex/common.asset" }, loader.GetAllDependencies("ui/login.asset"));
        Assert.True(loader.Path2Package("ui/login/loginpanel", out string bundle));
        Assert.Equal("ui/login.asset", bundle);
        Assert.Empty(HeldBundles()); // reading the configuration leaves no bundle open
        Assert.Empty(BundleArchive.GetAllLoadedBundles());
    }

    [Fact]
    public void One_counted_request_opens_dependencies_first_and_release_closes_what_nothing_needs()
    {
        // The counter runs for the whole process, so only the difference counts.
        int before = Decodes;
        var answers = new List<object?>();
        ABLoadManager.LoadAsset("UI/Login/Title", answers.Add, true);
        ABLoadManager.LoadAsset("UI/Login/Title", answers.Add, true);
        Assert.Empty(answers); // asynchronous: nothing within the call
        Assert.Equal(new[] { "font/common.asset", "tex/common.asset" }, HeldBundles()); // dependencies first, the bundle not yet
        _f.StepUntil(() => answers.Count == 2);

        var title = Assert.IsType<TextResource>(answers[0]);
        Assert.Equal("title", title.Text);
        Assert.Same(answers[0], answers[1]);
        // The second request joined the first: two callers, two references, but a single decode.
        Assert.Equal(1, Decodes - before); // one engine request for two callers
        Assert.Equal(new[] { "font/common.asset", "tex/common.asset", "ui/login.asset" }, HeldBundles());
        // A dependency records which bundles need it, and it can close only when that list and its
        // own assets no longer hold it.
        Assert.Equal(new[] { "ui/login.asset" }, Held("tex/common.asset")!.Dependants);
        Assert.Equal(2, AssetRef.Count("UI/Login/Title"));

        ABLoadManager.ReleaseRes("UI/Login/Title");
        // The count went from 2 to 1, so the bundle must stay.
        Assert.NotNull(Held("ui/login.asset")); // one reference left
        ABLoadManager.ReleaseRes("UI/Login/Title");
        // the dependencies let go; "font/common.asset" is immortal and stays
        Assert.Equal(new[] { "font/common.asset" }, HeldBundles());
        Assert.True(_f.Logged("[immortal] font/common.asset is immortal, not unload"));
        Assert.Single(BundleArchive.GetAllLoadedBundles());
    }

    [Fact]
    public void Cached_asset_calls_back_within_the_call()
    {
        Assert.NotNull(_f.LoadAsyncAndWait("UI/Login/Title"));
        object? inCall = null;
        ABLoadManager.LoadAsset("UI/Login/Title", a => inCall = a, true);
        // The engine is not stepped after the request, so the callback must have run inside the
        // call.
        Assert.NotNull(inCall);
    }

    [Fact]
    public void Shared_dependency_stays_while_another_dependant_holds_it()
    {
        Assert.NotNull(_f.LoadAsyncAndWait("UI/Login/LoginPanel"));
        Assert.NotNull(_f.LoadAsyncAndWait("UI/Shop/ShopPanel"));
        // Sorted, so the check does not depend on the order in which the dependants were added.
        Assert.Equal(new[] { "ui/login.asset", "ui/shop.asset" }, Held("tex/common.asset")!.Dependants.Order().ToArray());

        ABLoadManager.ReleaseRes("UI/Login/LoginPanel");
        // Login is gone, but shop still depends on the texture bundle; the font bundle stays only
        // because it is immortal.
        Assert.Equal(new[] { "font/common.asset", "tex/common.asset", "ui/shop.asset" }, HeldBundles());
        ABLoadManager.ReleaseRes("UI/Shop/ShopPanel");
        Assert.Equal(new[] { "font/common.asset" }, HeldBundles());
    }

    [Fact]
    public void Two_assets_of_one_bundle()
    {
        Assert.NotNull(_f.LoadAsyncAndWait("Tex/bg"));
        Assert.NotNull(_f.LoadAsyncAndWait("Tex/icon"));
        Assert.Single(BundleArchive.GetAllLoadedBundles()); // one open per bundle
        ABLoadManager.ReleaseRes("Tex/bg");
        // The other asset still holds the bundle, so releasing one must not close it.
        Assert.NotNull(Held("tex/common.asset"));
        ABLoadManager.ReleaseRes("Tex/icon");
        Assert.Null(Held("tex/common.asset"));
    }

    [Fact]
    public void Immortal_bundle_stays_but_lets_go_of_its_dependencies()
    {
        Assert.NotNull(_f.LoadAsyncAndWait("Fx/boom"));
        ABLoadManager.ReleaseRes("Fx/boom");
        // The fx bundle itself stays, yet with no asset in use it no longer holds the texture
        // bundle, which closes.
        Assert.Equal(new[] { "fx/all.asset" }, HeldBundles());
        // a later load through the immortal bundle takes its dependency again
        Assert.NotNull(_f.LoadAsyncAndWait("Fx/boom"));
        Assert.Equal(new[] { "fx/all.asset", "tex/common.asset" }, HeldBundles());
    }

    [Fact]
    public void Synchronous_load_opens_dependencies_and_answers_at_once()
    {
        object? answer = null;
        ABLoadManager.LoadAsset("UI/Login/LoginPanel", a => answer = a, false);
        Assert.Equal("LoginPanel", Assert.IsType<Engine.Data.Template>(answer).Root.Name);
        Assert.Equal(new[] { "font/common.asset", "tex/common.asset", "ui/login.asset" }, HeldBundles());
        ABLoadManager.LoadAsset("UI/Login/LoginPanel", null, false); // no callback: nothing loaded, nothing counted
        // Still 1, from the first call: a load without a callback returns before it counts
        // anything.
        Assert.Equal(1, AssetRef.Count("UI/Login/LoginPanel"));
    }

    [Fact]
    public void Synchronous_load_meeting_an_open_in_flight_finishes_it()
    {
        object? late = null;
        ABLoadManager.LoadAsset("Tex/bg", a => late = a, true);
        Assert.True(Held("tex/common.asset")!.PackageOpening());
        // The synchronous load cannot wait for engine steps, so it opens the bundle itself while
        // the asynchronous open is still running.
        object? now = AssetRef.Load("Tex/icon");
        Assert.Equal("icon", Assert.IsType<TextResource>(now).Text);
        _f.StepUntil(() => late is not null);
        // Lets the slower open finish and be disposed of, so that the check below sees the final
        // state.
        _f.Settle(5);
        Assert.Single(BundleArchive.GetAllLoadedBundles()); // the asynchronous copy was closed again
    }

    [Fact]
    public void Unmapped_path_is_counted_and_answered_with_null()
    {
        bool called = false;
        // Starts non-null, so a null afterwards shows that the callback delivered it.
        object? answer = new object();
        ABLoadManager.LoadAsset("Nowhere/thing", a => { answer = a; called = true; }, true);
        Assert.True(called);
        Assert.Null(answer);
        Assert.True(_f.Logged("GetPackageName Fall:nowhere/thing"));
        Assert.True(_f.Logged("AssetSystem  Assetpath to Package Error:nowhere/thing"));
        // The path is counted before its bundle is looked up, so even a failed request has to be
        // released.
        Assert.Equal(1, AssetRef.Count("Nowhere/thing"));
        ABLoadManager.ReleaseRes("Nowhere/thing");
        Assert.Equal(0, AssetRef.Count("Nowhere/thing"));
        // One line from the load and one from the release, which looks the path up again; a failed
        // lookup is logged each time.
        Assert.Equal(2, _f.LoggedCount("GetPackageName Fall:nowhere/thing"));
    }

    [Fact]
    public void Missing_asset_in_an_open_bundle()
    {
        Assert.Null(_f.LoadAsyncAndWait("UI/Login/Nothing"));
        Assert.True(_f.Logged("AssetBunle LoadAsync Error: Not find:ui/login/nothing"));
        // Uses a second missing name, and the synchronous road logs its own message, "Load Error"
        // in place of "LoadAsync Error".
        Assert.Null(AssetRef.Load("UI/Login/Nothing2"));
        Assert.True(_f.Logged("AssetBunle Load Error: Not find:ui/login/nothing2"));
    }

    [Theory]
    [InlineData("Fx/boom_Mid")]
    [InlineData("Fx/boom_High")]
    [InlineData("UI/Login/Title_High_Res")]
    public void Quality_variant_names_are_refused_uncounted(string name)
    {
        bool called = false;
        object? answer = new object();
        ABLoadManager.LoadAsset(name, a => { answer = a; called = true; }, true);
        Assert.True(called);
        Assert.Null(answer);
        // The name is refused before counting, so there is no entry and nothing to release. The
        // last case shows that the marker also counts in the middle of a name.
        Assert.False(AssetRef.Known(name));
        Assert.Empty(HeldBundles());
    }

    [Fact]
    public void Reference_counts_are_per_path_text()
    {
        Assert.NotNull(_f.LoadAsyncAndWait("UI/Login/Title"));
        // Counts are kept per spelling, but the bundle side works on lower-case paths, so both
        // spellings share one cached asset.
        Assert.NotNull(_f.LoadAsyncAndWait("ui/login/title"));
        Assert.Equal(1, AssetRef.Count("UI/Login/Title"));
        Assert.Equal(1, AssetRef.Count("ui/login/title"));
        // releasing one spelling drops the shared cache entry although the other still counts
        ABLoadManager.ReleaseRes("ui/login/title");
        Assert.Null(Held("ui/login.asset"));
        ABLoadManager.ReleaseRes("UI/Login/Title");
        // The entry goes from 1 to 0 although the asset is already gone; one more release takes it
        // to -1.
        Assert.Equal(0, AssetRef.Count("UI/Login/Title"));
        ABLoadManager.ReleaseRes("UI/Login/Title");
        Assert.Equal(-1, AssetRef.Count("UI/Login/Title")); // not clamped
    }

    [Fact]
    public void Release_of_a_path_never_loaded_logs_and_changes_nothing()
    {
        ABLoadManager.ReleaseRes("UI/Never/Loaded");
        // Releasing an unknown path must not create an entry, or it would start at -1 and spoil
        // the count of a later load.
        Assert.False(AssetRef.Known("UI/Never/Loaded"));
        Assert.Equal("", AssetRef.DebugRef());
        AssetRef.Load("UI/Login/Title");
        // The exact text matters, including the space before the line break.
        Assert.Equal("ref  [UI/Login/Title]:1 \r\n", AssetRef.DebugRef());
    }

    [Fact]
    public void Scene_bundle_keys_are_rewritten()
    {
        bool done = false;
        ABLoadManager.LoadSceneBundle("Scenes/login", () => done = true);
        _f.StepUntil(() => done);
        // "Scenes/login" is counted as "Assets/Art/Scenes/login", and that longer path in lower
        // case is what the scene rule matches.
        Assert.Equal(1, AssetRef.Count("Assets/Art/Scenes/login"));
        Assert.Contains("scenes/login.asset", HeldBundles());
        Assert.NotNull(_f.Engine.LoadScene("login"));

        // The release takes the short name and rewrites it the same way; otherwise the count under
        // the long key would stay at 1.
        ABLoadManager.ReleaseRes("Scenes/login");
        Assert.Equal(0, AssetRef.Count("Assets/Art/Scenes/login"));
        Assert.True(_f.Logged("LoadSceneBundle:  Assets/Art/Scenes/login"));
    }

    [Fact]
    public void Timeline_scene_name_gets_both_prefixes()
    {
        ABLoadManager.LoadSceneBundle("Cut/TimeLineScence/Scenes/x", null);
        // The "Scenes" folder brings "Assets/Art/" and the timeline name puts "Assets/Res/" in
        // front of that. The second name has no such folder and gets only the outer prefix. A null
        // callback is counted here, unlike in LoadAsset.
        Assert.Equal(1, AssetRef.Count("Assets/Res/Assets/Art/Cut/TimeLineScence/Scenes/x"));
        ABLoadManager.LoadSceneBundle("Cut/TimeLineScence/y", null);
        Assert.Equal(1, AssetRef.Count("Assets/Res/Cut/TimeLineScence/y"));
    }

    [Fact]
    public void Core_scenes_and_typed_loads()
    {
        Assert.Equal("login", Asset.LoadScene("Assets/Art/Scenes/Login"));
        Assert.Contains("scenes/login.asset", HeldBundles());
        // An unmapped scene answers with an empty name, not null, and the asynchronous form below
        // does so within the call.
        Assert.Equal("", Asset.LoadScene("Assets/Art/Nowhere/x"));
        Assert.True(_f.Logged("AssetSystem  Assetpath to Package Error:assets/art/nowhere/x"));
        string? name = null;
        Asset.LoadSceneAsync("Assets/Art/Nowhere/y", n => name = n);
        Assert.Equal("", name);

        Assert.NotNull(Asset.Load("UI/Login/LoginPanel"));
        // The asset exists but is a template, so asking for another type gives null rather than a
        // cast error.
        Assert.Null(Asset.Load<TextResource>("UI/Login/LoginPanel"));
        Assert.NotNull(Asset.Load<Engine.Data.Template>("UI/Login/LoginPanel"));
    }

    [Fact]
    public void Exist_asset_opens_the_bundle_and_leaves_it_open()
    {
        Assert.True(ABLoadManager.IsAbExsit("UI/Shop/ShopPanel"));
        Assert.Equal(new[] { "ui/shop.asset" }, HeldBundles()); // without its dependencies
        // This bundle opens but lacks the asset, while the next path maps to no bundle; both
        // answer false.
        Assert.False(ABLoadManager.IsAbExsit("UI/Shop/None"));
        Assert.False(ABLoadManager.IsAbExsit("Nowhere/x"));
    }

    [Fact]
    public void Second_core_removes_itself_and_initialize_closes_the_previous_back_end()
    {
        AssetSystemCore first = AssetSystemCore.Instance;
        var other = new SceneObject("other").AddComponent<AssetSystemCore>();
        // The component added second gives way at once, so the first core and its state stay in
        // force.
        Assert.False(other.IsAlive);
        Assert.Same(first, AssetSystemCore.Instance);

        Assert.NotNull(AssetRef.Load("UI/Login/LoginPanel"));
        // Login, font and texture bundle. Starting a new back end closes all three, the immortal
        // font bundle included.
        Assert.Equal(3, BundleArchive.GetAllLoadedBundles().Count);
        Asset.Initialize("Assets/Res", LoadType.AssetBundle, false);
        Assert.Empty(BundleArchive.GetAllLoadedBundles());
        Assert.Empty(HeldBundles());

        Asset.Initialize("Assets/Res", LoadType.AssetDatabase, false);
        // This load type installs no loader, so loads answer null and existence checks false
        // instead of throwing.
        Assert.Null(AssetSystemCore.Instance.Loader);
        Assert.Null(Asset.Load("UI/Login/LoginPanel"));
        Assert.False(Asset.ExistAsset("UI/Login/LoginPanel"));
    }

    [Fact]
    public void Load_all_by_bundle_name()
    {
        // Takes a bundle name, not an asset path, and accepts it in mixed case.
        object?[]? all = Asset.LoadAll("UI/Login.asset");
        Assert.Equal(2, all!.Length);
        var loader = (BundleLoader)AssetSystemCore.Instance.Loader!;
        Assert.Equal(new[] { "assets/res/ui/login/loginpanel.prefab", "assets/res/ui/login/title.txt" }, Held("ui/login.asset")!.CachedNames.Order().ToArray());
        // cached under full names: a release by short name leaves them
        loader.Unload("ui/login/title");
        Assert.NotNull(Held("ui/login.asset"));
        // Unloading by bundle name clears the entries that the short name could not reach, and the
        // bundle closes.
        Asset.UnloadAll("ui/login.asset");
        Assert.Null(Held("ui/login.asset"));

        object?[]? asyncAll = null;
        Asset.LoadAllAsync("ui/shop.asset", a => asyncAll = a);
        _f.StepUntil(() => asyncAll is not null);
        Assert.Single(asyncAll!);
    }

    [Fact]
    public void Path_lookup_is_cached_and_allocates_nothing_when_repeated()
    {
        var loader = (BundleLoader)AssetSystemCore.Instance.Loader!;
        // The first lookup runs the rules and fills the cache, so it must come before the
        // measurement.
        Assert.True(loader.Path2Package("ui/login/loginpanel", out _));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) loader.Path2Package("ui/login/loginpanel", out _);
        // The counter covers this thread only and must not move by a single byte over 1000
        // lookups, so even one temporary string per call would fail.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
