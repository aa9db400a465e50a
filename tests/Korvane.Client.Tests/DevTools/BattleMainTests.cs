/*
 * Checks that BattleMain passes three editor events on to Lua functions only while it is enabled.
 * The constructor puts recorders in place of the three GlobalManager functions, FireAll raises the
 * events on the static dispatcher, and Calls reads the recorded table and puts an empty one in its
 * place. Each assertion on Calls therefore covers just what was fired since the previous read.
 */
using Korvane.Client.DevTools;
using Korvane.Client.Frame;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;

namespace Korvane.Client.Tests.DevTools;

/// <summary>The battle-editor bridge: events 33 to 35 from the bus reach "GlobalManager" through the real script host.</summary>
public sealed class BattleMainTests : IDisposable
{
    private readonly ScriptHost _s = new();

    public BattleMainTests()
    {
        // A recorder notes its name, then # and the argument count, then each argument as text.
        // The count comes from select, so a nil argument would be counted too; 1001 and hero give
        // "CreateNewPlayer #2 1001 hero".
        _s.Run("""
            calls = {}
            local function record(name) return function(...)
              local parts = { name, "#" .. select("#", ...) }
              for i = 1, select("#", ...) do parts[#parts + 1] = tostring((select(i, ...))) end
              calls[#calls + 1] = table.concat(parts, " ")
            end end
            GlobalManager = GlobalManager or {}
            GlobalManager.CreateNewPlayer = record("CreateNewPlayer")
            GlobalManager.PlaySkill = record("PlaySkill")
            GlobalManager.ReLoad = record("ReLoad")
            """);
    }

    public void Dispose() => _s.Dispose();

    private string Calls() =>
        string.Join(", ", ((Korvane.Lua.LuaTable)_s.Run("local c = calls; calls = {}; return c")[0]!).ToArray().Select(v => (string)v!));

    private static void FireAll()
    {
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_ToScript_EditorCreateNewPlayer, [1001, "hero"]);
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_ToScript_EditorPlaySkill, [7, 2.5]);
        // Reload is fired with two values, so the expected "ReLoad #0" shows that the bridge drops
        // them.
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_ToScript_EditorReload, ["ignored", 3]);
    }

    [Fact]
    public void While_enabled_the_three_events_call_their_functions_with_the_values_in_order_and_reload_without_any()
    {
        new SceneObject("BattleTest").AddComponent<BattleMain>();
        FireAll();
        Assert.Equal("CreateNewPlayer #2 1001 hero, PlaySkill #2 7 2.5, ReLoad #0", Calls());
        Assert.Equal("Event_ToScript_EditorCreateNewPlayer", EventDispatcher.Key((GEnum.EventEnum)33));
        Assert.Equal("Event_ToScript_EditorReload", EventDispatcher.Key((GEnum.EventEnum)35));
    }

    [Fact]
    public void Disabled_or_destroyed_the_bridge_calls_nothing_and_enabled_again_it_answers_once_per_event()
    {
        var bridge = new SceneObject("BattleTest").AddComponent<BattleMain>();
        bridge.Enabled = false;
        FireAll();
        Assert.Equal("", Calls());

        bridge.Enabled = true;
        // Enabling twice must not subscribe twice; a second subscription would record "ReLoad #0"
        // two times for the one event below.
        bridge.Enabled = true;
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_ToScript_EditorReload, []);
        Assert.Equal("ReLoad #0", Calls());

        SceneObject.DestroyNow(bridge.SceneObject);
        FireAll();
        Assert.Equal("", Calls());
    }
}
