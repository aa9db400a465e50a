/*
 * Checks that client statics such as GameConfig, EventDispatcher and AppConst answer from the
 * state of the current engine. Each test builds one or more HeadlessHost objects; the newest
 * becomes current, and Engine.MakeCurrent switches back to an older one. Values are written under
 * one host and read under another, so the order of construction, writing and switching decides
 * what a test proves.
 */
using Korvane.Client.Assets;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.Engine;
using Korvane.TestHarness;
using Korvane.Client.State;

namespace Korvane.Client.Tests.Frame;

public sealed class ClientStateTests
{
    [Fact]
    public void A_new_engine_is_a_fresh_state_and_the_older_one_keeps_its_own()
    {
        using var first = new HeadlessHost(noData: true);
        GameConfig.IsShowLog = 1;
        // Captured before the second host exists, because Instance answers the second engine's bus
        // from then on.
        EventDispatcher firstBus = EventDispatcher.Instance;
        using var second = new HeadlessHost(noData: true);
        Assert.Equal(0, GameConfig.IsShowLog);
        Assert.NotSame(firstBus, EventDispatcher.Instance);

        first.Engine.MakeCurrent();
        Assert.Equal(1, GameConfig.IsShowLog);
        Assert.Same(firstBus, EventDispatcher.Instance);
        Assert.Same(first.State, ClientState.Current);
    }

    [Fact]
    public async Task The_state_follows_the_engine_into_tasks_and_threads_started_from_it()
    {
        using var host = new HeadlessHost(noData: true);
        AppConst.UserId = "u-1";
        Assert.Equal("u-1", await Task.Run(() => AppConst.UserId));
        string? onThread = null;
        // Thread.Start captures the caller's execution context just as Task.Run does, so the new
        // thread sees the same engine.
        var thread = new Thread(() => onThread = AppConst.UserId);
        thread.Start();
        thread.Join();
        Assert.Equal("u-1", onThread);
        // A pool thread that carries no execution context has no engine: it sees the detached state.
        using var done = new ManualResetEventSlim();
        ClientState? bare = null;
        ThreadPool.UnsafeQueueUserWorkItem(_ => { bare = ClientState.Current; done.Set(); }, null);
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.NotSame(host.State, bare);
        Assert.Null(bare!.Engine);
    }

    [Fact]
    public void Persistent_storage_is_read_from_the_running_engine_only()
    {
        using var host = new HeadlessHost();
        Assert.Equal(host.DataDir, PathHelper.PersistentPath);
        Assert.Equal(host.DataDir!.TrimEnd('/') + "/AssetBundles/Android/GameLua/", Util.DataPath);

        // The newer host is current from here, so the path is asked of an engine without a folder
        // although the first host still has one.
        using var none = new HeadlessHost(noData: true);
        Assert.Contains("without a data folder", Assert.Throws<InvalidOperationException>(() => PathHelper.PersistentPath).Message);

        string? message = null;
        var bare = new Thread(() =>
        {
            try { _ = Util.DataPath; } catch (InvalidOperationException e) { message = e.Message; }
        });
        // The context is captured inside Start, so the flow needs suppressing only around that
        // call. The thread catches its own exception because an unhandled one would end the
        // process.
        using (ExecutionContext.SuppressFlow()) bare.Start();
        bare.Join();
        Assert.Equal("No persistent storage: no engine is running on this thread of control.", message);
    }

    [Fact]
    public void Slots_past_those_kept_in_the_state_object_are_per_engine_too_and_a_default_slot_holds_nothing()
    {
        // Created before either host, so the same 300 slots are read under both engines and only
        // the engine differs.
        var fields = Enumerable.Range(0, 300).Select(_ => new ClientField<string>()).ToArray();
        using var first = new HeadlessHost(noData: true);
        for (int i = 0; i < fields.Length; i++) fields[i].Value = "v" + i;
        using var second = new HeadlessHost(noData: true);
        Assert.All(fields, f => Assert.Null(f.Value));
        first.Engine.MakeCurrent();
        Assert.Equal(Enumerable.Range(0, 300).Select(i => "v" + i), fields.Select(f => f.Value));

        // A default struct skips the constructor that gave the fields above their slots: reading
        // it yields null, while writing throws.
        ClientField<string> never = default;
        Assert.Null(never.Value);
        Assert.Throws<InvalidOperationException>(() => never.Value = "x");
    }

    [Fact]
    public void An_engine_holds_no_hosted_state_but_a_client_state()
    {
        using var host = new HeadlessHost(noData: true);
        // Touches the client state first; the last assertion then shows that neither refused call
        // displaced it.
        _ = ClientState.Current;
        Assert.Throws<InvalidOperationException>(() => host.Engine.HostedState = new object());
        Assert.Throws<InvalidOperationException>(() => GameEngine.ClaimHostedState(typeof(object)));
        Assert.Same(host.State, ClientState.Current);
    }

    [Fact]
    public void The_resume_log_and_the_manifest_tables_of_one_engine_are_not_another_engines()
    {
        using var first = new HeadlessHost();
        Directory.CreateDirectory(Path.GetDirectoryName(GameConfig.AssetsUpdateFinishPath)!);
        // Each line is a path and a hash split by '#': here the key "ui/login.asset" gets the
        // value "abc".
        File.WriteAllText(GameConfig.AssetsUpdateFinishPath, "ui/login.asset#abc\n");
        BundleLoadHelper.BundleUpdateFinishTxtCheck();
        Assert.Equal("abc", BundleLoadHelper.AssetsUpdateFinishDic["ui/login.asset"]);
        // Any type other than the default would do; the second engine must still answer Material.
        ABLoadManager.MaterialType = typeof(string);

        using var second = new HeadlessHost();
        Assert.Empty(BundleLoadHelper.AssetsUpdateFinishDic);
        Assert.Empty(BundleLoader.bundleHashDic);
        Assert.Empty(BundleLoader.allDependencies);
        Assert.Equal(typeof(Korvane.Engine.Rendering.Material), ABLoadManager.MaterialType);
        first.Engine.MakeCurrent();
        Assert.Single(BundleLoadHelper.AssetsUpdateFinishDic);
    }
}
