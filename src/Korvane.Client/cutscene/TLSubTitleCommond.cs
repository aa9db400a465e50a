using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Subtitle: the scripts show a film subtitle until the clip's last tenth of a second.</summary>
public class TLSubTitleCommond : TLBaseCommond
{
    public string Content = "";

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLSubTitleBehviour { CommondID = this, Content = Content });
}

/// <summary>
/// The subtitle's behaviour: hidden on every frame of its end window, which also arms it again, so that a play
/// after the window (a resume from a dialog's wait) shows it once more.
/// </summary>
public class TLSubTitleBehviour : TLBaseBehviour
{
    public string Content = "";
    public bool isExcuted;
    public TimelineDirector? director;

    public override void OnGraphStart(Playable playable) => DebugPro.Log("TLSubTitleBehviour  OnGraphStart");

    public override void OnGraphStop(Playable playable) => DebugPro.Log("TLSubTitleBehviour  OnGraphStop");

    public override void OnPlay(Playable playable, FrameInfo info)
    {
        base.OnPlay(playable, info);
        if (!isExcuted)
        {
            isExcuted = true;
            CallScript("ExcuteSubTitle", true, Content);
        }
        director = playable.Graph.Director;
    }

    public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
    {
        if (TimeLeft(clipData, director) > 0.1) return;
        CallScript("ExcuteSubTitle", false, "");
        isExcuted = false;
    }

    public override void OnPause(Playable playable, FrameInfo info) => DebugPro.Log("TLSubTitleBehviour  OnBehaviourPause");

    public override void OnPlayableDestroyed(Playable playable) => CallScript("ExcuteSubTitle", false, "");
}
