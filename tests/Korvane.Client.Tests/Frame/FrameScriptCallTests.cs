/*
 * Replaces the script side with Lua stubs that append to a global calls table, then drives the
 * client through messages, the resource hand-over, focus changes and scripted input. The
 * constructor starts the facade first and runs Recorder afterwards, because the Lua state belongs
 * to the LuaManager that start-up creates. Calls reads the table back in order, so a test can
 * check the sequence of calls as well as their arguments.
 */
using System.Numerics;
using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Input;

namespace Korvane.Client.Tests.Frame;

/// <summary>What the frame calls in the scripts: socket frames, the hand-over, focus and the console gestures.</summary>
public sealed class FrameScriptCallTests : IDisposable
{
    // Every call of a GlobalManager or Network function is recorded as "name(arg,arg)".
    private const string Recorder = """
        calls = {}
        local function recorder(module, name)
          module[name] = function(...)
            local parts = {}
            for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end
            calls[#calls + 1] = name .. "(" .. table.concat(parts, ",") .. ")"
          end
        end
        GlobalManager = {}
        for _, name in ipairs({ "SendLuaCurrentSceneValue", "SetSettingValueByDevice", "SettingValueRefresh",
                                "OnApplicationFocus", "OnApplicationPause", "OnNoticeToolsShow", "OnNoticeGMShow" }) do
          recorder(GlobalManager, name)
        end
        Network = {}
        for _, name in ipairs({ "Start", "Unload" }) do recorder(Network, name) end
        Network.OnSocket = function(key, buffer)
          calls[#calls + 1] = "OnSocket(" .. tostring(key) .. "," .. type(buffer) .. ")"
        end
        """;

    /// <summary>
    /// Differs from the default 1280 by 720, so that 1600,900 in a recorded call must come from
    /// this screen.
    /// </summary>
    private readonly FrameFixture _fx = new(width: 1600, height: 900);
    private readonly LuaManager _host;

    public FrameScriptCallTests()
    {
        // Start-up needs LogEnabled to be an integer; otherwise it stops before event 13.
        BaseConfigXml.Instance.ConfigData = new BaseConfigData { LogEnabled = "1", ChannelId = "100" };
        _ = new SceneObject(ManagerName.Game);
        AppFacade.Instance.StartUp();
        _host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        _host.Lua!.DoString(Recorder);
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Entries are joined with ';' in Lua and split again here, so no recorded entry may contain
    /// one. An empty table gives an empty list, where a plain Split would give one empty string.
    /// </summary>
    private List<string> Calls()
    {
        var table = _host.Lua!.DoString("return table.concat(calls, ';')")?[0] as string ?? "";
        return table.Length == 0 ? [] : table.Split(';').ToList();
    }

    [Fact]
    public void Dispatch_message_hands_key_and_buffer_to_Network_OnSocket_and_an_empty_body_calls_nothing()
    {
        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, null);
        // Only this message leaves a trace. The buffer reaches Lua as userdata, so the stub
        // records its type and not its bytes.
        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, new KeyValuePair<int, ByteBuffer>(101, new ByteBuffer([1, 2, 3])));
        Assert.Equal(["OnSocket(101,userdata)"], Calls());
    }

    [Fact]
    public void The_hand_over_runs_the_scripts_then_pushes_screen_and_settings_and_fires_event_9()
    {
        string data = Util.DataPath;
        Directory.CreateDirectory(Path.Combine(data, "Network"));
        // Both files must be on disk before OnResourceInited loads them. Network.lua only records
        // that it ran and leaves the stubbed Network table alone, so the following Start call is
        // recorded too.
        File.WriteAllText(Path.Combine(data, "Main.lua"), "Main = { New = function() calls[#calls + 1] = 'Main.New()' end }");
        File.WriteAllText(Path.Combine(data, "Network", "Network.lua"), "calls[#calls + 1] = 'Network.lua'");
        bool loaded = false;
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Lua_LoadFinish, _ => loaded = true);

        AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)!.OnResourceInited();

        Assert.Equal(["Main.New()", "Network.lua", "Start()", "SendLuaCurrentSceneValue(1600,900)", "SetSettingValueByDevice()"], Calls());
        Assert.True(loaded);
        string flow = MyDebugger.GetLogCache(DebugPro.ChannelFlow)!.GetAllLog();
        Assert.Contains("#[ LuaManager.InitStart() ]#", flow);
        Assert.Contains("#[ LuaManager.DoFile(GameAssetCache.LUA_NETWORK_PATH) ]#", flow);
        Assert.Contains("#[ NetManager.OnInit() ]#", flow);
    }

    [Fact]
    public void A_player_who_has_logged_in_before_gets_the_stored_settings_refreshed()
    {
        // With 0 stored, the hand-over ends in SettingValueRefresh; in the test above, where
        // nothing is stored, it ends in SetSettingValueByDevice.
        ToolsPlayerPrefs.SetInt("Login_IsFirst", 0);
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Util.DataPath).FullName, "Main.lua"), "Main = { New = function() end }");
        Directory.CreateDirectory(Path.Combine(Util.DataPath, "Network"));
        // An empty file is enough, because Recorder has already defined Network.Start.
        File.WriteAllText(Path.Combine(Util.DataPath, "Network", "Network.lua"), "");
        AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)!.OnResourceInited();
        Assert.Equal("SettingValueRefresh()", Calls().Last());
    }

    [Fact]
    public void Focus_and_pause_reach_GlobalManager_after_event_2004()
    {
        // Writes into the same table as the stubs, which makes the order of event and script call
        // visible.
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_OnApplicationFocusNotice, _ => _host.Lua!.DoString("calls[#calls + 1] = 'event 2004'"));
        _fx.Engine.SetFocus(false);
        // Pausing adds one script call and no second event 2004.
        _fx.Engine.SetPaused(true);
        Assert.Equal(["event 2004", "OnApplicationFocus(false)", "OnApplicationPause(true)"], Calls());
    }

    [Fact]
    public void The_tools_and_GM_gestures_call_GlobalManager_only_while_IsShowGM_is_1()
    {
        _ = new SceneObject("Console").AddComponent<MyDebugger>();
        _fx.Frame();

        // Left Shift + Tab, G and M held for two frames, then a fourth finger.
        void Gestures()
        {
            // Shift goes down a frame before Tab, so it is already held when Tab arrives.
            _fx.Input.PressKey(Key.LeftShift);
            _fx.Frame();
            _fx.Input.PressKey(Key.Tab);
            _fx.Frame(2);
            _fx.Input.ReleaseAll().PressKey(Key.G).PressKey(Key.M);
            _fx.Frame(2);
            _fx.Input.ReleaseAll();
            // One finger is added per frame and none is lifted, so the count reaches four only on
            // the last pass.
            for (int i = 0; i < 4; i++)
            {
                _fx.Input.TouchDown(i, new Vector2(100 * i, 100));
                _fx.Frame();
            }
            // Leaves nothing held, so the second run starts from the same input state as the
            // first.
            _fx.Input.ReleaseAll();
            _fx.Frame();
        }

        // The same gestures run twice, so only IsShowGM can explain the different results.
        Gestures();
        Assert.Empty(Calls());

        GameConfig.IsShowGM = 1;
        Gestures();
        // Shift and Tab count once although held for two frames, G and M count once in each of
        // their two frames, and the fourth finger gives the last call.
        Assert.Equal(["OnNoticeToolsShow()", "OnNoticeGMShow()", "OnNoticeGMShow()", "OnNoticeToolsShow()"], Calls());
    }
}
