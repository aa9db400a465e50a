using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>The idle clip of one character during one dialog (the dialog clip keeps a list of them); the speed is not used.</summary>
public sealed class DefaultAnims
{
    public ExposedReference<SceneObject> avatar;
    public AnimationClip? animationClip;
    public float speed = 1f;
}

/// <summary>The default-animation track: entering one of its clips binds an idle clip to a character.</summary>
public class TLDefaultAnimTrack : TrackAsset
{
    protected override PlayableBehaviour? CreateMixerBehaviour() => new TLDefaultAnimMixerBehaviour();
}

/// <summary>The default-animation track's mixer: nothing of its own.</summary>
public sealed class TLDefaultAnimMixerBehaviour : PlayableBehaviour;

/// <summary>A clip of the default-animation track: each playable gets a copy of its template.</summary>
public class TLDefaultAnimClip : PlayableAsset
{
    public TLDefaultAnimBehaviour template = new();

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLDefaultAnimBehaviour { DefaultAnimClip = template.DefaultAnimClip, Avatar = template.Avatar });
}

/// <summary>A default-animation clip's behaviour: at its enter the character's idle player plays the clip.</summary>
public class TLDefaultAnimBehaviour : TLClipBehaviour
{
    public AnimationClip? DefaultAnimClip;
    public ExposedReference<SceneObject> Avatar;

    [Korvane.Engine.Data.NotCopied]
    public SceneObject? avatarObj;

    [Korvane.Engine.Data.NotCopied]
    public TLAnimReplace? animReplace;

    public override void OnEnter(Playable playable)
    {
        avatarObj = Avatar.Resolve(director);
        if (avatarObj is not { IsAlive: true } obj) return;
        animReplace = obj.GetOrAddComponent<TLAnimReplace>();
        animReplace.Init();
        animReplace.BindDefaultClipAsync(DefaultAnimClip);
    }
}
