using Korvane.Client.Scene.Units;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.CameraRig;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Timeline helpers for the scripts and the cutscene kinds. "Exactly of class" means the exact type.</summary>
public static class TLUtil
{
    /// <summary>The tag of the main camera's object.</summary>
    public const string MainCameraTag = CameraBrain.MainCameraTag;

    /// <summary>Switches the main camera's rig brain off (when there is one), then pauses the director.</summary>
    public static void Pause(TimelineDirector director)
    {
        SetBrain(false);
        director?.Pause();
    }

    /// <summary>Switches the main camera's rig brain on (when there is one), then resumes the director.</summary>
    public static void Resume(TimelineDirector director)
    {
        SetBrain(true);
        director?.Resume();
    }

    private static void SetBrain(bool enabled)
    {
        if (SceneObject.FindWithTag(MainCameraTag)?.GetComponent<CameraBrain>() is { } brain) brain.Enabled = enabled;
    }

    /// <summary>Switches on or off the animator bound to every animation track of the director's timeline.</summary>
    public static void EnableAnimator(TimelineDirector director, bool enable)
    {
        foreach (var animator in BoundAnimators(director)) animator.Enabled = enable;
    }

    /// <summary>Switches root motion on for the animator of every avatar of the timeline, inactive ones included.</summary>
    public static void ApplyRootMotion(TimelineDirector director)
    {
        foreach (var unit in GetAllAvatarUnderTimeline(director, true))
            if ((unit.animator ?? unit.GetComponent<Animator>()) is { IsAlive: true } animator) animator.ApplyRootMotion = true;
    }

    /// <summary>
    /// The units on the objects of the animators bound to the timeline's animation tracks, in track order, each
    /// once; without <paramref name="isIncludeDeactive"/> only those whose object is itself active.
    /// </summary>
    public static List<BaseUnit> GetAllAvatarUnderTimeline(TimelineDirector director, bool isIncludeDeactive)
    {
        var units = new List<BaseUnit>();
        foreach (var animator in BoundAnimators(director))
        {
            if (animator.SceneObject.GetComponent<BaseUnit>() is not { IsAlive: true } unit || units.Contains(unit)) continue;
            if (isIncludeDeactive || unit.SceneObject.ActiveSelf) units.Add(unit);
        }
        return units;
    }

    private static IEnumerable<Animator> BoundAnimators(TimelineDirector? director)
    {
        if (director?.PlayableAsset is not { } timeline) yield break;
        foreach (var track in timeline.OutputTracks())
            if (track is AnimationTrack && director.GetGenericBinding(track) is Animator { IsAlive: true } animator) yield return animator;
    }

    /// <summary>
    /// Points every control clip whose source object is named <paramref name="srcAssetName"/> at
    /// <paramref name="tarGO"/>, which takes the source's parent and local placement; the graph is rebuilt for each.
    /// </summary>
    public static void ReBindControlPlayableAsset(TimelineDirector director, string srcAssetName, SceneObject tarGO)
    {
        ArgumentNullException.ThrowIfNull(director);
        director.Evaluate();
        if (director.PlayableAsset is not { } timeline || tarGO is null) return;
        foreach (var track in timeline.OutputTracks())
        {
            foreach (var clip in track.Clips)
            {
                if (clip.Asset is not ControlClipAsset control || control.SourceObject.Resolve(director) is not { IsAlive: true } source) continue;
                if (source.Name != srcAssetName) continue;
                source.SetActive(false);
                tarGO.SetActive(false);
                TakePlaceOf(tarGO.Transform, source.Transform);
                director.SetReferenceValue(control.SourceObject.Name!, tarGO);
                director.RebuildGraph();
                source.SetActive(false);
            }
        }
    }

    /// <summary>The assets of every clip, over all tracks in output order, that are exactly of class T.</summary>
    public static List<T> GetClips<T>(TimelineDirector director) where T : PlayableAsset
    {
        var found = new List<T>();
        if (director?.PlayableAsset is not { } timeline) return found;
        foreach (var track in timeline.OutputTracks())
            foreach (var clip in track.Clips)
                if (clip.Asset is { } asset && asset.GetType() == typeof(T)) found.Add((T)asset);
        return found;
    }

    /// <summary>The tracks in output order that are exactly of class T.</summary>
    public static List<T> GetTracks<T>(TimelineDirector director) where T : TrackAsset
    {
        var found = new List<T>();
        if (director?.PlayableAsset is not { } timeline) return found;
        foreach (var track in timeline.OutputTracks())
            if (track.GetType() == typeof(T)) found.Add((T)track);
        return found;
    }

    /// <summary>Puts a transform where another stands: the same parent and the same local position, angles and scale.</summary>
    internal static void TakePlaceOf(Transform t, Transform source)
    {
        t.SetParent(source.Parent, false);
        t.LocalPosition = source.LocalPosition;
        t.LocalEulerAngles = source.LocalEulerAngles;
        t.LocalScale = source.LocalScale;
    }
}
