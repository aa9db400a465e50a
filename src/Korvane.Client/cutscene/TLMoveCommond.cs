using Korvane.Client.Frame;
using Korvane.Client.Scene.Cameras;
using Korvane.Engine;
using Korvane.Engine.Paths;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Move: a new path cart walks the avatar along the whole path in the clip's duration.</summary>
public class TLMoveCommond : TLBaseCommond
{
    public ExposedReference<SceneObject> Path;
    public ExposedReference<SceneObject> Avatar;
    public bool AutoRotation;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLMoveBehviour { CommondID = this, Path = Path, Avatar = Avatar, AutoRotation = AutoRotation });
}

/// <summary>
/// The move's behaviour: its cart goes once the summed frame time reaches the clip's duration, leaving the
/// avatar where it stands; a clip cut short leaves the cart until the next move or rotate.
/// </summary>
public class TLMoveBehviour : TLFirstPlayBehviour
{
    public ExposedReference<SceneObject> Path;
    public ExposedReference<SceneObject> Avatar;
    public bool AutoRotation;
    public SceneObject? pathObj, avatarObj;
    public float timer;

    public override void OnGraphStart(Playable playable)
    {
        DebugPro.Log("TLMoveBehviour  OnGraphStart");
        if (isExcuted) return;
        pathObj = Path.Resolve(playable.Graph.Director);
        avatarObj = Avatar.Resolve(playable.Graph.Director);
        RemoveCart(avatarObj);
    }

    protected override void OnFirstPlay(Playable playable)
    {
        DebugPro.Log("TLMoveBehviour OnBehaviourPlay");
        timer = 0;
        if (avatarObj is not { IsAlive: true } avatar) return;
        RemoveCart(avatar);
        var cart = avatar.AddComponent<DollyCart>();
        cart.SetMoveTime((float)ClipDuration);
        cart.AutoRotation = AutoRotation;
        cart.m_Path = pathObj is { IsAlive: true } ? pathObj.GetComponent<SmoothPath>() : null;
    }

    public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
    {
        timer += info.DeltaTime;
        if (timer < (float)ClipDuration) return;
        timer = 0;
        RemoveCart(avatarObj);
    }

    public override void OnPause(Playable playable, FrameInfo info) => DebugPro.Log("TLMoveBehviour  OnBehaviourPause");
}
