using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>The plain animation command: cross-fades a character to one clip through its state-based animation component.</summary>
public class TLAnimationCommond : TLBaseCommond
{
    /// <summary>The behaviour each clip's playable gets a copy of.</summary>
    public TLAnimationBehviour template = new();

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLAnimationBehviour { CommondID = this, clip = template.clip, avatar = template.avatar });
}

/// <summary>The plain animation command's behaviour: acts once, when its clip starts playing.</summary>
public class TLAnimationBehviour : TLBaseBehviour
{
    /// <summary>Seconds of the cross-fade.</summary>
    public const float FadeSeconds = 0.5f;

    public AnimationClip? clip;
    public ExposedReference<SceneObject> avatar;
    public bool isPlayed;

    public override void OnPlay(Playable playable, FrameInfo info)
    {
        base.OnPlay(playable, info);
        if (isPlayed) return;
        isPlayed = true;
        if (clip is null || avatar.Resolve(playable.Graph.Director) is not { IsAlive: true } obj) return;
        var animation = obj.GetOrAddComponent<LegacyAnimation>();
        animation.AddClip(clip, clip.Name);
        animation.CrossFade(clip.Name, FadeSeconds);
    }
}
