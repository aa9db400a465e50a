using Korvane.Client.Scene.Effects;
using Korvane.Client.Scene.Units;
using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>
/// The shadow track: while one of its clips is active the scene's projected shadow is handed to the cutscene and
/// follows the object the clip names; with none active it goes back to its own behaviour.
/// </summary>
public class TlCommonShadowTrack : TrackAsset
{
    protected override PlayableBehaviour? CreateMixerBehaviour() => new TLCommonShadowMixerBehaviour();
}

/// <summary>A shadow clip: each playable gets a copy of its template.</summary>
public class TLCommonShadowClip : PlayableAsset
{
    public TLCommonShadowBehaviour template = new();

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLCommonShadowBehaviour { commonShadowParent = template.commonShadowParent });
}

/// <summary>A shadow clip's behaviour: the object the shadow follows.</summary>
public class TLCommonShadowBehaviour : TLClipBehaviour
{
    public ExposedReference<SceneObject> commonShadowParent;
}

/// <summary>The shadow track's mixer: takes the shadow at the first active clip whose object resolves, gives it back when none is active.</summary>
public sealed class TLCommonShadowMixerBehaviour : PlayableBehaviour
{
    public SceneObject? _commonShadowParent;
    public bool _isUseTimelineShadow;
    public TimelineDirector? _director;

    public override void OnPlayableCreated(Playable playable) => _director = playable.Graph.Director;

    public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
    {
        for (int i = 0; i < playable.InputCount; i++)
        {
            if (playable.GetInputWeight(i) <= 0f) continue;
            if (_isUseTimelineShadow) return;
            var clip = playable.GetInput(i).GetBehaviour<TLCommonShadowBehaviour>();
            _commonShadowParent = clip?.commonShadowParent.Resolve(_director);
            if (_commonShadowParent is { IsAlive: true }) Take();
            return;
        }
        GiveBack();
    }

    public override void OnPlayableDestroyed(Playable playable) => GiveBack();

    private void Take()
    {
        _isUseTimelineShadow = true;
        if (CommonShadow.MyInstance is not { IsAlive: true } shadow) return;
        shadow.ControlByTime(true);
        var follow = shadow.SceneObject.GetOrAddComponent<MoveFollow>();
        follow.SetFollowTarget(_commonShadowParent!.Transform);
        follow.SetFollowOffest(0, 0, 0);
    }

    private void GiveBack()
    {
        if (!_isUseTimelineShadow) return;
        _isUseTimelineShadow = false;
        if (CommonShadow.MyInstance is not { IsAlive: true } shadow) return;
        shadow.ControlByTime(false);
        if (shadow.SceneObject.GetComponent<MoveFollow>() is { } follow) SceneObject.Destroy(follow);
    }
}
