using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.UI;

namespace Korvane.Client.DevTools;

/// <summary>
/// An animation-clip swap test: "替换动画片段" puts an override controller over the animator's controller with
/// <see cref="clip"/> in place of "Avatar02_dead", "播放动作" cross-fades to the state "dead" and "重置动作" back
/// to "idle". When enabled it logs whether the animator has the states "idle" and "run".
/// </summary>
public sealed class AnimatorClipChange : Manager
{
    /// <summary>The clip the override replaces.</summary>
    public const string ReplacedClip = "Avatar02_dead";

    public AnimationClip? clip;
    public Animator? animator;

    protected override void OnEnable()
    {
        base.OnEnable();
        var scripts = LuaManager.Instance;
        bool idle = scripts?.IsAnimatorClipExist(animator, "idle") ?? false;
        bool run = scripts?.IsAnimatorClipExist(animator, "run") ?? false;
        Engine.Log.Info("isbol = " + idle + " ~~ isbol1 = " + run);
    }

    protected override void OnInterface(Gui gui)
    {
        if (gui.Button(new Rect(300, 50, 150, 75), "替换动画片段", gui.Skin.Button)) Replace();
        if (gui.Button(new Rect(500, 50, 150, 75), "播放动作", gui.Skin.Button)) animator?.CrossFade("dead", 0f);
        if (gui.Button(new Rect(700, 50, 150, 75), "重置动作", gui.Skin.Button)) animator?.CrossFade("idle", 0f);
    }

    /// <summary>Puts an override controller over the animator's controller, <see cref="clip"/> in place of "Avatar02_dead".</summary>
    public void Replace()
    {
        if (animator.IsMissing() || animator!.Controller is not { } controller) return;
        var over = new AnimatorOverrideController(controller);
        over[ReplacedClip] = clip;
        animator.Controller = over;
    }
}
