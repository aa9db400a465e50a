using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Head expression: the scripts show an animated expression over a character's head for the clip's duration.</summary>
public class TLHeadExpressCommond : TLBaseCommond
{
    public ExposedReference<SceneObject> Avator;
    public int Index;
    public string ExpressName = "";
    public int Xoffset, Yoffset;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLHeadExpressBehviour { CommondID = this, Avator = Avator, Index = Index, ExpressName = ExpressName, Xoffset = Xoffset, Yoffset = Yoffset });
}

/// <summary>The head expression's behaviour: the duration goes to the scripts in double precision.</summary>
public class TLHeadExpressBehviour : TLBaseBehviour
{
    public ExposedReference<SceneObject> Avator;
    public int Index;
    public string ExpressName = "";
    public int Xoffset, Yoffset;
    public bool isExcuted;

    public override void OnGraphStart(Playable playable) => DebugPro.Log("TLHeadExpressBehviour  OnGraphStart");

    public override void OnGraphStop(Playable playable) => DebugPro.Log("TLHeadExpressBehviour  OnGraphStop");

    public override void OnPlay(Playable playable, FrameInfo info)
    {
        base.OnPlay(playable, info);
        if (isExcuted) return;
        isExcuted = true;
        CallScript("ExcuteExpress", Avator.Resolve(playable.Graph.Director), ExpressName, ClipDuration, Index, Xoffset, Yoffset);
    }

    public override void OnPause(Playable playable, FrameInfo info) => DebugPro.Log("TLHeadExpressBehviour  OnBehaviourPause");
}
