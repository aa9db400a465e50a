using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Mask: the scripts darken the screen from the clip's first play until a pause at or after its end.</summary>
public class TLMaskCommond : TLBaseCommond
{
    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLMaskBehviour { CommondID = this });
}

/// <summary>The mask command's behaviour: a pause inside the clip (a dialog's wait) leaves the mask on.</summary>
public class TLMaskBehviour : TLBaseBehviour
{
    public bool isExcuted;

    public TimelineDirector? director;

    public override void OnPlay(Playable playable, FrameInfo info)
    {
        base.OnPlay(playable, info);
        director = playable.Graph.Director;
        if (isExcuted) return;
        isExcuted = true;
        CallScript("EnableCameraMask", true);
    }

    public override void OnPause(Playable playable, FrameInfo info)
    {
        DebugPro.Log("TLMaskBehviour  OnBehaviourPause");
        if (isExcuted && director is not null && clipData is not null && director.Time >= clipData.end) CallScript("EnableCameraMask", false);
    }
}
