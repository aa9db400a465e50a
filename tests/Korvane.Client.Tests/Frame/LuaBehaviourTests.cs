/*
 * Drives a LuaBehaviour from both sides: a Lua script supplies the module, the tutorial gate and
 * the callbacks, while simulated touches on a UI panel set them off. Everything the script sees is
 * appended to the Lua table seen, which the tests read and empty through Seen. The constructor
 * runs the script, builds the panel and passes one frame, so each test starts with a live
 * behaviour and an empty record. Cool-downs move on through TimeTick, long presses through the
 * fixture's clock.
 */
using System.Numerics;
using Korvane.Client.Audio;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Audio;
using Korvane.Engine.Physics;
using Korvane.Engine.Platform;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Tests.Frame;

/// <summary>A panel's script module bound through its behaviour: life events, the click path, states, long presses.</summary>
public sealed class LuaBehaviourTests : IDisposable
{
    // The module "DemoCtrl" and the tutorial gate write what they see into `seen`.
    private const string Scripts = """
        seen = {}
        local function note(s) seen[#seen + 1] = s end
        DemoCtrl = {}
        for _, name in ipairs({ "Awake", "Start", "OnEnable", "OnDisable", "OnDestroy" }) do
          DemoCtrl[name] = function() note(name) end
        end
        guide = true
        GlobalManager = { IsGuideClick = function(name) note("gate " .. name); return guide end }
        function clicked(go) note("click " .. go.Name) end
        function pressed(go, down) note("press " .. go.Name .. " " .. tostring(down)) end
        function held(go) note("long " .. go.Name) end
        """;

    /// <summary>
    /// On this 800 by 600 screen a child at local x 0 lies under the touch point (400, 300), and
    /// one at local x 200 under (600, 300).
    /// </summary>
    private readonly ScriptHost _s = new(800, 600);
    private readonly SceneObject _panel;
    private readonly LuaBehaviour _behaviour;

    public LuaBehaviourTests()
    {
        // The script must run before the component is added, or DemoCtrl would not exist when the
        // first life events arrive.
        _s.Run(Scripts);
        var camera = UiTestCamera.Make(300f);
        _panel = new SceneObject("Demo", camera.Transform) { Layer = Layers.UI };
        _behaviour = _panel.AddComponent<LuaBehaviour>();
        _s.Fx.Frame();
        // Reading the record also empties it, so the opening life events are kept here for the one
        // test that checks them.
        _lifeStart = Seen();
    }

    private readonly List<string> _lifeStart;

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Answers what was noted since the previous call and clears it, so two calls in a row give the
    /// events and then nothing.
    /// </summary>
    private List<string> Seen()
    {
        var text = _s.Run("return table.concat(seen, ';')")[0] as string ?? "";
        _s.Run("seen = {}");
        // Splitting an empty text would give one empty entry instead of an empty list.
        return text.Length == 0 ? [] : text.Split(';').ToList();
    }

    /// <summary>
    /// Touches need the collider, and the state tests need the sprite name ending in "_n" to see it
    /// swapped and restored.
    /// </summary>
    private SceneObject Touchable(string name, float x = 0)
    {
        var obj = new SceneObject(name, _panel.Transform) { Layer = Layers.UI };
        obj.Transform.LocalPosition = new Vector3(x, 0, 0);
        obj.AddComponent<SpriteWidget>().SpriteName = name + "_n";
        obj.AddComponent<BoxCollider>();
        return obj;
    }

    private void Click(float x = 400)
    {
        _s.Fx.Input.Click(new Vector2(x, 300));
        _s.Fx.Frame(2);
    }

    /// <summary>
    /// The method name is pasted into the chunk while the values travel as arguments; trailing
    /// values that are left out arrive as nil.
    /// </summary>
    private void Bind(string how, params object?[] args) => _s.Run($"local b, go, a, c = ...; b:{how}(go, a, c)", [_behaviour, .. args]);

    /// <summary>
    /// The callback clicked is a script global, so it is named inside the chunk and not passed from
    /// here.
    /// </summary>
    private void AddClick(SceneObject go, float wait, string sound) =>
        _s.Run("local b, go, w, s = ...; b:AddClick(go, clicked, w, s)", _behaviour, go, wait, sound);

    [Fact]
    public void Life_events_reach_the_ctrl_module_and_a_click_plays_the_shared_sound_cools_down_asks_the_gate_and_calls()
    {
        Assert.Equal(["Awake", "OnEnable", "Start"], _lifeStart);

        // The shared click player.
        var player = new SceneObject("MusicListPrefab");
        var source = player.AddComponent<AudioSource>();
        source.Clip = new AudioClip("click", 1.0);
        player.AddComponent<MusicWavList>();
        AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)!.MusicListObj = player;

        var ok = Touchable("Ok");
        AddClick(ok, 1.0f, "");
        Click();
        // The gate is asked before the callback runs, and both see the same object.
        Assert.Equal(["gate Ok", "click Ok"], Seen());
        Assert.True(source.IsPlaying);
        // The cool-down works by switching the collider off, so further touches find nothing to
        // hit.
        Assert.False(ok.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(_behaviour.IsClickStatus(ok));

        Click(); // cooling down: the box is off, nothing happens
        Assert.Empty(Seen());
        // The tick equals the wait of 1.0 given at binding, so it ends the cool-down exactly.
        TimeTick.Instance.TickTick(1.0f);
        Assert.True(ok.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(_behaviour.IsClickStatus(ok));

        // A disposed binding still sounds and cools down but calls nothing; no wait: no cool-down.
        _s.Run("local b, go = ...; b:RemoveClick(go, false)", _behaviour, ok);
        // The player is stopped so that IsPlaying below can only come from the next click.
        source.Stop();
        Click();
        // The record is empty altogether, so a disposed binding does not ask the gate either.
        Assert.Empty(Seen());
        Assert.True(source.IsPlaying);
        Assert.False(ok.GetComponent<BoxCollider>()!.Enabled);

        // Destruction shows after the next frame, with OnDisable before OnDestroy, and the
        // bindings are emptied with it.
        SceneObject.Destroy(_panel);
        _s.Fx.Frame();
        Assert.Equal(["OnDisable", "OnDestroy"], Seen());
        Assert.Empty(_behaviour.ClickBindings);
        TimeTick.Instance.TickTick(1.0f); // the cool-down's end leaves the destroyed object alone
    }

    /// <summary>
    /// Only a plain false holds a click back, and only on the tiers below 6 tried here: tier 5
    /// blocks, 6 and 7 deliver. An answer that is no boolean, such as nil or 'yes', lets the click
    /// through and leaves a log line naming IsGuideClick.
    /// </summary>
    [Theory]
    [InlineData(1, "true", true, false)]
    [InlineData(1, "false", false, false)]
    [InlineData(5, "false", false, false)]
    [InlineData(6, "false", true, false)]
    [InlineData(7, "false", true, false)]
    [InlineData(1, "nil", true, true)]
    [InlineData(2, "'yes'", true, true)]
    public void The_tutorial_gate_holds_clicks_back_except_on_the_network_and_tools_tiers(int tier, string answer, bool delivered, bool logged)
    {
        // The second argument is the tier; it is set before the click is bound.
        _behaviour.OnInit("Demo", tier, 1, 1, 0, 0);
        _s.Run($"guide = {answer}");
        var ok = Touchable("Ok");
        AddClick(ok, 0f, "-1");
        Click();
        Assert.Equal(delivered, Seen().Contains("click Ok"));
        Assert.Equal(logged, (MyDebugger.GetLogCache(DebugPro.ChannelDebugPro)?.GetAllLog() ?? "").Contains("IsGuideClick"));
        Assert.True(ok.GetComponent<BoxCollider>()!.Enabled); // no wait: no cool-down
    }

    [Fact]
    public void Button_states_change_sprites_and_switches_and_a_closed_button_stays_off_after_its_cool_down()
    {
        var ok = Touchable("Ok");
        var button = ok.AddComponent<Button>();
        button.DisabledSprite = "Ok_d";
        AddClick(ok, 1.0f, "-1");
        Assert.Equal(Color.White, button.PressedColor);
        Assert.Equal(BtnClickTypeEnum.BTN_CLICK_TYPE_OPEN, _behaviour.GetBtnClickType(ok));

        // Despite its name, this state shows the disabled sprite, yet the button still takes
        // clicks.
        _behaviour.SetBtnClickType(ok, BtnClickTypeEnum.BTN_CLICK_TYPE_ENABLED);
        Assert.Equal("Ok_d", ok.GetComponent<SpriteWidget>()!.SpriteName);
        Click();
        Assert.Contains("click Ok", Seen()); // greyed but clickable

        // The click above started a one-second cool-down, so the button is closed while it runs.
        // When the cool-down ends, it must not switch the collider back on.
        _behaviour.SetBtnClickType(ok, BtnClickTypeEnum.BTN_CLICK_TYPE_CLOSE);
        TimeTick.Instance.TickTick(1.0f);
        Assert.False(ok.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(_behaviour.IsClickStatus(ok));
        Click();
        Assert.Empty(Seen());

        // Opening restores the normal sprite and the collider together.
        _behaviour.SetBtnClickType(ok, BtnClickTypeEnum.BTN_CLICK_TYPE_OPEN);
        Assert.Equal(("Ok_n", true), (ok.GetComponent<SpriteWidget>()!.SpriteName, ok.GetComponent<BoxCollider>()!.Enabled));

        var pressOnly = Touchable("Hold", 200);
        Bind("AddPress", pressOnly, null, "");
        // An object with only a press listener has no click state, and it answers the same as
        // null.
        Assert.Equal(BtnClickTypeEnum.BTN_CLICK_TYPE_NULL, _behaviour.GetBtnClickType(pressOnly));
        Assert.Equal(BtnClickTypeEnum.BTN_CLICK_TYPE_NULL, _behaviour.GetBtnClickType(null));
    }

    [Fact]
    public void Long_press_fires_on_game_time_press_reports_both_ways_and_clearing_presses_keeps_long_presses()
    {
        var hold = Touchable("Hold");
        _s.Run("local b, go = ...; b:AddLongPress(go, held, '', 0.5); b:AddPress(go, pressed, '')", _behaviour, hold);
        var zero = Touchable("Zero", 200);
        _s.Run("local b, go = ...; b:AddLongPress(go, held, '', 0)", _behaviour, zero);

        _s.Fx.Input.TouchDown(1, new Vector2(400, 300));
        _s.Fx.Frame();
        // The clock stands at 0.3 of the 0.5 seconds needed, so only the press is reported; the
        // next step brings it to 0.6 and the long press fires.
        _s.Fx.Clock.Advance(0.3); _s.Fx.Frame();
        Assert.Equal(["press Hold true"], Seen());
        _s.Fx.Clock.Advance(0.3); _s.Fx.Frame();
        _s.Fx.Input.TouchUp(1);
        _s.Fx.Frame();
        Assert.Equal(["long Hold", "press Hold false"], Seen());

        // Hold has both kinds of listener, so the second round shows that just the press reports
        // are gone.
        _behaviour.ClearPress();
        _s.Fx.Input.TouchDown(1, new Vector2(400, 300));
        _s.Fx.Frame();
        _s.Fx.Clock.Advance(0.6); _s.Fx.Frame();
        _s.Fx.Input.TouchUp(1);
        _s.Fx.Input.TouchDown(2, new Vector2(600, 300)); // the listener of Zero has no time of its own
        _s.Fx.Frame();
        // Five seconds would be enough for a long press, but a time of 0 must not count as one
        // that is due at once.
        _s.Fx.Clock.Advance(5); _s.Fx.Frame();
        Assert.Equal(["long Hold"], Seen());
    }

    [Fact]
    public void Binding_an_object_again_replaces_the_first_binding_and_its_own_sound_player_plays_only_when_told()
    {
        var ok = Touchable("Ok");
        AddClick(ok, 0f, "Sounds/ui_ok");
        _s.Fx.Frame(3);
        AddClick(ok, 0f, "Sounds/ui_ok");
        _s.Fx.Frame(3);
        Assert.NotNull(ok.GetComponent<PlaySound>());
        // The Custom trigger means that the component does not play on pointer events by itself.
        Assert.Equal(PlaySoundTrigger.Custom, ok.GetComponent<PlaySound>()!.TriggerOn);
        Click();
        // Had the second binding been added beside the first, the gate and the callback would each
        // appear twice.
        Assert.Equal(["gate Ok", "click Ok"], Seen());
        Assert.Single(_behaviour.ClickBindings);
    }
}
