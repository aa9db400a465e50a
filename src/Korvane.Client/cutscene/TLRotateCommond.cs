using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Maths;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Rotate: turns the avatar to a heading over the clip, from the heading it had when the graph started.</summary>
public class TLRotateCommond : TLBaseCommond
{
    public ExposedReference<SceneObject> Avatar;

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 Target;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLRotateBehviour { CommondID = this, Avatar = Avatar, Target = Target });
}

/// <summary>The rotate's behaviour: every play takes the avatar off any path cart first.</summary>
public class TLRotateBehviour : TLBaseBehviour
{
    public ExposedReference<SceneObject> Avatar;
    public Vector3 Target;
    public SceneObject? avatarObj;
    public float timer;
    public Quaternion _originalRot = Quaternion.Identity;

    public override void OnGraphStart(Playable playable)
    {
        DebugPro.Log("TLRotateBehviour  OnGraphStart");
        avatarObj = Avatar.Resolve(playable.Graph.Director);
        if (avatarObj is { IsAlive: true } avatar) _originalRot = avatar.Transform.Rotation;
    }

    public override void OnPlay(Playable playable, FrameInfo info)
    {
        base.OnPlay(playable, info);
        RemoveCart(avatarObj);
    }

    public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
    {
        timer += info.DeltaTime;
        if (avatarObj is not { IsAlive: true } avatar) return;
        avatar.Transform.Rotation = Orientation.Lerp(_originalRot, Orientation.Euler(Target), timer / (float)ClipDuration);
    }
}
