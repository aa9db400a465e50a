using Korvane.Client.Scene.Cameras;
using Korvane.Client.Scene.Units;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.CameraRig;

namespace Korvane.Client.Frame;

// Script services: animator queries, the avatars' spring bones, the unit parent, the shadow camera's avatar and
// the camera rig's field-of-view hook.
public partial class LuaManager
{
    /// <summary>The animation clips of the animator's controller; the animator must have one.</summary>
    public AnimationClip[] GetAnimationClip(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        var controller = animator.Controller ?? throw new InvalidOperationException("animator on " + animator.SceneObject.Name + " has no controller");
        return controller.AnimationClips.ToArray();
    }

    /// <summary>Whether layer 0 of the animator has a state of that name; an unknown name is logged as an error.</summary>
    public bool IsAnimatorClipExist(Animator? animator, string? animatorName)
    {
        if (animator is not { IsAlive: true } || string.IsNullOrEmpty(animatorName)) return false;
        if (animator.Controller?.FindState(animatorName) is not null) return true;
        Engine.Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "动画状态不存在：{0} ObjName:{1} activeSelf:{2}", animatorName, animator.SceneObject.Name, animator.SceneObject.ActiveSelf));
        return false;
    }

    /// <summary>Resets every trigger parameter that is set now.</summary>
    public void ResetAllTriggers(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        foreach (var name in animator.SetTriggers.ToList()) animator.ResetTrigger(name);
    }

    /// <summary>The length in seconds of the state layer 0 plays; 0 for a missing animator or no state.</summary>
    public float GetRuntimeClipLength(Animator? animator) =>
        animator is { IsAlive: true } ? animator.CurrentState?.Clip?.Length ?? 0f : 0f;

    /// <summary>Switches the spring bones of the first avatar in the object's active tree; nothing without one.</summary>
    public void EnableDynamicBone(SceneObject avatar, bool enable)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        avatar.GetComponentInChildren<BaseAvatar>()?.EnableSpringBone(enable);
    }

    /// <summary>The transform of the object named "Ren" that world units hang under, or null.</summary>
    public Transform? GetUnitParent() => Engine.Find("Ren")?.Transform;

    /// <summary>The object of the avatar the shadow camera follows, or null.</summary>
    public SceneObject? GetShadowCamFollowObj() => CommonShadowManager.Instance.GetFollowBaseAvatar()?.SceneObject;

    /// <summary>
    /// After the rig has placed the output camera, gives it the live virtual camera's lens field of view scaled
    /// for the screen. Each call adds the handler once more.
    /// </summary>
    public void SetPostProcessingHandler() => CameraRigHook.For(Engine).CameraUpdated += ApplyLensFieldOfView;

    private static void ApplyLensFieldOfView(CameraBrain brain)
    {
        if (brain.ActiveVirtualCamera is { } live && brain.OutputCamera is { } camera) CameraSize.SetFieldOfView(camera, live.FieldOfView);
    }
}
