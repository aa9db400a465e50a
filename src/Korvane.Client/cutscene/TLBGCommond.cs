using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Letterbox bars: the scripts show (or hide) the bars above and below the picture.</summary>
public class TLBGCommond : TLBaseCommond
{
    public bool IsShow = true;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLBGBehviour { CommondID = this, IsShow = IsShow });
}

/// <summary>The letterbox command's behaviour: the bars stay as it leaves them.</summary>
public class TLBGBehviour : TLFirstPlayBehviour
{
    public TimelineDirector? director;
    public bool IsShow = true;

    public override void OnGraphStart(Playable playable) => DebugPro.Log("TLBGBehviour  OnGraphStart");

    public override void OnGraphStop(Playable playable) => DebugPro.Log("TLBGBehviour  OnGraphStop");

    protected override void OnFirstPlay(Playable playable)
    {
        CallScript("EnableBG", IsShow);
    }

    public override void OnPause(Playable playable, FrameInfo info) => DebugPro.Log("TLBGBehviour  OnBehaviourPause");
}
