using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Head text: the scripts show a line over a character's head for the clip's duration.</summary>
public class TLHeadTextCommond : TLBaseCommond
{
    public ExposedReference<SceneObject> Avator;
    public int Index;
    public string Content = "";
    public int Xoffset, Yoffset;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLHeadTextBehviour { CommondID = this, Avator = Avator, Index = Index, Content = Content, Xoffset = Xoffset, Yoffset = Yoffset });
}

/// <summary>The head text's behaviour: the duration goes to the scripts in double precision.</summary>
public class TLHeadTextBehviour : TLBaseBehviour
{
    public ExposedReference<SceneObject> Avator;
    public int Index;
    public string Content = "";
    public int Xoffset, Yoffset;
    public bool isExcuted;

    public override void OnGraphStart(Playable playable) => DebugPro.Log("TLHeadTextBehviour  OnGraphStart");

    public override void OnGraphStop(Playable playable) => DebugPro.Log("TLHeadTextBehviour  OnGraphStop");

    public override void OnPlay(Playable playable, FrameInfo info)
    {
        base.OnPlay(playable, info);
        if (isExcuted) return;
        isExcuted = true;
        CallScript("ExcuteHeadText", Avator.Resolve(playable.Graph.Director), Content, ClipDuration, Index, Xoffset, Yoffset);
    }

    public override void OnPause(Playable playable, FrameInfo info) => DebugPro.Log("TLHeadTextBehviour  OnBehaviourPause");
}
