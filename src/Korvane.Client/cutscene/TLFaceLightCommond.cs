using Korvane.Client.Scene.Effects;
using Korvane.Client.Scene.Units;
using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Face light: turns the avatar's face light towards two angles over the clip.</summary>
public class TLFaceLightCommond : TLBaseCommond
{
    public ExposedReference<SceneObject> Avatar;
    public float TargetHorizontalAngle, TargetVerticalAngle;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLFaceLightBehviour
        {
            CommondID = this, Avatar = Avatar, TargetHorizontalAngle = TargetHorizontalAngle, TargetVerticalAngle = TargetVerticalAngle,
        });
}

/// <summary>
/// The face light's behaviour: the angles move at a fixed rate for every processed frame and are not held at
/// the targets; a light it has to add starts at the targets and so stays there.
/// </summary>
public class TLFaceLightBehviour : TLBaseBehviour
{
    /// <summary>The hanging point the light is placed in.</summary>
    public const string HeadPoint = "bone_Head";

    public ExposedReference<SceneObject> Avatar;
    public float TargetHorizontalAngle, TargetVerticalAngle;
    public bool isExcuted;
    public SceneObject? avatarObj;
    public float m_OriginHorizontalAngle, m_OriginVerticalAngle, m_CurHorizontalAngle, m_CurVerticalAngle, m_TransitionTime;
    public FaceLight? m_FaceLight;
    public TimelineDirector? director;

    public override void OnPlay(Playable playable, FrameInfo info)
    {
        base.OnPlay(playable, info);
        director = playable.Graph.Director;
        if (isExcuted) return;
        isExcuted = true;
        avatarObj = Avatar.Resolve(director);
        if (avatarObj is not { IsAlive: true } avatar || avatar.GetComponent<BaseAvatar>() is not { } unit || avatar.GetComponent<HangingPoint>() is not { } points) return;
        var head = points.GetHangingPointObject(HeadPoint, true);
        var face = unit.GetFaceMeshRender();
        if (head is null || face is null) return;
        var light = avatar.GetComponent<FaceLight>();
        if (light is null)
        {
            light = avatar.AddComponent<FaceLight>();
            light.HorizontalAngle = TargetHorizontalAngle;
            light.VerticalAngle = TargetVerticalAngle;
            light.headTransform = head.Transform;
            light.meshRender = face;
        }
        m_FaceLight = light;
        m_TransitionTime = (float)ClipDuration;
        m_OriginHorizontalAngle = m_CurHorizontalAngle = light.HorizontalAngle;
        m_OriginVerticalAngle = m_CurVerticalAngle = light.VerticalAngle;
    }

    public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
    {
        if (m_FaceLight is not { IsAlive: true } light) return;
        m_CurHorizontalAngle += (TargetHorizontalAngle - m_OriginHorizontalAngle) / m_TransitionTime * info.DeltaTime;
        m_CurVerticalAngle += (TargetVerticalAngle - m_OriginVerticalAngle) / m_TransitionTime * info.DeltaTime;
        light.HorizontalAngle = m_CurHorizontalAngle;
        light.VerticalAngle = m_CurVerticalAngle;
    }
}
