/*
 * Runs the resource kit against three small bundle files that a fixture writes, with engine steps
 * standing in for running frames. The constructor points the static package path at the fixture's
 * folder and empties the static loader caches; Dispose empties them again and restores the path,
 * because both outlive a test. Tests that load give ResMgr a configuration, through WriteConfig
 * and ResMgr.Init or directly through UseConfig, add names to a ResLoader, start it and step until
 * its callback comes. Recycling the loader only drops its hold; the registry lets the resources go
 * in a later sweep. The later tests reach the same registry through the bundle, role and global
 * caches built on ResLoader.
 */
using Korvane.Client.Assets;
using Korvane.Client.Assets.Pellam;
using Korvane.Client.Config;
using Korvane.Engine;
using static Korvane.Client.Tests.Assets.BundleSetFixture;

namespace Korvane.Client.Tests.Assets.Pellam;

/// <summary>The resource kit on real bundle files of the package, its configuration file, and the loader caches.</summary>
public sealed class ResourceKitTests : IDisposable
{
    private readonly BundleSetFixture _f = new();
    /// <summary>
    /// Holds the static package path as it was before the constructor changed it, null included, so
    /// that Dispose can put it back.
    /// </summary>
    private readonly string? _packageBefore;
    /// <summary>
    /// Maps each bundle name given to Write to the file written for it. Record indexes it directly,
    /// so a bundle name that was not written throws instead of giving a bad record.
    /// </summary>
    private readonly Dictionary<string, string> _files;

    public ResourceKitTests()
    {
        // The captured folder name fills {0}, so assets/res/ui/login/loginpanel.prefab belongs to
        // ui/login. The shader asset lies under assets/art and does not match this rule; a test
        // reaches it through a record of its own.
        _files = _f.Write("assets/res/ui/([a-z]+)/.* => ui/{0}", new[]
        {
            new Bundle("ui/login.asset", new[] { ("assets/res/ui/login/loginpanel.prefab", "template", """{"name":"LoginPanel"}""") }),
            new Bundle("ui/hud.asset", new[] { ("assets/res/ui/hud/bar.prefab", "template", """{"name":"Bar"}""") }),
            new Bundle("shader/variants.asset", new[] { ("assets/art/shadervariants.shadervariants", "shadervariants", """{"variants":[{"shader":"UI/Default","keywords":[]}]}""") }),
        }, persistent: false);
        // The old path has to be read before the next line overwrites it.
        _packageBefore = PathHelper.PackageDirPath;
        PathHelper.PackageDirPath = Path.Combine(_f.AppDir, "PackageDir");
        // xUnit makes a new instance of this class for each test, but these caches are static, so
        // loaders left by an earlier test are dropped before the counts and keys are checked.
        MyResLoaderCaches.DeleteAllResLoader();
        RoleResLoaderCaches.roleResLoaders.Clear();
        RoleResLoaderCaches.EmptyAllRoleEnemyResCaches();
    }

    /// <summary>
    /// The log switch, the caches and the path are put back before the fixture, which owns the
    /// engine and the files, is disposed.
    /// </summary>
    public void Dispose()
    {
        GameConfig.IsShowLog = 0;
        MyResLoaderCaches.DeleteAllResLoader();
        PathHelper.PackageDirPath = _packageBefore!;
        _f.Dispose();
    }

    /// <summary>
    /// Makes a record with one asset. The kit name is free while file and offset follow from the
    /// bundle, so several kit names can share a file: "ui/login.bundle" and
    /// "ui/login/loginpanel.bundle" both lead to ui/login.asset. The dependencies are kit names,
    /// not bundle names.
    /// </summary>
    private KitBundleRecord Record(string kitName, string bundle, string asset, string entry, params string[] deps) =>
        new(kitName, _files[bundle], (long)Korvane.Client.Launcher.HDResolver.BundleOffset(bundle), deps, [new KitAssetRecord(asset, entry)], false);

    /// <summary>
    /// Five records over two files. The hud record depends on the login record, which fixes a load
    /// order to test, and the cn and en records differ only in name and language, so only the
    /// language choice can tell them apart. Each call builds new objects.
    /// </summary>
    private ResDatas Config() => new(new[]
    {
        Record("ui/login.bundle", "ui/login.asset", "loginpanel", "assets/res/ui/login/loginpanel.prefab"),
        Record("ui/hud.bundle", "ui/hud.asset", "bar", "assets/res/ui/hud/bar.prefab", "ui/login.bundle"),
        Record("ui/login/loginpanel.bundle", "ui/login.asset", "loginpanel", "assets/res/ui/login/loginpanel.prefab"),
        Record("ui/cn-only.bundle", "ui/hud.asset", "bar", "assets/res/ui/hud/bar.prefab") with { Language = "cn" },
        Record("ui/en-only.bundle", "ui/hud.asset", "bar", "assets/res/ui/hud/bar.prefab") with { Language = "en" },
    });

    /// <summary>
    /// Puts the bytes where ResMgr.Init looks for the packaged configuration, so it has to run
    /// before Init.
    /// </summary>
    private void WriteConfig(byte[] bytes)
    {
        string file = Path.Combine(_f.PackageBundles, FrameworkSettingData.EXPORT_ASSETBUNDLE_CONFIG_FILENAME);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>
    /// Both language records are in the file, but after Init only the cn one is found by name. The
    /// three counters stay at zero because reading a configuration creates no resource; only a
    /// loader does.
    /// </summary>
    [Fact]
    public void ResMgr_Init_reads_the_packaged_configuration_and_selects_cn()
    {
        WriteConfig(SerializeHelper.ToBytes(Config()));
        ResMgr mgr = ResMgr.Init();
        Assert.NotNull(mgr.Data!.GetBundle("ui/cn-only.bundle"));
        Assert.Null(mgr.Data.GetBundle("ui/en-only.bundle"));
        Assert.Equal((0, 0, 0), (mgr.ResCount, mgr.GetWaittingCount(), mgr.GetUnuseCount()));
    }

    /// <summary>
    /// Each kind of damage has to end in a logged failure and a null Data, not in an exception out
    /// of Init.
    /// </summary>
    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("huge count")]
    public void A_broken_configuration_takes_the_failed_road_and_makes_no_resource(string damage)
    {
        byte[] good = SerializeHelper.ToBytes(Config());
        // The last arm serves "huge count": it keeps the first six good bytes and puts four 0xFF
        // bytes after them, ten bytes in all, so the start is still well formed when the reader
        // meets the bad value.
        byte[] bytes = damage switch
        {
            "truncated" => good[..(good.Length / 2)],
            "garbage" => "not a configuration"u8.ToArray(),
            _ => [.. good[..6], 0xFF, 0xFF, 0xFF, 0xFF],
        };
        WriteConfig(bytes);
        ResMgr mgr = ResMgr.Init();
        Assert.Null(mgr.Data);
        Assert.True(_f.Logged("DeserializeBinary Failed!"));
        ResLoader loader = ResLoader.Allocate();
        // With no data a name cannot be resolved, so adding it has to be harmless and register
        // nothing.
        loader.Add2Load("ui/login.bundle");
        Assert.Equal(0, mgr.ResCount);
        loader.Recycle2Cache();
    }

    /// <summary>
    /// A good file makes the round trip; a foreign type, an empty path and a null object each
    /// answer false, and a missing file and a null stream answer null. The failures are reported by
    /// return value and log line, so both are checked.
    /// </summary>
    [Fact]
    public void The_serializer_writes_only_the_kits_records_and_names_its_failures()
    {
        string file = Path.Combine(_f.Root, "kit.bin");
        Assert.True(SerializeHelper.SerializeBinary(file, Config()));
        var back = (ResDatas)SerializeHelper.DeserializeBinary(file)!;
        Assert.Equal(Config().Bundles, back.Bundles, new RecordComparer());
        Assert.False(SerializeHelper.SerializeBinary(file, new List<string>()));
        Assert.False(SerializeHelper.SerializeBinary("", Config()));
        Assert.False(SerializeHelper.SerializeBinary(file, null));
        Assert.Null(SerializeHelper.DeserializeBinary(Path.Combine(_f.Root, "missing.bin")));
        Assert.Null(SerializeHelper.DeserializeBinary((Stream?)null));
        // The line is also passed as the assertion message, so a failing run names the text that
        // was not logged.
        foreach (string line in new[] { "SerializeBinary Without Valid Path.", "SerializeBinary obj is Null.", "DeserializeBinary File Not Exit.", "DeserializeBinary Failed!" })
            Assert.True(_f.Logged(line), line);
    }

    /// <summary>
    /// Compares dependencies and assets element by element. The equality a record gets by itself
    /// would compare the dependency arrays by reference and call a deserialized copy different.
    /// </summary>
    private sealed class RecordComparer : IEqualityComparer<KitBundleRecord>
    {
        public bool Equals(KitBundleRecord? a, KitBundleRecord? b) =>
            a!.Name == b!.Name && a.File == b.File && a.Offset == b.Offset && a.IsScene == b.IsScene && a.Language == b.Language &&
            a.Dependencies.SequenceEqual(b.Dependencies) && a.Assets.SequenceEqual(b.Assets);
        /// <summary>
        /// The name alone is enough for the hash, since records that are equal here have equal
        /// names.
        /// </summary>
        public int GetHashCode(KitBundleRecord r) => r.Name.GetHashCode();
    }

    /// <summary>
    /// Follows one loader through its whole life: adding, waiting, loading, recycling, sweeping and
    /// reuse from the pool.
    /// </summary>
    [Fact]
    public void An_asynchronous_batch_loads_dependencies_first_reports_progress_and_is_swept_after_recycling()
    {
        ResMgr mgr = ResMgr.Instance;
        mgr.UseConfig(Config());
        ResLoader loader = ResLoader.Allocate();
        bool heard = false;
        // Four calls leave three resources, in this order: the login bundle as a dependency, the
        // hud bundle, and the asset in it. The repeated name adds no entry and the empty name is
        // ignored.
        loader.Add2Load("ui/hud.bundle", (ok, _) => heard = ok);
        loader.Add2Load("ui/hud.bundle"); // held already: only a listener
        // An asset's resource name is the bundle name with the asset name joined on without a
        // separator: "ui/hud.bundle" and "bar" give "ui/hud.bundlebar".
        loader.Add2Load("ui/hud.bundle", "bar", "ui/hud.bundlebar");
        loader.Add2Load("");
        Assert.Equal(3, loader.ResList.Count);
        Assert.Equal("ui/login.bundle", loader.ResList[0].AssetName); // the dependency first
        Assert.Equal(0f, loader.Progress);
        Assert.Equal(3, mgr.GetWaittingCount());

        bool done = false;
        // Adding only registers and queues; loading starts here, which is why progress was 0 and
        // three resources were waiting until now.
        loader.LoadAsync(() => done = true);
        _f.StepUntil(() => done);
        Assert.True(heard);
        Assert.Equal(1f, loader.Progress);
        Assert.Equal("Bar", ((Korvane.Engine.Data.Template)loader.ResList[2].Asset!).Root.Name);
        Assert.Equal((3, 0, 0), (mgr.ResCount, mgr.GetWaittingCount(), mgr.GetUnuseCount()));

        // Recycling leaves the three resources registered but unused. They go in the next engine
        // step, so the count falls from 3 to 0 only after Step.
        loader.Recycle2Cache();
        Assert.True(loader.IsRecycled);
        Assert.Equal(3, mgr.GetUnuseCount());
        _f.Engine.Step();
        Assert.Equal(0, mgr.ResCount);
        Assert.Same(loader, ResLoader.Allocate()); // back from the pool
        ResLoader.Allocate().Recycle2Cache();
    }

    /// <summary>
    /// Of 25 resources 10 start at once and 25 - 10 = 15 stay queued. Both numbers are read right
    /// after LoadAsync, before any engine step could finish a load.
    /// </summary>
    [Fact]
    public void At_most_ten_routines_run_and_a_loading_resource_is_never_swept()
    {
        ResMgr mgr = ResMgr.Instance;
        var records = Enumerable.Range(0, 25).Select(i => Record("k/" + i + ".bundle", "ui/login.asset", "loginpanel", "assets/res/ui/login/loginpanel.prefab"));
        mgr.UseConfig(new ResDatas(records));
        ResLoader loader = ResLoader.Allocate();
        for (int i = 0; i < 25; i++) loader.Add2Load("k/" + i + ".bundle");
        bool done = false;
        loader.LoadAsync(() => done = true);
        Assert.Equal(ResMgr.MaxCoroutineCount, mgr.RunningCount);
        Assert.Equal(15, mgr.QueuedCount);

        // A second loader takes and drops k/0.bundle, then the sweep is called by hand. The first
        // loader still holds the resource, so the second one's release must not remove it.
        ResLoader other = ResLoader.Allocate();
        other.Add2Load("k/0.bundle");
        other.Recycle2Cache();
        mgr.RemoveUnusedRes();
        Assert.Equal(25, mgr.ResCount); // held or loading: nothing leaves
        _f.StepUntil(() => done);
        Assert.Equal(0, mgr.RunningCount);
        loader.Recycle2Cache();
    }

    [Fact]
    public void Allocate_and_recycle_with_nothing_added_leave_the_registry_alone()
    {
        ResMgr mgr = ResMgr.Instance;
        ResLoader loader = ResLoader.Allocate();
        loader.Recycle2Cache();
        _f.Engine.Step();
        Assert.Equal((0, 0, 0), (mgr.ResCount, mgr.GetWaittingCount(), mgr.GetUnuseCount()));
    }

    /// <summary>
    /// The first name has no record; the second has a known bundle but an unknown asset. The second
    /// must not leave its bundle registered either, hence the count of 0.
    /// </summary>
    [Fact]
    public void Unknown_names_are_logged_and_make_no_resource()
    {
        ResMgr.Instance.UseConfig(Config());
        ResLoader loader = ResLoader.Allocate();
        loader.Add2Load("ui/nothing.bundle");
        loader.Add2Load("ui/login.bundle", "nothing", "ui/login.bundlenothing");
        Assert.Empty(loader.ResList);
        Assert.Equal(0, ResMgr.Instance.ResCount);
        loader.Recycle2Cache();
    }

    /// <summary>
    /// Covers both ends of a record's life: given up while still loading, and given up after
    /// loading.
    /// </summary>
    [Fact]
    public void LoadBundle_counts_holders_and_a_waiting_record_survives_a_count_of_zero()
    {
        ResMgr.Instance.UseConfig(Config());
        int calls = 0;
        ABLoadManager.LoadBundle("ui/login.bundle", () => calls++);
        ABLoadManager.LoadBundle("ui/login.bundle", () => calls++);
        ResLoaderCount record = MyResLoaderCaches.myResLoaders["ui/login.bundle"];
        // Two requests share one record with a count of 2. State is 0 while the bundle loads and 1
        // once it has loaded, as checked further down.
        Assert.Equal((2, 0), (record.count, record.state));
        // The two deletes take the count from 2 to 1 to 0, and both answer false because the
        // record is not removed while its load is running. It goes when the load finishes, without
        // calling the two callbacks.
        Assert.False(MyResLoaderCaches.DeleteResLoader("ui/login.bundle"));
        Assert.False(MyResLoaderCaches.DeleteResLoader("ui/login.bundle"));
        Assert.True(MyResLoaderCaches.IsResLoaderExist("ui/login.bundle")); // still loading: kept at 0
        _f.StepUntil(() => !MyResLoaderCaches.IsResLoaderExist("ui/login.bundle"));
        Assert.Equal(0, calls); // nobody held it any more when it finished

        ABLoadManager.LoadBundle("ui/hud.bundle", () => calls++);
        _f.StepUntil(() => calls == 1);
        Assert.Equal(1, MyResLoaderCaches.myResLoaders["ui/hud.bundle"].state);
        // Here the load has finished and there is one holder, so the delete removes the record and
        // answers true; a further delete answers false.
        Assert.True(MyResLoaderCaches.DeleteResLoader("ui/hud.bundle"));
        Assert.False(MyResLoaderCaches.DeleteResLoader("ui/hud.bundle"));
    }

    [Fact]
    public void The_role_cache_keeps_friends_moves_enemies_and_returns_a_key_already_held_as_enemy()
    {
        ResMgr.Instance.UseConfig(Config());
        // A role path is lower-cased and used as bundle name, with its last part as the asset:
        // "UI/Login/LoginPanel" gives "ui/login/loginpanel.bundle" and "loginpanel". Config has no
        // record for the mage's path, yet the key still gets a loader.
        var friends = new Dictionary<string, List<string>> { ["hero"] = ["UI/Login/LoginPanel"], ["mage"] = ["UI/Hud/Bar"] };
        RoleResLoaderCaches.SetRoleCache(friends, null);
        ResLoader hero = RoleResLoaderCaches.roleResLoaders["hero"], mage = RoleResLoaderCaches.roleResLoaders["mage"];
        Assert.Equal("ui/login/loginpanel.bundleloginpanel", Assert.Single(hero.ResList, r => r is AssetRes).AssetName);

        // Plants an enemy loader under a key that is also a friend, so that moving the mage has to
        // displace it.
        RoleResLoaderCaches.roleEnemyResLoaders["mage"] = ResLoader.Allocate();
        ResLoader earlierEnemy = RoleResLoaderCaches.roleEnemyResLoaders["mage"];
        // The hero stays a friend and its new path is not loaded. The mage's loader moves to the
        // enemies as the same object, and the loader it displaces is recycled so that its holds
        // are released.
        RoleResLoaderCaches.SetRoleCache(new Dictionary<string, List<string>> { ["hero"] = ["Other/Path"] }, new Dictionary<string, List<string>> { ["mage"] = [] });
        Assert.Same(hero, RoleResLoaderCaches.roleResLoaders["hero"]); // kept and not refilled
        Assert.Same(mage, RoleResLoaderCaches.roleEnemyResLoaders["mage"]);
        Assert.True(earlierEnemy.IsRecycled);

        // Null friends mean that no friend is kept, so the hero's loader is recycled. Enemy
        // loaders have their own call to empty them.
        RoleResLoaderCaches.SetRoleCache(null, null);
        Assert.True(hero.IsRecycled);
        RoleResLoaderCaches.EmptyAllRoleEnemyResCaches();
        Assert.True(mage.IsRecycled);
        Assert.Empty(RoleResLoaderCaches.roleEnemyResLoaders);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_global_assets_load_then_the_shader_variants_are_warmed_up_before_the_listener(bool withShaders)
    {
        // The names are those LoadGlobleAssets asks for; the files behind them are the small ui
        // bundles, since only names and order matter here.
        var records = new List<KitBundleRecord>
        {
            Record("ui/uires40/auicommon/commonatlas/comatlas/comatlas.bundle", "ui/hud.asset", "comatlas", "assets/res/ui/hud/bar.prefab"),
            Record("prefabs/ui/uiloading/uiloading.bundle", "ui/login.asset", "uiloading", "assets/res/ui/login/loginpanel.prefab"),
        };
        if (withShaders) records.Add(Record("shadervariants.bundle", "shader/variants.asset", "shadervariants", "assets/art/shadervariants.shadervariants"));
        ResMgr.Instance.UseConfig(new ResDatas(records));
        // Logging has to be on and a debugger component present for the lines to be cached.
        // Clearing the channel keeps lines of an earlier run from satisfying the checks.
        GameConfig.IsShowLog = 1;
        _ = new SceneObject("debugger").AddComponent<Korvane.Client.Frame.MyDebugger>();
        Korvane.Client.Frame.MyDebugger.ClearLogCache(ResMgr.LogChannel);
        bool called = false;
        MyResLoaderCaches.LoadGlobleAssets(() => called = true);
        ResLoader globle = MyResLoaderCaches.globleAssetsResLoader;
        // The list is complete as soon as the call returns: two bundles, then the prefab inside
        // the second.
        Assert.Equal(new[] { "ui/uires40/auicommon/commonatlas/comatlas/comatlas.bundle", "prefabs/ui/uiloading/uiloading.bundle", "prefabs/ui/uiloading/uiloading.bundleuiloading" },
            globle.ResList.Select(r => r.AssetName));
        string Log() => Korvane.Client.Frame.MyDebugger.GetLogCache(ResMgr.LogChannel)?.GetAllLog() ?? "";
        // Without the shader bundle the listener is not called, so the wait also ends on the
        // logged shader failure; waiting for the listener alone would not finish.
        _f.StepUntil(() => called || Log().Contains("ShaderVariantCollection加载失败..."));
        Assert.Contains("MyResLoaderCaches@LoadGlobleAssets@全局资源缓存完毕!!!", Log());
        // A name without a record is logged and skipped, and the listener is still called when the
        // shader bundle exists.
        Assert.Contains("ResFactory@Create333@data==null:shader_folder.bundle", Log());
        Assert.Equal(withShaders, called);
        if (!withShaders) return;
        Assert.Contains("shader预热时间：", Log());
        var shaderRes = (AssetBundleRes)ResMgr.Instance.GetRes("shadervariants.bundle")!;
        Assert.True(((ShaderVariantCollection)shaderRes.Bundle!.LoadAsset("assets/art/shadervariants.shadervariants")!).IsWarmedUp);
    }

    /// <summary>
    /// Pins names and paths that other data depends on, so the spellings here have to match the
    /// code exactly. A platform without a bundle folder answers null, and turning a bundle name
    /// into a path and back returns the same name.
    /// </summary>
    [Fact]
    public void Paths_and_platform_answer_the_desktop_builds_folders()
    {
        Assert.Equal("Android", PlatformUtil.GetPlatformName());
        Assert.Equal("iOS", PlatformUtil.GetPlatformForAssetBundles(KitPlatform.IPhonePlayer));
        Assert.Null(PlatformUtil.GetPlatformForAssetBundles(KitPlatform.LinuxPlayer));
        Assert.Equal("AssetBundles/Android/asset_bindle_config.bin", FrameworkSettingData.ConfigPath());
        string packaged = FrameworkSettingData.AssetBundleName2Url("x.bundle");
        Assert.Equal(FrameworkSettingData.GetFinalPackageDirPath() + "x.bundle", packaged);
        Assert.Equal("x.bundle", FrameworkSettingData.AssetBundleUrl2Name(packaged));
        Assert.Equal(77, ProloadList.pLoadBundleList.Count);
        Assert.All(ProloadList.pLoadBundleList, p => Assert.StartsWith("prefabs/effect/", p));
        Assert.Equal("Prefabs/UI/UILoading/UILoading.bundle#UILoading", BundleNoUnLoadList.BNoUnLoadListPrefab[1]);
    }
}
