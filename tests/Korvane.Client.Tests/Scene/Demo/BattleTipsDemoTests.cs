/*
 * Runs the battle scene headless on a ScriptHost and checks what the tips demo shows for its
 * fighters. The constructor creates the host first, because its fixture supplies the frames, input
 * and logs, and then puts BattleDemo and BattleTipsDemo on one scene object and runs two frames.
 * Time moves only when a test calls Fx.Frame or Press, so each assertion reads the state left by a
 * known number of frames. xUnit builds a new instance for each test, so every test starts from its
 * own scene.
 */
using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Demo;
using Korvane.Client.Scene.Hud;
using Korvane.Client.Tests.Config;
using Korvane.Client.Tests.Frame;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.Input;
using Korvane.Engine.UI;

namespace Korvane.Client.Tests.Scene.Demo;

/// <summary>The battle scene's tips, bubbles, head-top followers, flying numbers and story panels, headless.</summary>
public sealed class BattleTipsDemoTests : IDisposable
{
    private readonly ScriptHost _s;
    private readonly BattleDemo _battle;
    private readonly BattleTipsDemo _demo;

    public BattleTipsDemoTests()
    {
        ComponentTypes.RegisterAssembly(typeof(GameEngine).Assembly);
        ComponentTypes.RegisterAssembly(typeof(BattleDemo).Assembly);
        _s = new ScriptHost(builtinRoot: RepoContent.Builtin);
        // The root is held in a static, so one left by an earlier test is kept and only a missing
        // one is created.
        if (PanelRoot.Instance is null) PanelRoot.InitUIRoot();
        var obj = new SceneObject("BattleDemo");
        _battle = obj.AddComponent<BattleDemo>();
        _demo = obj.AddComponent<BattleTipsDemo>();
        var icon = Texture.LoadFile(Path.Combine(RepoContent.Root, "content/game/Assets/Res/UI/Icons/equip_ring.png"));
        // Calls back at once with the same picture whatever path is asked for, so icons have a
        // texture without waiting on a load. It is set before the first frame runs.
        _demo.IconLoad = (_, done) => done(icon);
        Fx.Frame(2);
    }

    public void Dispose() => _s.Dispose();

    private FrameFixture Fx => _s.Fx;

    /// <summary>
    /// Takes two frames, one with the key down and one after its release, so callers read the state
    /// after both.
    /// </summary>
    private void Press(Key key)
    {
        Fx.Input.PressKey(key);
        Fx.Frame();
        Fx.Input.ReleaseKey(key);
        Fx.Frame();
    }

    [Fact]
    public void Every_unit_gets_tips_bubbles_and_a_head_bar_and_hits_fly_numbers()
    {
        Assert.Equal(_battle.Fighters.Count, _demo.Units.Count);
        // Collects the digit counts seen on buff tips. Like the three flags below, it only ever
        // gains, because tips come and go during the 600 frames.
        var digits = new HashSet<int>();
        bool cut = false, bubble = false, flying = false;
        for (int i = 0; i < 60 * 10; i++)
        {
            Fx.Frame();
            foreach (var unit in _demo.Units)
            {
                foreach (var e in unit.Tips.Equip.Active)
                    cut |= e.EquipIcon!.MainTexture is not null && e.EquipIcon.GetComponent<UICutCtrl>() is { _cutClipShape: 1 };
                // Counts the visible number sprites less one, so a tip showing four of them adds
                // 3. Tips whose number parent is not fully opaque are passed over.
                foreach (var b in unit.Tips.Buff.Active)
                    if (b.tipsNumParent!.Alpha == 1f) digits.Add(b.tipsNums.Count(n => n!.Alpha == 1f) - 1);
                bubble |= unit.Bubbles.Dialog.Active.Any(d => d.label!.Text.EndsWith('！'));
            }
            flying |= _demo.Flying.Count > 0;
        }
        Assert.True(cut && bubble && flying, $"cut icon {cut}, bubble {bubble}, flying numbers {flying}");
        // The second set must contain the first: one, two and three digits must all have turned
        // up, and other counts do no harm.
        Assert.Superset(new HashSet<int> { 1, 2, 3 }, digits);
        // Head bars stand on the units in view and shrink to nothing on the one behind the camera.
        Assert.All(_demo.Units.SkipLast(1), u => Assert.Equal(Vector3.One, u.HeadBar.Transform.LocalScale));
        Assert.Equal(Vector3.Zero, _demo.Units[^1].HeadBar.Transform.LocalScale);
        Assert.Empty(Fx.Errors);
    }

    [Fact]
    public void The_selection_ring_follows_the_selected_unit_with_its_offset()
    {
        Press(BattleTipsDemo.SelectKey);
        var selection = _demo.Selection!;
        Assert.Equal(1, _demo.Selected);
        Assert.Same(_demo.Units[1].Fighter.Model, selection.followHeadTrans);
        // The offset is added after the conversion, so it is measured in UI units and not in world
        // units.
        Assert.Equal(selection.WorldToUI(selection.followHeadTrans!.Transform.Position) + selection.followOffset, selection.avatarHudObj!.Transform.Position);
    }

    [Fact]
    public void Flying_numbers_stand_still_at_time_scale_0()
    {
        while (_demo.Flying.Count == 0) Fx.Frame();
        Press(Key.Digit0);
        // Picked after Press has run its two frames, so both readings are taken with the scale
        // already at 0.
        var number = _demo.Flying[^1];
        var (elapsed, at) = (number.Elapsed, number.Transform.LocalPosition);
        Fx.Frame(30);
        Assert.Equal((elapsed, at), (number.Elapsed, number.Transform.LocalPosition));
        Assert.True(number.SceneObject.IsAlive);
    }

    [Fact]
    public void Story_panels_sit_on_the_heads_and_a_deleted_units_panel_goes_the_next_frame()
    {
        Press(BattleTipsDemo.StoryKey);
        var story = _demo.Story!;
        Assert.Equal(_demo.Units.Count, story.DramObjList.Count);
        var first = story.DramObjList[0]!;
        Assert.Equal(UIDramPanelUpdate.HeadPoint, first.HangingPoint!.Name);
        Assert.True(first.UIObj!.ActiveSelf);
        // The head breathes between the panel's update and this read: within a unit of where it stands.
        var head = _s.Lua.WorldToUIPosition(null, null, first.HangingPoint.Transform.Position, first.SkewVect3);
        Assert.True(Vector3.Distance(head, first.UIObj.Transform.LocalPosition) < 1f, $"{head} against {first.UIObj.Transform.LocalPosition}");

        // Kept from before the deletion, so that the later checks can look for this very object by
        // reference.
        var model = _demo.Units[0].Fighter.Model;
        Press(BattleTipsDemo.DeleteKey);   // the model goes at the end of the first frame, its panel in the second
        Assert.False(model.IsAlive);
        Assert.False(first.UIObj.IsAlive);
        Assert.DoesNotContain(story.DramObjList, item => ReferenceEquals(item!.ModelObj, model));
        Assert.DoesNotContain(_battle.Fighters, f => ReferenceEquals(f.Model, model));

        // A second press empties the list of the same story object, which is why the earlier
        // reference still serves.
        Press(BattleTipsDemo.StoryKey);
        Assert.Empty(story.DramObjList);
        Assert.Empty(Fx.Errors);
    }
}
