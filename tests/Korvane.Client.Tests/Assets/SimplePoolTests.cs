/*
 * Checks how scripts use SimplePool: making a pool from an instance or a resource path, spawning,
 * despawning and destroying. The constructor writes one bundle with two templates, points Asset at
 * it and binds SimplePool and SceneObject into a Lua state, which the script test then uses while
 * the others call SimplePool directly. Loads by path finish only as the fixture steps the engine,
 * so those tests step until a callback or a log line shows up. Every test works on a pool name of
 * its own, because SimplePool's records are static.
 */
using Korvane.Client.Assets;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Spawning;
using Korvane.Lua;
using Korvane.Lua.Binding;
using static Korvane.Client.Tests.Assets.BundleSetFixture;

namespace Korvane.Client.Tests.Assets;

/// <summary>The scripts' pools over the spawn-pool layer, templates loaded through the asset API.</summary>
public sealed class SimplePoolTests : IDisposable
{
    /// <summary>
    /// Puts each asset below assets/res/fx/ into the one bundle fx/all, which the constructor
    /// writes.
    /// </summary>
    private const string Rules = "assets/res/fx/.* => fx/all";
    private const string Boom = "Fx/boom";
    /// <summary>
    /// The file is called renamed, but its template's name is SomethingElse; the mismatch test
    /// rests on that difference.
    /// </summary>
    private const string Renamed = "Fx/renamed";

    private readonly BundleSetFixture _f = new();
    private readonly LuaState _lua = new();
    /// <summary>
    /// Counts across all test instances, since SimplePool.poolRes outlives a DestroyPool and a
    /// reused name would find the paths of an earlier test.
    /// </summary>
    private static int s_pool;
    private readonly string _pool = "pool" + Interlocked.Increment(ref s_pool);

    public SimplePoolTests()
    {
        _f.Write(Rules, new[]
        {
            new Bundle("fx/all.asset", new[]
            {
                ("assets/res/fx/boom.prefab", "template", """{"name":"boom","children":[{"name":"smoke"}]}"""),
                ("assets/res/fx/renamed.prefab", "template", """{"name":"SomethingElse"}"""),
            }),
        });
        // With this root the short path "Fx/boom" stands for assets/res/fx/boom.prefab in the
        // bundle.
        Asset.Initialize("Assets/Res", LoadType.AssetBundle, false);
        new LuaBindList().Add(typeof(SimplePool)).Add<SceneObject>().Install(_lua);
        _lua.Log = _ => { };
    }

    public void Dispose()
    {
        // Goes first, because the registry is looked up through the fixture's engine, which must
        // still be there.
        SpawnPoolRegistry.Of(_f.Engine).DestroyAll();
        _lua.Dispose();
        _f.Dispose();
    }

    private static Dictionary<string, object?> Options(params (string Key, object? Value)[] pairs) => pairs.ToDictionary(p => p.Key, p => p.Value);

    [Fact]
    public void Init_by_instance_calls_back_at_once_and_by_path_only_after_the_load()
    {
        var instance = new SceneObject("spark(Clone)");
        SceneObject? byInstance = null;
        SimplePool.InitPool(Options(("poolName", _pool), ("instance", instance.Transform), ("preloadAmount", 3.9)), t => byInstance = t);
        Assert.Same(instance, byInstance);
        Assert.Equal("spark", instance.Name);
        Assert.True(SimplePool.CheckInitPool(_pool, "spark", out SpawnPool? pool));
        Assert.Equal(3, pool!.GetTemplatePool("spark")!.Despawned.Count); // 3.9 truncated

        SceneObject? byPath = null;
        SimplePool.InitPool(Options(("poolName", _pool), ("resPath", Boom)), t => byPath = t);
        // Still null right after the call: the load is answered only while the engine steps.
        Assert.Null(byPath);
        _f.StepUntil(() => byPath is not null);
        Assert.False(byPath!.ActiveSelf);
        // Both inits named the same pool, so the loaded template ends up under the pool that the
        // instance made.
        Assert.Same(pool.Transform, byPath.Transform.Parent);
        Assert.Equal(new[] { Boom }, SimplePool.poolRes[_pool]);
    }

    [Fact]
    public void Spawn_by_path_makes_the_pool_loads_and_hands_an_active_instance()
    {
        SceneObject? got = null;
        SimplePool.Spawn(_pool, Boom, (Action<SceneObject>?)(o => got = o));
        Assert.True(SimplePool.CheckPoolsIsHave(_pool));
        _f.StepUntil(() => got is not null);
        Assert.True(got!.ActiveSelf);
        Assert.StartsWith("boom", got.Name);

        SceneObject? second = null;
        SimplePool.Spawn(_pool, Boom, (Action<SceneObject>?)(o => second = o));
        Assert.NotNull(second); // the template pool exists: within the call
        Assert.NotSame(got, second);
        SimplePool.Despawn(_pool, got);
        Assert.False(got.ActiveSelf);
    }

    [Fact]
    public void DestroyPool_releases_each_recorded_path_once_and_the_record_stays()
    {
        int loaded = 0;
        SimplePool.InitPool(Options(("poolName", _pool), ("resPath", Boom)), _ => loaded++);
        SimplePool.InitPool(Options(("poolName", _pool), ("resPath", Boom), ("preloadAmount", 5.0)), _ => loaded++);
        _f.StepUntil(() => loaded == 2);
        // Each init loads the path for itself, so two inits count two references even though only
        // one template pool results.
        Assert.Equal(2, AssetRef.Count(Boom));
        Assert.True(SimplePool.CheckInitPool(_pool, "boom", out SpawnPool? pool));
        Assert.Single(pool!.GetTemplatePool("boom")!.Despawned); // the second init changed no settings

        SimplePool.DestroyPool(_pool);
        Assert.False(SimplePool.CheckPoolsIsHave(_pool));
        // The path stands once in poolRes, so destroying releases it once: 2 - 1 = 1.
        Assert.Equal(1, AssetRef.Count(Boom));
        Assert.Equal(new[] { Boom }, SimplePool.poolRes[_pool]);
    }

    [Fact]
    public void A_template_named_otherwise_than_its_path_logs_both_names_once_and_calls_nothing()
    {
        bool called = false;
        SimplePool.Spawn(_pool, Renamed, (Action<SceneObject>?)(_ => called = true));
        _f.StepUntil(() => _f.Logged("is named 'SomethingElse', not 'renamed'"));
        // Further steps give a repeated load or a late callback the chance to appear before the
        // counts are checked.
        _f.Settle(10);
        Assert.False(called);
        Assert.Equal(1, _f.LoggedCount("is named 'SomethingElse'"));
        Assert.Equal(1, AssetRef.Count(Renamed)); // loaded once, not again and again
    }

    [Fact]
    public void At_the_instance_cap_no_callback_runs_and_it_is_logged()
    {
        var template = new SceneObject("bolt");
        SimplePool.InitPool(Options(("poolName", _pool), ("instance", template.Transform), ("limitInstances", true), ("limitAmount", 1.0)), null);
        int calls = 0;
        // Only the last part of the path picks the template pool: "x/bolt" finds the "bolt" made
        // from the instance above, so nothing has to be loaded and the callback runs within the
        // call.
        SimplePool.Spawn(_pool, "x/bolt", (Action<SceneObject>?)(_ => calls++));
        // The first instance was not despawned, so the cap of 1 is reached and this call gets
        // none.
        SimplePool.Spawn(_pool, "x/bolt", (Action<SceneObject>?)(_ => calls++));
        Assert.Equal(1, calls);
        Assert.True(_f.Logged("holds its most instances of 'bolt'"));
    }

    [Theory]
    [InlineData(false, true, "InitPool 错误，poolName 是必传入参数")]
    [InlineData(true, false, "InitPool 错误，instance 或者 resPath 必须传入一个参数")]
    public void Missing_options_log_and_make_nothing(bool withName, bool withSource, string error)
    {
        var options = new Dictionary<string, object?>();
        if (withName) options["poolName"] = _pool;
        if (withSource) options["resPath"] = Boom;
        SimplePool.InitPool(options, null);
        // The error goes to the log and InitPool returns normally, so a script with missing
        // options is not interrupted.
        Assert.True(_f.Logged(error));
        Assert.False(SimplePool.CheckPoolsIsHave(_pool));
    }

    [Fact]
    public void Scripts_init_spawn_and_get_an_error_for_a_flag_of_the_wrong_type()
    {
        _lua.SetGlobal("pool", _pool);
        _lua.DoString("""
            got = nil
            SimplePool.Spawn(pool, "Fx/boom", function(o) got = o.Name end)
            """);
        // The global stays nil, read here as null, until the spawn callback stores the instance's
        // name.
        _f.StepUntil(() => _lua.GetGlobal("got") is not null);
        // A wrongly typed option throws into the script, unlike a missing one, and the message
        // names the option's key.
        var e = Assert.ThrowsAny<LuaException>(() => _lua.DoString("""SimplePool.InitPool({poolName = pool, resPath = "Fx/boom", preloadTime = 1}, nil)"""));
        Assert.Contains("preloadTime", e.Message);
    }

    [Fact]
    public void Despawn_into_an_unknown_pool_logs_the_error()
    {
        SimplePool.Despawn("no-such-pool", new SceneObject("x"));
        SimplePool.DespawnAll("no-such-pool");
        // Despawn and DespawnAll log the same text, one line each, which makes 2.
        Assert.Equal(2, _f.LoggedCount("回收错误，无法找到对应的池子"));
    }
}
