using Korvane.Client.Assets;
using Korvane.Client.Cutscene;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Audio;
using Korvane.Engine.Timeline;
using Korvane.Lua;

namespace Korvane.Client.Frame;

// Script services: playing cutscene timelines, rebinding their tracks, their sound volumes, the clip preload and
// their stop handlers. Track kinds are compared exactly: derived animation or audio kinds do not count.
public partial class LuaManager
{
    private static TimelineDirector? DirectorOf(SceneObject? obj) => obj is { IsAlive: true } ? obj.GetComponent<TimelineDirector>() : null;

    // The directors of the object's active tree, its own included.
    private static List<TimelineDirector> DirectorsUnder(SceneObject obj)
    {
        var found = new List<TimelineDirector>();
        obj.GetComponentsInChildren(found);
        return found;
    }

    private static IEnumerable<TrackAsset> TracksOfExactly<T>(TimelineDirector director) where T : TrackAsset =>
        director.PlayableAsset?.OutputTracks().Where(t => t.GetType() == typeof(T)) ?? Enumerable.Empty<TrackAsset>();

    private static SceneObject? BoundObject(object? binding) => binding switch
    {
        SceneObject { IsAlive: true } o => o,
        Component { IsAlive: true } c => c.SceneObject,
        _ => null,
    };

    /// <summary>Plays the object's director; nothing when the object is missing.</summary>
    public void PlayTimeLine(SceneObject? timeLineObject) => DirectorOf(timeLineObject)?.Play();

    /// <summary>The director's duration in seconds; 0 when the object or its director is missing.</summary>
    public double GetTimeLineDuration(SceneObject? timeLineObject) => DirectorOf(timeLineObject)?.Duration ?? 0;

    /// <summary>Points the animation tracks bound to an object named "MainCamera" at the given camera object.</summary>
    public void CheckAndRedirectAnimationTrackOfMainCamera(SceneObject? tl, SceneObject? mainCamera)
    {
        if (DirectorOf(tl) is not { } director || mainCamera is null) return;
        foreach (var track in TracksOfExactly<AnimationTrack>(director))
            if (BoundObject(director.GetGenericBinding(track)) is { Name: "MainCamera" })
                director.SetGenericBinding(track, mainCamera.GetComponent<Animator>() ?? (object)mainCamera);
    }

    /// <summary>
    /// Rebinds every animation track whose bound object's name contains <paramref name="streamName"/> to the
    /// target's animator, hiding the object bound before; when the own director has no animation track, every
    /// director of the object's active tree is tried.
    /// </summary>
    public void SetGenericBinding(SceneObject? timeLineObj, string? streamName, SceneObject? bindTarget)
    {
        if (timeLineObj is null || bindTarget is null || string.IsNullOrEmpty(streamName) || DirectorOf(timeLineObj) is not { } own) return;
        if (SetGenericBindingObj(own, streamName, bindTarget)) return;
        foreach (var director in DirectorsUnder(timeLineObj)) SetGenericBindingObj(director, streamName, bindTarget);
    }

    private bool SetGenericBindingObj(TimelineDirector director, string streamName, SceneObject bindTarget)
    {
        bool found = false;
        foreach (var track in TracksOfExactly<AnimationTrack>(director).ToList())
        {
            found = true;
            if (BoundObject(director.GetGenericBinding(track)) is not { } bound)
            {
                DebugPro.Log("bindingObj is null " + track.Name);
                continue;
            }
            if (bound.Name.Length == 0 || !bound.Name.Contains(streamName, StringComparison.Ordinal)) continue;
            var animator = bindTarget.GetComponent<Animator>();
            if (animator is null)
            {
                Engine.Log.Error("当前Obj查找Animator失败，Obj-->>" + bindTarget.Name);
                animator = bindTarget.AddComponent<Animator>();
            }
            else animator.Controller = null;
            director.SetGenericBinding(track, animator);
            bound.SetActive(false);
        }
        return found;
    }

    /// <summary>
    /// Gives each audio track of every director in the object's active tree a new "AudioSource" object at the
    /// volume its first clip's sound name calls for ("jq_" or "Avatar": sound; "m_": voice; others: background).
    /// </summary>
    public void SetTimeLineVolume(SceneObject? timeLineObj, float BackVolume, float soundVolume, float voiceVolume)
    {
        if (timeLineObj is null) return;
        foreach (var director in DirectorsUnder(timeLineObj))
        {
            foreach (var track in TracksOfExactly<AudioTrack>(director).ToList())
            {
                if (track.Clips.Count == 0) continue;
                var clip = track.Clips[0];
                if (clip.Asset is not AudioClipAsset { Clip: { } sound })
                {
                    Engine.Log.Error("timeline声音资源是空的, name: " + clip.DisplayName + " timelineName: " + timeLineObj.Name);
                    continue;
                }
                var holder = new SceneObject("AudioSource");
                holder.Transform.SetParent(director.Transform, false);
                var source = holder.AddComponent<AudioSource>();
                source.Volume = sound.Name.StartsWith("jq_", StringComparison.Ordinal) || sound.Name.StartsWith("Avatar", StringComparison.Ordinal) ? soundVolume
                    : sound.Name.StartsWith("m_", StringComparison.Ordinal) ? voiceVolume : BackVolume;
                director.SetGenericBinding(track, source);
            }
        }
    }

    /// <summary>The animation clip paths of the command tracks of a director's timeline, in output order.</summary>
    public List<string> FindTLAnimator(TimelineDirector? director)
    {
        var paths = new List<string>();
        if (director is null) return paths;
        foreach (var track in TracksOfExactly<TLCommondMixerTrack>(director)) paths.AddRange(((TLCommondMixerTrack)track).GetAllClips());
        return paths;
    }

    /// <summary>
    /// Loads ahead the animation clips the cutscene's command tracks will need (the own director's, then those of
    /// every director of its active tree, the own one again among them), then calls back once with the object.
    /// </summary>
    public void InAdvanceLoadTLOfAnimator(SceneObject? timeLineObj, LuaFunction? loadFinishCallBack)
    {
        if (DirectorOf(timeLineObj) is null) return;
        LoadTLAnimatorsAhead(timeLineObj!, () => CallBack(loadFinishCallBack, timeLineObj));
    }

    /// <summary>The same loads ahead for the cutscene's object; runs <paramref name="done"/> once they have all answered (at once when there are none).</summary>
    internal void LoadTLAnimatorsAhead(SceneObject timeLineObj, Action done)
    {
        var paths = DirectorOf(timeLineObj) is { } own ? FindTLAnimator(own) : [];
        foreach (var director in DirectorsUnder(timeLineObj)) paths.AddRange(FindTLAnimator(director));
        if (paths.Count == 0)
        {
            done();
            return;
        }
        int answered = 0;
        foreach (var path in paths)
        {
            ABLoadManager.LoadAsync(path, (_, _, _, _) =>
            {
                if (++answered == paths.Count) done();
            }, null, null, null);
        }
    }

    // A script error in a callback is logged; it never unwinds into the asset road or the director.
    private static void CallBack(LuaFunction? func, object? value)
    {
        if (func is null || func.IsDisposed) return;
        try
        {
            func.Invoke(value);
        }
        catch (LuaException e)
        {
            ClientLog.Exception(e);
        }
    }

    /// <summary>Calls the function with the director each time it stops; handlers add up and are never removed.</summary>
    public void RegisterTimeLineStopedEvent(TimelineDirector? pd, LuaFunction? stopedCallBack)
    {
        if (pd is null) return;
        pd.Stopped += d => CallBack(stopedCallBack, d);
    }
}
