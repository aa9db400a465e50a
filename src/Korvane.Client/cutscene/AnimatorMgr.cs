using Korvane.Client.Assets;
using Korvane.Client.Scene.Units;
using Korvane.Client.State;
using Korvane.Engine;
using Korvane.Engine.Animation;

namespace Korvane.Client.Cutscene;

/// <summary>
/// Plays named animation states on any unit without preparing it first: the unit gets the simple state-based
/// animation component (and an animator) when it lacks them, and a state it does not have yet is loaded from the
/// unit's clip folder and added before the play, blend or cross-fade.
/// </summary>
public sealed class AnimatorMgr
{
    /// <summary>The folder every unit's clip folder lies in.</summary>
    public const string ANIMATION_CLIP_ROOT = "AnimationClip";

    private static readonly ClientSlot<AnimatorMgr> m_AnimatorMgr = new(() => new AnimatorMgr());

    private AnimatorMgr() { }

    /// <summary>The single instance, made on the first call.</summary>
    public static AnimatorMgr GetInstance() => m_AnimatorMgr.Value;

    /// <summary>Makes sure of the components and the state, then plays the state.</summary>
    public void Play(SceneObject obj, string stateName) =>
        Run(obj, stateName, a => a.Play(stateName));

    /// <summary>Makes sure of the components and the state, then blends it toward a weight over the seconds.</summary>
    public void Blend(SceneObject obj, string stateName, float targetWeight, float fadeLength) =>
        Run(obj, stateName, a => a.Blend(stateName, targetWeight, fadeLength));

    /// <summary>Makes sure of the components and the state, then cross-fades to it over the seconds.</summary>
    public void CrossFade(SceneObject obj, string stateName, float fadeLength) =>
        Run(obj, stateName, a => a.CrossFade(stateName, fadeLength));

    private void Run(SceneObject? obj, string? stateName, Action<LegacyAnimation> action)
    {
        if (obj is not { IsAlive: true })
        {
            EngineLog.Current.Warning($"AnimatorMgr: no object to play '{stateName}' on.");
            return;
        }
        var component = CheckRequiredComponent(obj);
        CheckAndLoadAnimationClip(component, stateName ?? "", () =>
        {
            // A unit destroyed while its clip was loading is left alone.
            if (component.IsAlive) action(component);
        });
    }

    /// <summary>Adds an animator when the object has none, and answers its simple animation component, adding one when there is none.</summary>
    internal static LegacyAnimation CheckRequiredComponent(SceneObject obj)
    {
        if (obj.GetComponent<Animator>() is null) obj.AddComponent<Animator>();
        return obj.GetOrAddComponent<LegacyAnimation>();
    }

    /// <summary>
    /// Calls the action at once when the component has the state; otherwise loads the state's clip first and adds
    /// it (unless a state of that name was added meanwhile). A load that answers no clip adds the state without
    /// one: it plays nothing and leaves the pose.
    /// </summary>
    internal void CheckAndLoadAnimationClip(LegacyAnimation component, string stateName, Action loadComplete)
    {
        if (component.HasState(stateName))
        {
            loadComplete();
            return;
        }
        ABLoadManager.LoadAsset(GetWholeAnimationClipPath(component, stateName), asset =>
        {
            if (component.IsAlive && !component.HasState(stateName))
                component.AddClip(asset as AnimationClip ?? new AnimationClip(stateName), stateName);
            loadComplete();
        }, true);
    }

    /// <summary>
    /// The clip path of a state: "AnimationClip/{folder}/{art model}/{prefix}{state}", the folder being "Avatar"
    /// for a unit tagged "Player" and the unit's tag otherwise; "" for an object without a unit.
    /// </summary>
    internal static string GetWholeAnimationClipPath(Component component, string stateName)
    {
        if (component.GetComponent<BaseUnit>() is not { } unit) return "";
        string tag = unit.SceneObject.Tag;
        string folder = tag == BaseAvatar.PlayerTag ? "Avatar" : tag;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/{2}/{3}{4}",
            ANIMATION_CLIP_ROOT, folder, unit.GetArtModelName(), unit.GetAnimationPrefix(), stateName);
    }
}
