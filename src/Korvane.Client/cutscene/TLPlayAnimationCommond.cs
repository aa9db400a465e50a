using Korvane.Client.Assets;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>The two kinds of the play-animation command: a named state on an object, or a character's chain of clips.</summary>
public enum TLPlayAnimType
{
    A = 0,
    B = 1,
}

/// <summary>
/// The play-animation command: kind A plays a named animator state on an object found by name; kind B plays up to
/// three clips of a character one after another, each for its own length, through two alternating slots of the
/// character's override controller.
/// </summary>
public class TLPlayAnimationCommond : TLBaseCommond
{
    /// <summary>The folder of the characters' clips, below the asset root.</summary>
    public const string ClipRoot = "AnimationClip/Avatar/";

    /// <summary>The word a rig's name loses and the folder name starts with.</summary>
    public const string RigWord = "Avatar";

    public TLPlayAnimType type;
    public string TargetName = "";
    public string StateName = "";
    public ExposedReference<SceneObject> Avatar;
    public string AvatarName = "";
    public string AnimatorName = "";
    public string AnimatorName02 = "";
    public string AnimatorName03 = "";
    public float AnimatorDuration;

    /// <summary>
    /// The clip folder of a character: its animator's rig name without any "Avatar", with "Avatar" in front
    /// ("" for a character without an animator).
    /// </summary>
    public static string FolderOf(Animator? animator) =>
        animator is null ? "" : RigWord + (animator.Rig?.Name ?? "").Replace(RigWord, "", StringComparison.Ordinal);

    /// <summary>The path of a character's clip: "AnimationClip/Avatar/" + folder + "/" + folder + "_" + clip name.</summary>
    public static string ClipPath(string folder, string clipName) => ClipRoot + folder + "/" + folder + "_" + clipName;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner)
    {
        var behaviour = new TLPlayAnimationBehviour
        {
            CommondID = this, TargetName = TargetName, StateName = StateName, Avatar = Avatar, AnimatorName = AnimatorName,
            AnimatorName02 = AnimatorName02, AnimatorName03 = AnimatorName03, type = type, AnimatorDuration = AnimatorDuration,
        };
        // Written for the preload, which asks for the same paths the chain will.
        if (type == TLPlayAnimType.B && Avatar.Resolve(graph.Director) is { IsAlive: true } avatar)
            AvatarName = FolderOf(avatar.GetComponent<Animator>());
        return graph.CreatePlayable(behaviour);
    }
}

/// <summary>
/// The play-animation command's behaviour. Kind B installs the character's shared override controller at the
/// clip's start and, on the first processed frame, starts a chain that lives on the character as a timer and
/// goes on after the clip.
/// </summary>
public class TLPlayAnimationBehviour : TLBaseBehviour
{
    public bool iconShowExcuted;
    public bool isExcuted;
    public bool IsUpdate;
    public string TargetName = "";
    public string StateName = "";
    public ExposedReference<SceneObject> Avatar;
    public string AnimatorName = "";
    public string AnimatorName02 = "";
    public string AnimatorName03 = "";
    public TLPlayAnimType type;
    public float AnimatorDuration;
    public AnimatorOverrideController? overrideController;
    public AnimatorData? data;
    public SceneObject? AvaterName;
    public Animator? anima;
    public SceneObject? avatar;
    public int nIndex;

    public override void OnPlay(Playable playable, FrameInfo info)
    {
        base.OnPlay(playable, info);
        if (isExcuted) return;
        isExcuted = true;
        if (type == TLPlayAnimType.A) PlayState();
        else if (type == TLPlayAnimType.B) InstallController(playable.Graph.Director);
    }

    private void PlayState()
    {
        if (string.IsNullOrEmpty(TargetName) || SceneObject.Find(TargetName) is not { } target) return;
        target.GetComponent<Animator>()?.Play(StateName);
    }

    private void InstallController(TimelineDirector director)
    {
        avatar = Avatar.Resolve(director);
        if (avatar is not { IsAlive: true } || avatar.GetComponent<Animator>() is not { } animator) return;
        anima = animator;
        AvaterName = avatar;
        data = TLCommondHander.Instance.GetAnimatorParam(avatar);
        if (data is not null)
        {
            // The record outlives the cutscene whose playable destroyed its controller: a new one over the
            // animator's own controller keeps the slots alternating for later commands.
            if (data.overrideController is not AnimatorOverrideController { IsDestroyed: false } shared)
                data.overrideController = shared = new AnimatorOverrideController(BaseOf(animator.Controller));
            overrideController = shared;
        }
        else overrideController = new AnimatorOverrideController(BaseOf(animator.Controller));
        animator.Controller = overrideController;
    }

    // An override destroyed with its cutscene stands for the controller it was made over.
    private static AnimatorController? BaseOf(AnimatorController? controller)
    {
        while (controller is AnimatorOverrideController { IsDestroyed: true } gone) controller = gone.BaseController;
        return controller;
    }

    public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
    {
        if (type != TLPlayAnimType.B || IsUpdate || overrideController is null) return;
        IsUpdate = true;
        PlayAnim();
    }

    /// <summary>One step of the chain: the next named clip goes into the slot not playing and plays for its length.</summary>
    public void PlayAnim()
    {
        int n = nIndex++;
        string name = n switch { 0 => AnimatorName, 1 => AnimatorName02, 2 => AnimatorName03, _ => "" };
        if ((nIndex == 2 && string.IsNullOrEmpty(AnimatorName02)) || (nIndex == 3 && string.IsNullOrEmpty(AnimatorName03)) || nIndex >= 4)
        {
            PlayAnimationBehviour.RemoveAll(avatar);
            return;
        }
        if (avatar is not { IsAlive: true } key || anima is not { IsAlive: true } animator) return;
        var controller = overrideController;
        ABLoadManager.LoadAsset(TLPlayAnimationCommond.ClipPath(TLPlayAnimationCommond.FolderOf(animator), name), asset =>
        {
            if (!key.IsAlive || !animator.IsAlive) return;
            var hander = TLCommondHander.Instance;
            hander.SetAnimatorParam(key, controller);
            if (hander.GetAnimatorParam(key) is not { overrideController: AnimatorOverrideController slots } record) return;
            var clip = asset as AnimationClip;
            slots[record.SlotName] = clip;
            animator.CrossFade(record.SlotName, AnimatorDuration);
            PlayAnimationBehviour.RemoveAll(key);
            if (clip is { Length: > 0 }) PlayAnimationBehviour.Add(key, clip.Length, PlayAnim);
        }, true);
    }

    public override void OnPlayableDestroyed(Playable playable)
    {
        overrideController?.Destroy();
        overrideController = null;
    }
}
