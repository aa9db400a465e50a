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

/// <summary>The head text's behaviour.</summary>
public class TLHeadTextBehviour : TLOverHeadBehviour
{
    public string Content = "";

    protected override void OnFirstPlay(Playable playable) => Show(playable, "ExcuteHeadText", Content);
}

/// <summary>
/// What the head text and the head expression share: once, the scripts get the avatar as resolved (nothing when
/// unresolved), the text, the clip's duration in double precision, the index and the offsets; each callback is logged.
/// </summary>
public abstract class TLOverHeadBehviour : TLFirstPlayBehviour
{
    public ExposedReference<SceneObject> Avator;
    public int Index;
    public int Xoffset, Yoffset;

    public override void OnGraphStart(Playable playable) => DebugPro.Log(GetType().Name + "  OnGraphStart");

    public override void OnGraphStop(Playable playable) => DebugPro.Log(GetType().Name + "  OnGraphStop");

    public override void OnPause(Playable playable, FrameInfo info) => DebugPro.Log(GetType().Name + "  OnBehaviourPause");

    protected void Show(Playable playable, string function, string text) =>
        CallScript(function, Avator.Resolve(playable.Graph.Director), text, ClipDuration, Index, Xoffset, Yoffset);
}
