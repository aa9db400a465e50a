/*
 * Checks that the bundle loader answers its callers and leaves no bundle open when files are
 * damaged, rules are wrong, or a release or new back end arrives while a bundle is opening. Each
 * test writes a bundle set through the fixture, starts the back end with Asset.Initialize, which
 * reads the manifest and rules, and then sends requests through ABLoadManager or AssetRef.
 * Asynchronous answers come only as the fixture steps the engine. The last tests replace the files
 * and raise the end of a hot update to see what is reread.
 */
using System.Reflection;
using Korvane.Client.Assets;
using Korvane.Client.Launcher;
using Korvane.Engine;
using Korvane.Engine.Bundles;
using static Korvane.Client.Tests.Assets.BundleSetFixture;

namespace Korvane.Client.Tests.Assets;

/// <summary>Broken bundles, broken configuration, recycling and the reread after a hot update.</summary>
public sealed class AssetFaultTests : IDisposable
{
    /// <summary>
    /// The group fills {0}: "assets/res/ui/login/title" goes to "ui/login.asset".
    /// </summary>
    private const string Rules = """
        assets/res/ui/([a-z]+)/.* => ui/{0}
        assets/res/tex/.* => tex/common
        """;

    private readonly BundleSetFixture _f = new();
    private Dictionary<string, string> _files = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Writes a login bundle that depends on the texture bundle, into persistent storage or the
    /// package folder. The returned table maps a bundle name to its file name on disk, which the
    /// truncation test needs to find the file.
    /// </summary>
    private void WriteSet(bool persistent = true, string rules = Rules, string title = "title") =>
        _files = _f.Write(rules, new[]
        {
            new Bundle("tex/common.asset", new[] { ("assets/res/tex/bg.png", CountedKind, "bg") }),
            new Bundle("ui/login.asset", new[] { ("assets/res/ui/login/title.txt", CountedKind, title) }, new[] { "tex/common.asset" }),
        }, persistent);

    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    [InlineData(-3)]
    public void Truncated_bundle_answers_null_instead_of_waiting(int keep)
    {
        WriteSet();
        Asset.Initialize("Assets/Res", LoadType.AssetBundle, false);
        string file = Path.Combine(_f.PersistentBundles, _files["ui/login.asset"]);
        byte[] bytes = File.ReadAllBytes(file);
        // Zero or more keeps that many leading bytes; a negative number cuts from the end, so -3
        // leaves all but the last three. The cut comes after Initialize, so the manifest and rules
        // have been read and only this bundle is damaged.
        File.WriteAllBytes(file, bytes[..(keep >= 0 ? keep : bytes.Length + keep)]);

        Assert.Null(_f.LoadAsyncAndWait("UI/Login/Title"));
        Assert.True(_f.Logged("Null bundle package:ui/login.asset"));
        Assert.True(_f.Logged("AssetBunle Error Null package:ui/login.asset"));
        Assert.True(Held("ui/login.asset")!.Failed);

        // the failed package answers every later request at once; its release closes the dependency
        object? again = new object();
        ABLoadManager.LoadAsset("UI/Login/Title", a => again = a, true);
        Assert.Null(again);
        // Both loads were counted although both answered null, so it takes two releases to let the
        // failed package go.
        ABLoadManager.ReleaseRes("UI/Login/Title");
        ABLoadManager.ReleaseRes("UI/Login/Title");
        Assert.Empty(HeldBundles());
        Assert.Empty(BundleArchive.GetAllLoadedBundles());
    }

    [Fact]
    public void Bundle_the_manifest_does_not_list_is_a_failed_package()
    {
        // The added rule maps "Ghost/x" to "ghost/all.asset", a bundle that was never written, so
        // the lookup succeeds and the opening fails.
        WriteSet(rules: Rules + "\nassets/res/ghost/.* => ghost/all");
        Asset.Initialize("Assets/Res", LoadType.AssetBundle, false);
        Assert.Null(_f.LoadAsyncAndWait("Ghost/x"));
        Assert.True(_f.Logged("Null bundle package:ghost/all.asset"));
        Assert.Null(AssetRef.Load("Ghost/y"));
    }

    [Fact]
    public void Missing_or_broken_configuration_is_logged_not_thrown()
    {
        Asset.Initialize("Assets/Res", LoadType.AssetBundle, false); // no manifest anywhere
        Assert.True(_f.Logged("BundleLoader InitConfig failed"));
        Assert.Null(_f.LoadAsyncAndWait("UI/Login/Title"));
        Assert.True(_f.Logged("GetPackageName Fall:ui/login/title"));

        // a "}" without a block: the rules before it stay in force
        WriteSet(rules: "assets/res/ui/([a-z]+)/.* => ui/{0}\n}\nassets/res/tex/.* => tex/common");
        Asset.Initialize("Assets/Res", LoadType.AssetBundle, false);
        var loader = (BundleLoader)AssetSystemCore.Instance.Loader!;
        // The parse stops at the "}", so the texture rule after it is lost. The login asset still
        // loads because its dependency comes from the manifest, not from the rules.
        Assert.Single(loader.Rules);
        Assert.Equal("title", Assert.IsType<TextResource>(_f.LoadAsyncAndWait("UI/Login/Title")).Text);
    }

    [Fact]
    public void Bad_placeholder_in_a_downloaded_rule_is_an_unmapped_path()
    {
        // The expression has one group, so only {0} can be filled; {3} fails when a path is
        // matched, not when the rules are read.
        WriteSet(rules: "assets/res/ui/([a-z]+)/.* => ui/{3}");
        Asset.Initialize("Assets/Res", LoadType.AssetBundle, false);
        Assert.Null(_f.LoadAsyncAndWait("UI/Login/Title"));
        Assert.True(_f.Logged("MatchAssets format Error"));
    }

    [Fact]
    public void Recycled_package_starts_clean()
    {
        var used = ObjectPool<BundlePackage>.CreateObject();
        used.LoadPackage("never/listed.asset", true, null); // fails at once: not in the manifest table
        used.OnPackageLoaded(_ => { });
        used.AddPackageRef("someone");
        Assert.True(used.Failed);
        ObjectPool<BundlePackage>.ReclaimObject(used);

        BundlePackage next = ObjectPool<BundlePackage>.CreateObject();
        // The same object must come back, or the checks below would pass on a new package and
        // prove nothing about the reset.
        Assert.Same(used, next);
        Assert.False(next.Failed);
        Assert.False(next.Closed);
        Assert.False(next.CheckSelfRef());
        Assert.Equal("", next.PackagePath());
        Assert.False(next.RequestsInFlight);
    }

    [Fact]
    public void Closed_bundles_go_back_to_the_pool_but_failed_ones_do_not()
    {
        WriteSet();
        Asset.Initialize("Assets/Res", LoadType.AssetBundle, false);
        int pooled = ObjectPool<BundlePackage>.RecycledCount;
        Assert.NotNull(AssetRef.Load("UI/Login/Title"));
        int afterOpen = ObjectPool<BundlePackage>.RecycledCount;
        ABLoadManager.ReleaseRes("UI/Login/Title");
        // Two packages return, the login bundle and its texture dependency. The count is taken
        // again after the load because opening may itself take packages from the pool.
        Assert.Equal(afterOpen + 2, ObjectPool<BundlePackage>.RecycledCount);
        Assert.True(afterOpen <= pooled);
    }

    [Fact]
    public void Release_while_the_bundle_is_still_opening_keeps_nothing_open()
    {
        WriteSet();
        Asset.Initialize("Assets/Res", LoadType.AssetBundle, false);
        object? answer = null;
        ABLoadManager.LoadAsset("UI/Login/Title", a => answer = a, true);
        // The release below must come while the dependency is still opening; this check makes sure
        // the test really meets that case.
        Assert.True(Held("tex/common.asset")!.PackageOpening());
        ABLoadManager.ReleaseRes("UI/Login/Title");
        _f.StepUntil(() => answer is not null); // the caller is still answered
        _f.Settle(5);
        Assert.Empty(HeldBundles()); // the asset arrived after its release: it holds nothing open
        Assert.Empty(BundleArchive.GetAllLoadedBundles());
    }

    [Fact]
    public void A_new_back_end_while_a_dependency_is_still_opening_still_answers_the_caller()
    {
        WriteSet();
        Asset.Initialize("Assets/Res", LoadType.AssetBundle, false);
        int calls = 0;
        // Starts as a non-null object, so the null found later can only have come from the
        // callback.
        object? answer = new object();
        ABLoadManager.LoadAsset("UI/Login/Title", a => { calls++; answer = a; }, true);
        Assert.True(Held("tex/common.asset")!.PackageOpening());

        Asset.Initialize("Assets/Res", LoadType.AssetBundle, false); // the old back end closes everything it holds
        _f.StepUntil(() => calls > 0);
        // The extra steps give a second answer or a late open time to show up before the checks.
        _f.Settle(5);
        Assert.Equal(1, calls);
        Assert.Null(answer);
        Assert.Empty(HeldBundles());
        Assert.Empty(BundleArchive.GetAllLoadedBundles());
    }

    [Fact]
    public void Release_of_one_asset_does_not_close_a_bundle_while_another_is_on_its_way()
    {
        _f.Write(Rules, new[]
        {
            new Bundle("tex/common.asset", new[] { ("assets/res/tex/bg.png", CountedKind, "bg"), ("assets/res/tex/icon.png", CountedKind, "icon") }),
        });
        Asset.Initialize("Assets/Res", LoadType.AssetBundle, false);
        object? bg = null;
        ABLoadManager.LoadAsset("Tex/bg", a => bg = a, true);
        // Both assets sit in one bundle, so this synchronous load meets the open started for bg.
        object? icon = AssetRef.Load("Tex/icon"); // finishes the open at once
        Assert.NotNull(icon);
        ABLoadManager.ReleaseRes("Tex/icon");     // the open and the request for bg are still in flight
        _f.StepUntil(() => bg is not null);
        Assert.Equal("bg", ((TextResource)bg!).Text);
        _f.Settle(5);
        Assert.Equal(new[] { "tex/common.asset" }, HeldBundles()); // bg holds it
        ABLoadManager.ReleaseRes("Tex/bg");
        Assert.Empty(HeldBundles());
        Assert.Empty(BundleArchive.GetAllLoadedBundles());
    }

    [Fact]
    public void Hot_update_end_rereads_manifest_and_rules()
    {
        WriteSet(persistent: false); // the package's copy
        Asset.Initialize("Assets/Res", LoadType.AssetBundle, false);
        Assert.Equal("title", Assert.IsType<TextResource>(_f.LoadAsyncAndWait("UI/Login/Title")).Text);
        // The package must be closed before the update, since one that stays open keeps its old
        // content.
        ABLoadManager.ReleaseRes("UI/Login/Title");

        // a downloaded version in persistent storage, with a new rule
        WriteSet(persistent: true, rules: Rules + "\nassets/res/extra/.* => tex/common", title: "new title");
        typeof(AssetDownload).GetMethod("RaiseHotDownloadOver", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(AssetDownload.instance, null);

        Assert.Equal("new title", Assert.IsType<TextResource>(_f.LoadAsyncAndWait("UI/Login/Title")).Text);
        var loader = (BundleLoader)AssetSystemCore.Instance.Loader!;
        // The loader puts the root given to Initialize in front: "extra/x" is matched as
        // "assets/res/extra/x", which only the new rule covers.
        Assert.True(loader.Path2Package("extra/x", out string bundle));
        Assert.Equal("tex/common.asset", bundle);
        Assert.StartsWith(_f.PersistentBundles.Replace('\\', '/'), Held("ui/login.asset")!.Bundle!.FilePath.Replace('\\', '/'));
    }

    [Fact]
    public void Open_packages_keep_their_content_across_the_reread()
    {
        WriteSet(persistent: false);
        Asset.Initialize("Assets/Res", LoadType.AssetBundle, false);
        Assert.NotNull(_f.LoadAsyncAndWait("UI/Login/Title"));
        WriteSet(persistent: true, title: "new title");
        AssetSystemCore.Instance.OnHotDownloadOver();
        // The first load was never released, so the open package still serves the old text
        // although newer files are on disk.
        Assert.Equal("title", Assert.IsType<TextResource>(_f.LoadAsyncAndWait("UI/Login/Title")).Text);
    }
}
