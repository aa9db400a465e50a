using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>The auto-dialog button: the scripts show their auto-play button while the clip lasts (its answer, 1011, goes to the dialog track).</summary>
public class TLAutoDialogCommond : TLBaseCommond
{
    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLAutoDialogBehviour { CommondID = this });
}

/// <summary>The auto-dialog button's behaviour.</summary>
public class TLAutoDialogBehviour : TLBaseBehviour
{
    /// <summary>How close to its clip's end the button is hidden, seconds.</summary>
    public const double EndMargin = 0.1;

    public TimelineDirector? director;
    public bool isExcuted;
    public bool isLeave;

    public override void OnPlay(Playable playable, FrameInfo info)
    {
        base.OnPlay(playable, info);
        if (isExcuted) return;
        director = playable.Graph.Director;
        isExcuted = true;
        CallScript("AutoDialog", true, (int)Frame.GEnum.EventEnum.Event_AutoDiaLog);
    }

    public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
    {
        if (TimeLeft(clipData, director) > EndMargin) return;
        CallScript("AutoDialog", false);
        isLeave = true;
    }

    public override void OnPlayableDestroyed(Playable playable)
    {
        if (isExcuted && !isLeave) CallScript("AutoDialog", false);
    }
}
