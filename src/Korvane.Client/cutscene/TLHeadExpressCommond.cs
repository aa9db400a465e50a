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

/// <summary>The head expression's behaviour.</summary>
public class TLHeadExpressBehviour : TLOverHeadBehviour
{
    public string ExpressName = "";

    protected override void OnFirstPlay(Playable playable) => Show(playable, "ExcuteExpress", ExpressName);
}
