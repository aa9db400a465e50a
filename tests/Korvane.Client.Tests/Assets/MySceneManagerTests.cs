/*
 * Runs MySceneManager inside a headless engine with real Lua scripts, stepping frames by hand to
 * see when each stage of a scene change happens. The constructor starts the application, then
 * installs a Lua GlobalManager that records each call and answers the loading screen's opening,
 * and a scene source that knows three names. Tests start a change from C# or Lua, step with
 * FramesUntil, and compare the recorded calls, the flow log, the reference counts and IsLoading.
 * Much of the state is static, so it is cleared before and after each test.
 */
using Korvane.Client.Assets;
using Korvane.Client.Config;
using Korvane.Client.Cutscene;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Data;

namespace Korvane.Client.Tests.Assets;

/// <summary>The scene-change handshake with the scripts' loading screen, frame by frame.</summary>
public sealed class MySceneManagerTests : IDisposable
{
    // Every GlobalManager call is recorded; the loading screen "opens" at once unless holdOpen is set.
    private const string LoadingScreen = """
        calls = {}
        holdOpen = false
        GlobalManager = {}
        local function record(name) GlobalManager[name] = function() calls[#calls + 1] = name end end
        for _, name in ipairs({ "OnUICloseAll", "OnSceneLoadingFinish", "OnCloseUILoading", "OnLoadingUIClosed" }) do record(name) end
        function GlobalManager.OnOpenUILoading()
          calls[#calls + 1] = "OnOpenUILoading"
          if not holdOpen then MySceneManager.Instance:UiLoadingOpenSuccessCallBack() end
        end
        """;

    private readonly FrameFixture _fx = new();
    private readonly LuaManager _host;
    private readonly MySceneManager _scenes;
    private readonly List<string> _prompts = new();

    public MySceneManagerTests()
    {
        BaseConfigXml.Instance.ConfigData = new BaseConfigData { LogEnabled = "1", ChannelId = "100" };
        _ = new SceneObject(ManagerName.Game);
        AppFacade.Instance.StartUp();
        // Reference counts, the additive list and the error box are static; leftovers from another
        // test would upset the exact counts and the prompt list below.
        AssetRef.Clear();
        ABLoadManager.addtiveScene.Clear();
        BundleLoadHelper.BundleErrorPromptClose();
        // A static event: without the matching removal in Dispose, later prompts would still reach
        // this instance's list.
        BundleLoadHelper.ErrorPromptShown += _prompts.Add;
        _host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        _scenes = AppFacade.Instance.GetManager<MySceneManager>(ManagerName.SceneMgr)!;
        // Needs the Lua state of the manager fetched above, and must run before the first
        // SceneChange, which calls into GlobalManager at once.
        _host.Lua!.DoString(LoadingScreen);
        // Each known scene holds two objects, such as "arena" and "arenaExtra". Other names answer
        // null, which is how the "nowhere" test gets its failed load.
        _fx.Engine.SceneSources.Add(name => name is "arena" or "login" or "fight"
            ? SceneData.Parse($$"""{"sceneName":"{{name}}","objects":[{"name":"{{name}}"},{"name":"{{name}}Extra"}]}""")
            : null);
    }

    public void Dispose()
    {
        BundleLoadHelper.ErrorPromptShown -= _prompts.Add;
        BundleLoadHelper.BundleErrorPromptClose();
        AssetRef.Clear();
        _fx.Dispose();
    }

    private List<string> Calls()
    {
        string text = _host.Lua!.DoString("return table.concat(calls, ';')")?[0] as string ?? "";
        // Splitting an empty text would give one empty entry, so no calls has to be answered as an
        // empty list.
        return text.Length == 0 ? [] : text.Split(';').ToList();
    }

    private string SceneLog() => MyDebugger.GetLogCache(MySceneManager.LogChannel)?.GetAllLog() ?? "";

    /// <summary>Steps frames one at a time; answers the frame (1-based) after which the call first shows.</summary>
    private int FramesUntil(string call, int limit = 30)
    {
        // The check follows the step, so a call that was already recorded beforehand is answered
        // as frame 1, not 0.
        for (int i = 1; i <= limit; i++)
        {
            _fx.Frame();
            if (Calls().Contains(call)) return i;
        }
        Assert.Fail($"{call} was not called within {limit} frames; calls: {string.Join(", ", Calls())}");
        // Not reached, since Assert.Fail throws; the method needs a return here to compile.
        return -1;
    }

    [Fact]
    public void A_change_runs_the_handshake_in_order_and_closes_in_the_third_frame_after_the_load()
    {
        // Two objects in the outgoing scene, one marked to survive: the load must destroy the
        // other and leave this one alive.
        var survivor = new SceneObject("kept");
        survivor.SurviveSceneChanges();
        var old = new SceneObject("old");

        _scenes.SceneChange("arena");
        Assert.Equal(1, _scenes.IsLoading);
        Assert.Equal("arena", _scenes.SceneName);
        Assert.Equal("assets/art/scenes/arena", _scenes.SceneAssetBundleName);
        // No frame has run yet: the scripts answer the opening inside OnOpenUILoading, so the
        // close-all call follows within SceneChange itself.
        Assert.Equal(["OnOpenUILoading", "OnUICloseAll"], Calls());

        int finish = FramesUntil("OnSceneLoadingFinish");
        // frame 1: settings, preloads, the load starts; frame 2: the load is seen done; frames 3 to 5: collections.
        Assert.Equal(5, finish);
        // The two closing calls are already here although stepping stopped at the finish call, so
        // all three came in that fifth frame.
        Assert.Equal(["OnOpenUILoading", "OnUICloseAll", "OnSceneLoadingFinish", "OnCloseUILoading", "OnLoadingUIClosed"], Calls());
        Assert.Equal(0, _scenes.IsLoading);

        Assert.Equal("arena", _fx.Engine.ActiveScene.Name);
        Assert.True(survivor.IsAlive);
        Assert.False(old.IsAlive);
        Assert.NotNull(_fx.Engine.Find("arenaExtra"));
        Assert.Equal(1, AssetRef.Count("assets/art/scenes/arena"));

        // Read after the change is over, so these are the values it leaves behind, not those used
        // while loading.
        LoadingSettings loading = _fx.Engine.Loading;
        Assert.Equal(LoadingPriority.Normal, loading.BackgroundPriority);
        Assert.Equal(16, loading.AsyncUploadTimeSliceMs);
        Assert.Equal(16, loading.AsyncUploadBufferSizeMb);
        Assert.True(loading.AsyncUploadPersistentBuffer);

        string log = SceneLog();
        string[] flow = ["Flow1-->> Begin SceneChange -->> arena", "Flow2-->> UiLoadingOpenSuccessCallBack", "Flow4-->> Change Scene = arena",
            "Flow5-->> Finish SceneChange -->> arena", "Flow6-->> OnCloseUILoading"];
        // IndexOf answers -1 for a missing line, which is never greater than the last position, so
        // one comparison catches both a missing and a misplaced line. Flow3 is not listed because
        // DoLoadRes, which is not called here, belongs to it.
        int at = -1;
        foreach (string line in flow)
        {
            int next = log.IndexOf(line, StringComparison.Ordinal);
            Assert.True(next > at, line + " missing or out of order in:\n" + log);
            at = next;
        }
        string assets = MyDebugger.GetLogCache(MySceneManager.AssetLogChannel)!.GetAllLog();
        Assert.Contains("[AAA开始切换场景...]++:arena", assets);
        Assert.Contains("[BBB切换场景完毕...]++:arena", assets);
    }

    [Fact]
    public void Entering_login_never_reports_the_loading_screen_closed()
    {
        _scenes.SceneChange("login");
        FramesUntil("OnCloseUILoading");
        // Extra frames give a late OnLoadingUIClosed the chance to show up; for "arena" it comes
        // in the same frame as OnCloseUILoading.
        _fx.Frame(3);
        Assert.Equal(["OnOpenUILoading", "OnUICloseAll", "OnSceneLoadingFinish", "OnCloseUILoading"], Calls());
        Assert.Equal(0, _scenes.IsLoading);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_name_only_logs(string? name)
    {
        // A change sets 1 when it starts and 0 when it ends, so a 7 that is still there proves
        // that neither happened. The begin line is logged all the same.
        _scenes.IsLoading = 7;
        _scenes.SceneChange(name);
        _fx.Frame(3);
        Assert.Empty(Calls());
        Assert.Equal(7, _scenes.IsLoading);
        Assert.Equal("login", _scenes.SceneName);
        Assert.Contains("Flow1-->> Begin SceneChange -->> ", SceneLog());
    }

    [Fact]
    public void The_loading_screen_waits_for_the_map_preload_and_closes_the_frame_after_it()
    {
        // Set before the change and still honoured afterwards, so SceneChange does not reset the
        // flag. The scene finishes loading, but the screen stays open and IsLoading stays 1 for as
        // long as it is false.
        _host.Lua!.DoString("MySceneManager.Instance:NotifyMapPreLoadFinish(false)");
        Assert.False(_scenes.BMapPreLoadFinish);
        _scenes.SceneChange("arena");
        FramesUntil("OnSceneLoadingFinish");
        _fx.Frame(10);
        Assert.DoesNotContain("OnCloseUILoading", Calls());
        Assert.Equal(1, _scenes.IsLoading);

        _host.Lua.DoString("MySceneManager.Instance.BMapPreLoadFinish = true");
        // Setting the flag closes nothing by itself; the manager notices it in its next frame.
        Assert.DoesNotContain("OnCloseUILoading", Calls());
        _fx.Frame();
        Assert.Equal(["OnOpenUILoading", "OnUICloseAll", "OnSceneLoadingFinish", "OnCloseUILoading", "OnLoadingUIClosed"], Calls());
        Assert.Equal(0, _scenes.IsLoading);
    }

    [Fact]
    public void Nothing_is_loaded_before_the_scripts_answer_that_their_screen_is_open()
    {
        _host.Lua!.DoString("holdOpen = true");
        _scenes.SceneChange("arena");
        _fx.Frame(5);
        // OnUICloseAll is absent, because it is called only once the scripts have answered, and no
        // reference to the scene is counted either.
        Assert.Equal(["OnOpenUILoading"], Calls());
        Assert.Equal(0, AssetRef.Count("assets/art/scenes/arena"));
        Assert.NotEqual("arena", _fx.Engine.ActiveScene.Name);

        _host.Lua.DoString("MySceneManager.Instance:UiLoadingOpenSuccessCallBack()");
        // The same five frames as in an ordinary change, counted from the answer: the frames spent
        // waiting did not advance the load.
        Assert.Equal(5, FramesUntil("OnSceneLoadingFinish"));
    }

    [Fact]
    public void Listed_assets_and_scenes_are_loaded_and_counted_under_their_texts()
    {
        // The second argument lists assets and the third scenes; the last one sets IsBattle. The
        // number 42 is counted under its text "42". The timeline path gains the prefix
        // "Assets/Res/" and is counted under the longer form only, while the path that already
        // starts with "Assets/" is kept as written.
        _host.Lua!.DoString("""
            MySceneManager.Instance:SceneChange("fight",
              { "Prefabs/UI/Fight/Hud", 42 },
              { "Cut/TimeLineScence/Scenes/intro", "Assets/Art/Scenes/side" },
              nil, nil, true)
            """);
        Assert.True(_scenes.IsBattle);
        FramesUntil("OnCloseUILoading");
        Assert.Equal(1, AssetRef.Count("assets/art/scenes/fight"));
        Assert.Equal(1, AssetRef.Count("Prefabs/UI/Fight/Hud"));
        Assert.Equal(1, AssetRef.Count("42"));
        Assert.Equal(1, AssetRef.Count("Assets/Res/Cut/TimeLineScence/Scenes/intro"));
        Assert.Equal(0, AssetRef.Count("Cut/TimeLineScence/Scenes/intro"));
        Assert.Equal(1, AssetRef.Count("Assets/Art/Scenes/side"));
        Assert.Contains(_fx.Log, e => e.Message == "AddSceneResToLoad:Assets/Res/Cut/TimeLineScence/Scenes/intro");
    }

    [Fact]
    public void A_change_empties_the_pose_cache_the_additive_list_and_the_open_box()
    {
        AniamtionTools.bonePaths["cutA" + "hero"] = new(new(), new Korvane.Engine.Animation.AnimationClip("cutAhero"));
        ABLoadManager.addtiveScene.Add("side");
        BundleLoadHelper.BundleErrorPrompt("some box"); // the box template loads through the asset API, which this fixture lacks
        Assert.Equal(["some box"], _prompts);

        _scenes.SceneChange("arena");

        // No frame has been stepped, so all three leftovers are gone within the SceneChange call,
        // before the new scene is loaded.
        Assert.Empty(AniamtionTools.bonePaths);
        Assert.Empty(ABLoadManager.addtiveScene);
        Assert.False(BundleLoadHelper.IsErrorPromptOpen);
    }

    [Fact]
    public void A_scene_that_cannot_be_loaded_closes_the_loading_screen_with_the_fatal_box()
    {
        _scenes.SceneChange("nowhere");
        FramesUntil("OnCloseUILoading");
        // A failed load skips OnSceneLoadingFinish and OnLoadingUIClosed but still closes the
        // screen and sets IsLoading back to 0, so the player is not left behind a loading screen.
        Assert.Equal(["OnOpenUILoading", "OnUICloseAll", "OnCloseUILoading"], Calls());
        Assert.Equal(0, _scenes.IsLoading);
        Assert.Contains(_fx.Errors, e => e.Contains("MySceneManager: the scene 'nowhere' could not be loaded", StringComparison.Ordinal));
        Assert.Equal(["场景【nowhere】加载失败"], _prompts);
    }

    [Fact]
    public void An_additive_load_calls_the_function_with_the_object_named_like_the_last_segment()
    {
        // The starting "none" tells a function that was not called from one called without an
        // object, which would store "nil".
        _host.Lua!.DoString("""
            found = "none"
            MySceneManager.Instance:LoadAdditiveScene("Assets/Art/Scenes/arena", function(root) found = root and root.Name or "nil" end)
            """);
        Assert.Equal("none", _host.Lua.DoString("return found")![0]);
        _fx.Frame(3);
        Assert.Equal("arena", _host.Lua.DoString("return found")![0]);
        Assert.NotNull(_fx.Engine.GetScene("arena"));
        // The scene that was active before must still be loaded, which sets an additive load apart
        // from a change.
        Assert.Contains(_fx.Engine.LoadedScenes, s => s.Name != "arena");
    }

    [Fact]
    public void A_caching_loader_fires_event_11_with_its_progress_every_frame_until_DoLoadRes_loads_it_and_enters_the_scene()
    {
        var progress = new List<object>();
        // Kept in a variable so that RemoveEvent in the finally block gets the same delegate that
        // was added.
        Action<object[]> handler = payload => progress.Add(payload[0]);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Resource_Cache, handler);
        try
        {
            _fx.Frame();
            Assert.Empty(progress); // no loader: the event never fires
            var loader = Korvane.Client.Assets.Pellam.ResLoader.Allocate();
            loader.Add2Load("resources://no-such-resource");
            _scenes.SetCacheLoader(loader, true);
            _fx.Frame();
            _fx.Frame();
            // One event per frame, two frames stepped; progress stays at 0 because nothing is
            // loaded before DoLoadRes.
            Assert.Equal(new object[] { 0f, 0f }, progress);

            _scenes.DoLoadRes();
            Assert.False(_scenes.IsCaching);
            Assert.Contains("Flow3-->> DoLoadRes", SceneLog());
            // The resource does not exist, yet it no longer counts as waiting, so a missing
            // resource does not hold up the entry into the scene.
            Assert.Equal(0, loader.WaitCount); // loaded within the call
            _fx.Frame();
            // Still the two earlier events: with IsCaching off, the frame after DoLoadRes adds
            // none.
            Assert.Equal(2, progress.Count);
            FramesUntil("OnCloseUILoading");
            // SceneChange was not called here, so the scene entered is the manager's initial name,
            // "login".
            Assert.Contains("Flow5-->> Finish SceneChange -->> login", SceneLog());
            loader.Recycle2Cache();
        }
        finally
        {
            // The dispatcher and its handlers outlive the test, so they are detached even when an
            // assertion above fails.
            EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Resource_Cache, handler);
            _scenes.SetCacheLoader(null, false);
        }
    }

    [Fact]
    public void GetRoleRes_reads_roles_of_paths_and_path_tables_and_keeps_the_first_list_of_a_key()
    {
        // Four entries: a hero with one path and a table of two, giving three paths in order; a
        // second hero, which is ignored; a plain string, which is no role; and a mage whose 5 is
        // neither path nor table, which leaves an empty list under its key. Bad entries log an
        // error without stopping the walk.
        var roles = (Korvane.Lua.LuaTable)_host.Lua!.DoString("""
            return { { "hero", "Role/Hero/Body", { "Role/Hero/Weapon", "Role/Hero/Fx" } }, { "hero", "Role/Other" }, "not a role", { "mage", 5 } }
            """)![0]!;
        var map = _scenes.GetRoleRes(roles)!;
        Assert.Equal(new[] { "Role/Hero/Body", "Role/Hero/Weapon", "Role/Hero/Fx" }, map["hero"]);
        Assert.Empty(map["mage"]);
        lock (_fx.Log) Assert.Contains(_fx.Log, e => e.Message.Contains("GetRoleRes错误：资源LuaTable == null !!!!!!"));
        Assert.Null(_scenes.GetRoleRes(null));
        roles.Dispose();
    }
}
