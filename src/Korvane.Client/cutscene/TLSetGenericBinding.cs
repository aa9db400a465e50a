using Korvane.Client.Assets;
using Korvane.Client.Cutscene;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Units;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Data;
using Korvane.Engine.Timeline;
using Korvane.Lua;

namespace OmbrinFamework.TL;

/// <summary>
/// Swaps the placeholder of one root track group of a cutscene for a model the scripts choose: the model is
/// loaded, a copy takes the placeholder's parent and placement, the group's animation and activation tracks (of
/// exactly the engine's kinds) are pointed at it, the effects on the placeholder's hanging points move over, the
/// placeholder is hidden and, when asked, the group's clips are swapped for the model's own. It holds one request
/// at a time; a model that arrives reads the latest request's values.
/// </summary>
public sealed class TLSetGenericBinding : Behaviour
{
    /// <summary>The word taken out of the model path to make the clip-name prefix.</summary>
    public const string PrefabWord = "Prefab";

    public LuaFunction? _callBack;
    public string _resName = "";
    public string _resType = "";
    public string _trackGroup = "";
    public bool _isReplaceAnimAsset;

    /// <summary>Runs a binding request on the director's object under "timeline", adding the component there on first use.</summary>
    public static void SetGenericBinding(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (table["timeline"] is not SceneObject { IsAlive: true } timeline)
            throw new ArgumentException("the binding request's \"timeline\" is not a scene object", nameof(table));
        var binder = timeline.GetOrAddComponent<TLSetGenericBinding>();
        binder.Binding(table);
    }

    /// <summary>Runs one binding request: the model is asked for and the rest happens when it arrives.</summary>
    public void Binding(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        SetCallBack(table["callBack"] as LuaFunction);
        _trackGroup = table["trackGroup"] as string ?? "";
        _resType = table["resType"] as string ?? "";
        _resName = table["resName"] as string ?? "";
        _isReplaceAnimAsset = table["replaceAnimAsset"] is true;

        if (GetComponent<TimelineDirector>() is not { } director)
        {
            Dispose();
            return;
        }
        var timeline = director.PlayableAsset;
        if (FindGroup(timeline, _trackGroup) is null)
        {
            // Dropped after the call unless the script made a new request from inside it.
            var called = _callBack;
            CallBack();
            if (ReferenceEquals(_callBack, called)) Dispose();
            return;
        }
        ABLoadManager.LoadAsset(_resName, asset => OnModelLoaded(director, timeline!, asset), true);
    }

    /// <summary>The folder of the models of a resource kind.</summary>
    public string GetModelPath(string resType) => "Prefabs/Model/" + resType + "/";

    /// <summary>The folder of the clips of a resource kind.</summary>
    public string GetAnimPath(string resType) => "AnimationClip/" + resType + "/";

    /// <summary>Drops the held callback.</summary>
    public void Dispose() => SetCallBack(null);

    /// <summary>The objects the director's control clips drive, in track and clip order.</summary>
    public static SceneObject[] GetAllEffectObjects(SceneObject timelineGO)
    {
        if (timelineGO is not { IsAlive: true } || timelineGO.GetComponent<TimelineDirector>() is not { } director) return [];
        // One evaluation first, so that the clips' references resolve as they will in play.
        director.Evaluate();
        var found = new List<SceneObject>();
        foreach (var clip in TLUtil.GetClips<ControlClipAsset>(director))
            if (clip.SourceObject.Resolve(director) is { IsAlive: true } effect) found.Add(effect);
        return found.ToArray();
    }

    /// <summary>Points every control clip whose source object is named <paramref name="srcName"/> at another effect object.</summary>
    public static void ReBindControlPlayableAsset(SceneObject timelineGO, string srcName, SceneObject repacedEffect)
    {
        if (timelineGO is not { IsAlive: true } || timelineGO.GetComponent<TimelineDirector>() is not { } director) return;
        TLUtil.ReBindControlPlayableAsset(director, srcName, repacedEffect);
    }

    /// <summary>
    /// Moves the effects hanging on the source model's points under the target's points of the same name (each
    /// keeping its offset); points the target lacks keep theirs.
    /// </summary>
    internal static void MoveBoneEffect(SceneObject src, SceneObject tar)
    {
        if (src?.GetComponent<HangingPoint>() is not { } from || tar?.GetComponent<HangingPoint>() is not { } to) return;
        foreach (var (name, point) in from.HangingPointDic)
        {
            if (!point.IsAlive || point.Transform.ChildCount == 0) continue;
            if (to.GetHangingPointObject(name, false) is not { } target) continue;
            foreach (var child in point.Transform.Children.ToArray())
            {
                var (position, euler, scale) = (child.LocalPosition, child.LocalEulerAngles, child.LocalScale);
                child.SetParent(target.Transform, false);
                child.LocalPosition = position;
                child.LocalEulerAngles = euler;
                child.LocalScale = scale;
            }
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Dispose();

    private static TrackAsset? FindGroup(TimelineAsset? timeline, string name)
    {
        if (timeline is null) return null;
        foreach (var track in timeline.RootTracks)
            if (string.Equals(track.Name, name, StringComparison.Ordinal)) return track;
        return null;
    }

    // The request's own director and timeline, with the latest request's group, kind, name, flag and callback.
    private void OnModelLoaded(TimelineDirector director, TimelineAsset timeline, object? asset)
    {
        if (asset is not Template template || !IsAlive || !director.IsAlive) return;
        var copy = template.Instantiate(Engine);
        if (FindGroup(timeline, _trackGroup) is not { } group) return;
        foreach (var track in group.Children)
        {
            SceneObject? old;
            object? binding;
            if (track.GetType() == typeof(AnimationTrack))
            {
                old = (director.GetGenericBinding(track) as Animator)?.SceneObject;
                binding = copy.GetComponent<Animator>();
            }
            else if (track.GetType() == typeof(ActivationTrack))
            {
                old = director.GetGenericBinding(track) as SceneObject;
                binding = copy;
            }
            else continue;
            if (old is not { IsAlive: true } || binding is null) continue;
            MoveBoneEffect(old, copy);
            TLUtil.TakePlaceOf(copy.Transform, old.Transform);
            director.SetGenericBinding(track, binding);
            old.SetActive(false);
            if (_isReplaceAnimAsset) ReplaceClips(track);
        }
        CallBack();
    }

    // Each clip named "<anything>_<rest>" becomes "<prefix>_<rest>" and asks for the model's clip of that name.
    private void ReplaceClips(TrackAsset track)
    {
        string prefix = _resName.Replace(PrefabWord, "", StringComparison.Ordinal);
        string folder = GetAnimPath(_resType) + prefix + "/";
        foreach (var clip in track.Clips)
        {
            int underscore = clip.DisplayName.IndexOf('_', StringComparison.Ordinal);
            if (underscore < 0) continue;
            string name = prefix + clip.DisplayName[underscore..];
            clip.DisplayName = name;
            var target = clip;
            ABLoadManager.LoadAsset(folder + name, loaded =>
            {
                if (target.Asset is AnimationClipAsset animation) animation.Clip = loaded as AnimationClip;
            }, true);
        }
    }

    private void SetCallBack(LuaFunction? callBack)
    {
        if (ReferenceEquals(_callBack, callBack)) return;
        _callBack?.Dispose();
        _callBack = callBack;
    }

    private void CallBack()
    {
        if (_callBack is not { IsDisposed: false } func) return;
        try
        {
            func.Call();
        }
        catch (LuaException e)
        {
            ClientLog.Exception(e);
        }
    }
}
