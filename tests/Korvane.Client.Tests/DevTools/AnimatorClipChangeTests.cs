/*
 * Drives AnimatorClipChange as a user would: a frame draws its buttons, GuiPress clicks them by
 * label, and the animator's current state and clip are read back. One test plays, swaps, resets
 * and plays again on a two-state controller; the other runs the component with no animator set.
 * The fixture's captured infos and errors show what the component reports when it becomes active.
 */
using Korvane.Client.DevTools;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Animation;

namespace Korvane.Client.Tests.DevTools;

/// <summary>The animation-clip swap test over an animator with the states "idle" and "dead".</summary>
public sealed class AnimatorClipChangeTests : IDisposable
{
    private readonly FrameFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private void Click(string text) => GuiPress.Click(_fx, text);

    [Fact]
    public void It_reports_the_states_swaps_the_dead_clip_and_cross_fades_between_the_states()
    {
        new SceneObject("GameManager").AddComponent<Korvane.Client.Frame.LuaManager>();
        AnimationClip idle = new("idle_clip") { Length = 1f }, dead = new(AnimatorClipChange.ReplacedClip) { Length = 1f }, swap = new("Hero01_attack") { Length = 1f };
        var model = new SceneObject("Model");
        var animator = model.AddComponent<Animator>();
        animator.Controller = new AnimatorController("Test").AddState("idle", idle).AddState("dead", dead);

        var holder = new SceneObject("Swap");
        // The holder is inactive while the component is added, so animator and clip are in place
        // before it first runs; the report checked below would otherwise find no animator.
        holder.SetActive(false);
        var change = holder.AddComponent<AnimatorClipChange>();
        (change.animator, change.clip) = (animator, swap);
        holder.SetActive(true);
        Assert.Contains("isbol = True ~~ isbol1 = False", _fx.Infos);
        Assert.Contains(_fx.Errors, e => e.StartsWith("动画状态不存在：run ObjName:Model", StringComparison.Ordinal));

        _fx.Frame();
        Click("播放动作");
        Assert.Equal(("dead", dead), (animator.CurrentStateName, animator.CurrentClip));
        Click("替换动画片段");
        Assert.IsType<AnimatorOverrideController>(animator.Controller);
        Click("重置动作");
        Assert.Equal(("idle", idle), (animator.CurrentStateName, animator.CurrentClip));
        Click("播放动作");
        // The same state now yields the swap clip, while idle above still gave its own: only the
        // clip named ReplacedClip was exchanged.
        Assert.Equal(("dead", swap), (animator.CurrentStateName, animator.CurrentClip));
    }

    [Fact]
    public void Without_an_animator_it_reports_no_states_and_its_buttons_do_nothing()
    {
        new SceneObject("Swap").AddComponent<AnimatorClipChange>();
        Assert.Contains("isbol = False ~~ isbol1 = False", _fx.Infos);
        _fx.Frame();
        Click("替换动画片段");
        Click("播放动作");
        Assert.Empty(_fx.Errors);
    }
}
