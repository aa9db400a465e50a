/*
 * Checks the launcher's step machine, the host that drives it and the listeners at its end. The
 * factory test needs no rig; the others use OlderRig for the engine, the log and the event
 * dispatcher. Probe steps write their Enter, Execute and Exit calls into a shared list, so the
 * order of a switch can be compared as plain text. The last tests fire events directly and look at
 * what the final step, the host and the extract panel do in response.
 */
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.Engine;

namespace Korvane.Client.Tests.Launcher.Older;

public class StepMachineTests
{
    /// <summary>
    /// Kinds and flow ids are separate numbers, so each pair is pinned here. The last row casts 42,
    /// which names no step, to show that an unknown kind falls back to the init step.
    /// </summary>
    [Theory]
    [InlineData(BundleFlowEnum.FLOW_BUNDLE_INIT, typeof(BundleLoadInit), 10101)]
    [InlineData(BundleFlowEnum.FLOW_BUNDLE_APK, typeof(BundleLoadApk), 20101)]
    [InlineData(BundleFlowEnum.FLOW_BUNDLE_COPY, typeof(BundleLoadCopy), 30101)]
    [InlineData(BundleFlowEnum.FLOW_LUA_COPY, typeof(LuaLoadCopy), 40101)]
    [InlineData(BundleFlowEnum.FLOW_BUNDLE_UPDATE, typeof(BundleLoadUpdate), 50101)]
    [InlineData(BundleFlowEnum.FLOW_BUNDLE_ZIP, typeof(BundleLoadUnZip), 60101)]
    [InlineData(BundleFlowEnum.FLOW_BUNDLE_UNLOAD, typeof(BundleLoadGlobal), 70101)]
    [InlineData(BundleFlowEnum.FLOW_BUNDLE_HASH_CHECK, typeof(BundleLoadHashCheck), 80101)]
    [InlineData(BundleFlowEnum.FLOW_BUNDLE_VERSION, typeof(BundleLoadVersion), 20201)]
    [InlineData(BundleFlowEnum.FLOW_BUNDLE_LUA_COPY, typeof(BundleLoadLuaCopy), 30301)]
    [InlineData((BundleFlowEnum)42, typeof(BundleLoadInit), 10101)]
    public void The_factory_makes_each_kinds_step(BundleFlowEnum kind, Type type, int flowId)
    {
        BaseBundleLoad step = BundleLoadMachine.GetBundleLoad(kind);
        // IsType demands the exact class; a subclass would fail.
        Assert.IsType(type, step);
        Assert.Equal(flowId, step.GetBundleFlowId);
    }

    /// <summary>
    /// A step that only records. Exit also writes the flow id of the event it is given, which shows
    /// which argument of a switch reaches the step being left; a null event leaves that place
    /// blank.
    /// </summary>
    private sealed class Probe(int id, List<string> calls) : BaseBundleLoad
    {
        public override int GetBundleFlowId => id;
        public override void Enter(BundleLoadEvent? data) => calls.Add("enter " + id);
        public override void Execute(BundleLoadEvent? data) => calls.Add("execute " + id);
        public override void Exit(BundleLoadEvent? data) => calls.Add("exit " + id + " " + data?.FlowId);
    }

    [Fact]
    public void A_switch_leaves_the_current_step_and_one_of_the_same_flow_id_is_dropped()
    {
        using var rig = new OlderRig();
        var calls = new List<string>();
        var machine = new BundleLoadMachine();
        // Updating before the first switch must log the error and not throw.
        machine.Update();
        Assert.True(rig.Logged("#[Error]# - _currentBundleFlow == null"));

        var first = new Probe(1, calls);
        machine.BundleLoadFlowSwitch(first, null, null);
        // Same flow id but a different object: the switch is dropped without an exit or enter, and
        // the first probe stays current, as the PreviousBundleFlow check confirms later.
        machine.BundleLoadFlowSwitch(new Probe(1, calls), null, null);
        machine.Update();
        machine.BundleLoadFlowSwitch(new Probe(2, calls), new BundleLoadEvent(5), new BundleLoadEvent(9));
        // The single "execute 1" comes from Update, as a switch on the bare machine does not
        // execute the new step. The exit shows 9, so the third argument goes to the step being
        // left, not the second with its 5.
        Assert.Equal(["enter 1", "execute 1", "exit 1 9", "enter 2"], calls);
        Assert.Same(first, machine.PreviousBundleFlow);

        machine.IsStop = true;
        machine.Update();
        Assert.True(rig.Logged("#[BundleLoadMain]# - State Stop"));
        // Still the four calls from before: a stopped machine logs its state and does not execute
        // the step.
        Assert.Equal(4, calls.Count);
    }

    [Fact]
    public void The_host_is_made_on_a_persistent_object_starts_no_step_and_beats_a_new_step_at_once()
    {
        using var rig = new OlderRig();
        BundleLoadMain host = BundleLoadMain.Instance;
        Assert.Same(rig.Host, host);
        Assert.True(host.IsActiveAndEnabled);
        // The machine is created only when the first step is handed over, so code that reads it
        // earlier has to allow for null.
        Assert.Null(host.Machine);
        Assert.Same(rig.F.Engine.PersistentScene, host.SceneObject.Scene);

        var calls = new List<string>();
        host.BundleLoadFlowNext(new Probe(3, calls));
        // Unlike the bare machine, the host executes a new step within the same call. The two
        // frames that follow add one execute each and no second enter.
        Assert.Equal(["enter 3", "execute 3"], calls);
        rig.F.Frame(2);
        Assert.Equal(["enter 3", "execute 3", "execute 3", "execute 3"], calls);
    }

    [Fact]
    public void The_final_step_fills_the_bar_before_it_hands_over()
    {
        using var rig = new OlderRig();
        // Both handlers write into one list, so the comparison covers the order between the two
        // events as well as their number.
        var order = new List<string>();
        Action<object[]> bar = d => order.Add("bar " + d[2]);
        Action<object[]> finish = _ => order.Add("finish");
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Bundle_ResourceExtract, bar);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Bundle_LoadFinish, finish);
        rig.Host.BundleLoadFlowNext(BundleFlowEnum.FLOW_BUNDLE_UNLOAD);
        // Removed before the assertion, since the dispatcher is static and a failing check would
        // otherwise leave the handlers registered for later tests. It also means that only events
        // fired during the call above are recorded.
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Bundle_ResourceExtract, bar);
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Bundle_LoadFinish, finish);
        Assert.Equal(["bar 1", "finish"], order);
    }

    [Fact]
    public void The_scripts_loaded_event_closes_the_download_panel_for_a_story_editor_and_changes_no_scene()
    {
        using var rig = new OlderRig();
        var main = new SceneObject("Main");
        main.SetActive(false);
        main.AddComponent<Main>().isStoryEditor = true;
        int closes = 0;
        Action<object[]> close = _ => closes++;
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_DownRes_Close, close);
        // Read before the event so that the comparison below can detect a scene change.
        string scene = rig.F.Engine.ActiveScene.Name;
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Lua_LoadFinish, []);
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_DownRes_Close, close);
        Assert.Equal(1, closes);
        Assert.Equal(scene, rig.F.Engine.ActiveScene.Name);
        Assert.False(rig.Logged("#[BundleLoadMain]# - Hot Update End"));
    }

    // channel, text, value -> label, bar (the panel starts with "start" and 0.25)
    [Theory]
    [InlineData(BundleSliderEnum.SLIDER_BUNDLE_DESC, "[检查版本更新]", 0f, "[检查版本更新]", 0.25f)]
    [InlineData(BundleSliderEnum.SLIDER_BUNDLE_PLAN, "ignored", 0.75f, "start", 0.75f)]
    [InlineData(BundleSliderEnum.SLIDER_BUNDLE_DOWN, "", 0.5f, "[正在下载更新资源]", 0.5f)]
    [InlineData(BundleSliderEnum.SLIDER_BUNDLE_DOWN, "own text", 0.5f, "own text", 0.5f)]
    [InlineData(BundleSliderEnum.SLIDER_LUA_COPY, "", 100f, "[正在进行数据复制，该过程不消耗流量]", 1f)]
    [InlineData(BundleSliderEnum.SLIDER_BUNDLE_COPY, "", 0.1f, "[正在进行资源复制，该过程不消耗流量]", 0.1f)]
    [InlineData(BundleSliderEnum.SLIDER_LUA_UPDATE, "", 0.1f, "[正在下载更新数据]", 0.1f)]
    [InlineData((BundleSliderEnum)77, "", 0.3f, "", 0.3f)]
    public void The_extract_panel_shows_each_channel(BundleSliderEnum channel, string text, float value, string label, float bar)
    {
        using var rig = new OlderRig();
        var obj = new SceneObject("Panel");
        var extract = obj.AddComponent<UIResourceExtract>();
        extract.ResourceSliderDesc = obj.AddComponent<Korvane.Engine.UI.LabelWidget>();
        extract.ResourceSlider = obj.AddComponent<Korvane.Engine.UI.Slider>();
        extract.ResourceSliderDesc.Text = "start";
        extract.ResourceSlider.Value = 0.25f;
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Bundle_ResourceExtract, [channel, text, value]);
        // Label and bar are compared together, since some channels write only one of them. The
        // copy row sends 100 and expects 1 while 0.1 stays 0.1, so a value is capped at a full bar
        // and not divided by 100. The unknown channel 77 writes both exactly as sent.
        Assert.Equal((label, bar), (extract.ResourceSliderDesc.Text, extract.ResourceSlider.Value));
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Resource_Extract_Close, []);
        Assert.False(obj.IsAlive);

        // the login scene's close of the download panel takes this panel too
        var second = new SceneObject("Panel 2");
        // A fresh panel is needed because the first one was destroyed by its own close event; this
        // one has no label or slider, and closing does not need them.
        second.AddComponent<UIResourceExtract>();
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_DownRes_Close, []);
        Assert.False(second.IsAlive);
    }
}
