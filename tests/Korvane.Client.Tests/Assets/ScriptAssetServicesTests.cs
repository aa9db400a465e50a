/*
 * Calls the services of LuaManager from Lua scripts and from C#, and checks them in Lua globals,
 * the scene, the event dispatcher and the log. The constructor writes two bundles, switches Asset
 * to bundle loading and publishes one LuaManager as the Lua global mgr, so scripts and C# act on
 * the same instance. Scripts leave their results in globals; the tests step the engine until such
 * a global is set and then read it.
 */
using System.Globalization;
using Korvane.Client.Account;
using Korvane.Client.Assets;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Lua;
using Korvane.Lua.Binding;
using static Korvane.Client.Tests.Assets.BundleSetFixture;

namespace Korvane.Client.Tests.Assets;

/// <summary>The script manager's asset, event, system and diagnostics services, called from Lua and from C#.</summary>
public sealed class ScriptAssetServicesTests : IDisposable
{
    /// <summary>
    /// Each folder under ui gets its own package, so UI/Login/Title and UI/Login/LoginPanel share
    /// ui/login, while everything under fx goes into fx/all.
    /// </summary>
    private const string Rules = """
        assets/res/ui/([a-z]+)/.* => ui/{0}
        assets/res/fx/.* => fx/all
        """;

    private readonly BundleSetFixture _f = new();
    private readonly LuaState _lua = new();
    private readonly LuaManager _mgr;

    public ScriptAssetServicesTests()
    {
        _f.Write(Rules, new[]
        {
            new Bundle("ui/login.asset", new[]
            {
                ("assets/res/ui/login/loginpanel.prefab", "template", """{"name":"LoginPanel","position":[5,6,7],"children":[{"name":"Title"}]}"""),
                ("assets/res/ui/login/title.txt", "text", "title"),
            }),
            new Bundle("fx/all.asset", new[] { ("assets/res/fx/boom.prefab", "template", """{"name":"boom"}""") }),
        });
        Asset.Initialize("Assets/Res", LoadType.AssetBundle, false);
        _mgr = new SceneObject("GameManager").AddComponent<LuaManager>();
        // Scripts can use the members of bound types: LuaManager for mgr itself and TextResource
        // for asset.Text.
        new LuaBindList().Add<LuaManager>().Add<TextResource>().Install(_lua);
        _lua.SetGlobal("mgr", _mgr);
        _lua.Log = _ => { };
    }

    public void Dispose()
    {
        _lua.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Turns a function expression into a C# handle: "function() end" runs as the chunk "return
    /// function() end", whose first result is the function.
    /// </summary>
    private LuaFunction Function(string body) => (LuaFunction)_lua.DoString("return " + body)![0]!;

    [Fact]
    public void Scripts_load_through_the_script_manager()
    {
        // The global immediately copies got right after the call. It must still be nil, which
        // reads as null in C#, to show that a first load does not answer within the call.
        _lua.DoString("""
            got = nil
            mgr:BundleLoadAsync("UI/Login/Title", function(asset) got = asset.Text end)
            immediately = got
            """);
        Assert.Null(_lua.GetGlobal("immediately"));
        _f.StepUntil(() => _lua.GetGlobal("got") is not null);
        Assert.Equal("title", _lua.GetGlobal("got"));

        // Title has been loaded twice by now, once above and once here, and each load takes a
        // reference, so it needs two deletes. LoginPanel was loaded once and needs one. After that
        // no bundle may be held.
        _lua.DoString("""
            cached = nil
            mgr:BundleLoadAsync("UI/Login/Title", function(asset) cached = asset.Text end)
            sync = nil
            mgr:BundleLoadSync("UI/Login/LoginPanel", function(asset) sync = asset end)
            exists = mgr:IsBundleExsit("UI/Login/LoginPanel")
            mgr:BundleDelete("UI/Login/Title")
            mgr:BundleDelete("UI/Login/Title")
            mgr:BundleDelete("UI/Login/LoginPanel")
            """);
        Assert.Equal("title", _lua.GetGlobal("cached")); // already loaded: within the call
        Assert.NotNull(_lua.GetGlobal("sync"));
        Assert.Equal(true, _lua.GetGlobal("exists"));
        Assert.Equal(0, AssetRef.Count("UI/Login/Title"));
        Assert.Empty(HeldBundles());
    }

    [Fact]
    public void Missing_asset_reaches_the_function_as_nothing()
    {
        // The called flag is needed because value is nil both when the function got nothing and
        // when it never ran.
        _lua.DoString("""
            called = false
            mgr:BundleLoadAsync("UI/Login/Nothing", function(asset) called = true; value = asset end)
            """);
        _f.StepUntil(() => Equals(_lua.GetGlobal("called"), true));
        Assert.Null(_lua.GetGlobal("value"));
    }

    [Fact]
    public void Create_makes_an_instance_under_the_parent()
    {
        // The parent's layer 5 must reach the instance and its child, and the template's position
        // 5,6,7 must be reset to zero under the parent.
        var parent = new SceneObject("Root") { Layer = 5 };
        _lua.SetGlobal("parent", parent);
        // select('#', ...) counts arguments, so it tells a call without arguments, 0, from a call
        // with an explicit nil, 1. The text asset cannot be instantiated and gives 0.
        _lua.DoString("""
            calls = 0
            mgr:BundleCreateAsync("UI/Login/LoginPanel", parent, function(o) made = o; calls = calls + 1 end)
            mgr:BundleCreateAsync("UI/Login/Title", parent, function(...) textArgs = select('#', ...) end)
            """);
        _f.StepUntil(() => _lua.GetGlobal("made") is not null && _lua.GetGlobal("textArgs") is not null);
        var made = (SceneObject)_lua.GetGlobal("made")!;
        Assert.Equal(1, Convert.ToInt32(_lua.GetGlobal("calls"), CultureInfo.InvariantCulture));
        Assert.Same(parent.Transform, made.Transform.Parent);
        Assert.Equal(System.Numerics.Vector3.Zero, made.Transform.LocalPosition); // placement reset
        Assert.Equal(5, made.Layer);
        Assert.Equal(5, made.Transform.GetChild(0).SceneObject.Layer);
        Assert.Equal(0.0, Convert.ToDouble(_lua.GetGlobal("textArgs"), CultureInfo.InvariantCulture)); // not a template: no argument
    }

    [Fact]
    public void Effects_above_level_one_come_back_active_without_variants()
    {
        // Level 3 gives the plain effect: active, without children, and no reference to a _Mid
        // variant was ever made. The missing effect is only logged; its function is not called, so
        // scripts cannot rely on a callback to notice the failure.
        _lua.DoString("""
            mgr:LoadEffectAsset("Fx/boom", 3, function(o) effect = o end)
            mgr:LoadEffectAssetAndInstance("Fx/none", 1, function(o) missing = true end)
            """);
        _f.StepUntil(() => _lua.GetGlobal("effect") is not null);
        var effect = (SceneObject)_lua.GetGlobal("effect")!;
        Assert.True(effect.ActiveSelf);
        Assert.Equal(0, effect.Transform.ChildCount);
        _f.StepUntil(() => _f.Logged("特效资源不存在:Fx/none"));
        Assert.Null(_lua.GetGlobal("missing"));
        Assert.False(AssetRef.Known("Fx/boom_Mid"));
    }

    [Fact]
    public void Event_services()
    {
        // The counters show which listener ran; flag keeps the first event argument.
        int joystick = 0, skip = 0;
        object? flag = null;
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Joystick_IsUse, p => { joystick++; flag = p[0]; });
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Skip, _ => skip++);

        _mgr.SetJoystickIsUse(false);
        Assert.Equal(1, joystick);
        Assert.Equal(false, flag);
        // Command 1005 raises Event_Skip, as the skip counter shows.
        _mgr.SendCommond(1005);
        Assert.Equal(1, skip);

        // After these two calls the joystick listener is silent, so its count stays at 1, while
        // the skip listener still runs and reaches 2. Unregistering one event must leave the
        // others alone.
        _mgr.UnRegisterEvent(999);
        _mgr.UnRegisterEvent(27);
        _mgr.SetJoystickIsUse(true);
        Assert.Equal(1, joystick);
        _mgr.SendCommond(1005);
        Assert.Equal(2, skip);
        // The dispatcher is static, so the remaining listener is taken off before the test ends.
        _mgr.UnRegisterEvent(1005);
    }

    [Fact]
    public void Check_files_append_in_call_order()
    {
        // Each call appends its text and an empty line to ResCheck/check.txt, so two calls give
        // "first", a blank line, "第二" and a blank line.
        _mgr.WriteDescToTxt("check", "first");
        _mgr.WriteDescToTxt("check", "第二");
        string file = Path.Combine(_f.PersistentDir, "ResCheck", "check.txt");
        Assert.Equal("first\n\n第二\n\n", File.ReadAllText(file));
        // A name that leaves the folder is refused with an exception. ResCheck/../escape.txt would
        // be escape.txt in the persistent folder, so that is where the test looks for a stray
        // file.
        Assert.Throws<ArgumentException>(() => _mgr.WriteDescToTxt("../escape", "x"));
        Assert.False(File.Exists(Path.Combine(_f.PersistentDir, "escape.txt")));
    }

    [Fact]
    public void The_frame_rate_reads_the_probe_with_two_decimals_and_answers_zero_with_a_warning_without_one()
    {
        // Without a counter in the scene the answer is still a well-formed "0.00", so scripts can
        // show it, and a warning is logged.
        _lua.DoString("before = mgr:GetFpsValue()");
        Assert.Equal("0.00", _lua.GetGlobal("before"));
        Assert.True(_f.Logged("no frame-rate probe"));

        new SceneObject("FPS").AddComponent<Korvane.Client.DevTools.FPSCounter>();
        // The counter needs some frames before it has a value, so the test steps until the text
        // changes from "0.00".
        _f.StepUntil(() => _mgr.GetFpsValue() != "0.00");
        _lua.DoString("after = mgr:GetFpsValue()");
        string after = (string)_lua.GetGlobal("after")!;
        Assert.Matches(@"^\d+\.\d\d$", after);
        Assert.True(double.Parse(after, CultureInfo.InvariantCulture) > 0);
    }

    [Fact]
    public void The_battery_overlay_is_added_once_on_the_managers_object_and_switched()
    {
        // The first call adds the component to the manager's own object; later calls only switch
        // its Enabled flag.
        _lua.DoString("mgr:BatteryEnabledShow(true)");
        var overlay = _mgr.SceneObject.GetComponent<Korvane.Client.DevTools.BatteryTest>();
        Assert.NotNull(overlay);
        Assert.True(overlay!.Enabled);

        _lua.DoString("mgr:BatteryEnabledShow(false)");
        Assert.False(overlay.Enabled);
        _mgr.BatteryEnabledShow(true);
        Assert.True(overlay.Enabled);
        // Collects all overlays on the object to show that switching it on again did not add a
        // second one.
        var all = new List<Korvane.Client.DevTools.BatteryTest>();
        _mgr.SceneObject.GetComponents(all);
        Assert.Single(all);

        // Hidden before it was ever shown: added, and off.
        var other = new SceneObject("Other").AddComponent<LuaManager>();
        other.BatteryEnabledShow(false);
        Assert.False(other.SceneObject.GetComponent<Korvane.Client.DevTools.BatteryTest>()!.Enabled);
    }

    [Fact]
    public void The_kit_counters_read_the_fresh_registry_as_zero_then_follow_a_loader()
    {
        // Zero here relies on a registry with nothing left over from other tests.
        Assert.Equal(0, _mgr.GetResMgrCacheValue());
        Assert.Equal(0, _mgr.GetResMgrWaitValue());
        Assert.Equal(0, _mgr.GetResMgrUnUseValue());

        var loader = Korvane.Client.Assets.Pellam.ResLoader.Allocate();
        loader.Add2Load("resources://nothing-here");
        Assert.Equal(1, _mgr.GetResMgrCacheValue());
        Assert.Equal(1, _mgr.GetResMgrWaitValue());
        Assert.Equal(0, _mgr.GetResMgrUnUseValue());
        _lua.DoString("n = mgr:GetResMgrCacheValue() w = mgr:GetResMgrWaitValue() u = mgr:GetResMgrUnUseValue()");
        Assert.Equal(new[] { 1.0, 1.0, 0.0 }, new[] { "n", "w", "u" }.Select(g => Convert.ToDouble(_lua.GetGlobal(g), System.Globalization.CultureInfo.InvariantCulture)));

        // Recycling turns the resource from held to unused at once; the registry drops it in the
        // next engine step.
        loader.Recycle2Cache();
        Assert.Equal(1, _mgr.GetResMgrUnUseValue());
        _f.Engine.Step();
        Assert.Equal(0, _mgr.GetResMgrCacheValue());
    }

    [Fact]
    public void Disconnect_socket_closes_the_game_connection_and_empties_the_queue_only_with_a_network_manager()
    {
        // Takes out any network manager registered earlier, so that the first call really runs
        // without one. The event queue is static and accepts events with no manager present, so
        // one event stays pending.
        AppFacade.Instance.RemoveManager(ManagerName.Network);
        NetworkManager.AddEvent(104, new ByteBuffer(new byte[] { 1 }));
        _mgr.DisconnectSocket(); // no network manager: nothing
        Assert.Equal(1, NetworkManager.PendingEvents);

        var network = _mgr.SceneObject.AddComponent<NetworkManager>();
        AppFacade.Instance.AddManager(ManagerName.Network, network);
        try
        {
            _mgr.DisconnectSocket();
            Assert.Equal(0, NetworkManager.PendingEvents);
        }
        finally
        {
            // The facade is shared by the whole process, so the manager is removed even when the
            // check above fails; otherwise later tests would find it.
            AppFacade.Instance.RemoveManager(ManagerName.Network);
        }
    }

    /// <summary>
    /// UnRef disposes the handle itself, so a caller must not use the function afterwards.
    /// </summary>
    [Fact]
    public void UnRef_releases_the_function()
    {
        LuaFunction f = Function("function() end");
        _mgr.UnRef(f);
        Assert.True(f.IsDisposed);
    }
}
