/*
 * Passes eight text lines and a delay from a timeline clip to the script function
 * ExcuteSubTitleCentre. The asset copies its fields into a new behaviour, whose first play sends
 * the show call. Frames near the clip's end, and the playable's destruction, send the same call
 * with a false flag.
 */
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Centre text: the scripts show up to eight lines in the middle of the screen until the clip's last tenth of a second.</summary>
public class TLCentreTextCommond : TLBaseCommond
{
    public string SubTitleOfCentre1 = "", SubTitleOfCentre2 = "", SubTitleOfCentre3 = "", SubTitleOfCentre4 = "";
    public string SubTitleOfCentre5 = "", SubTitleOfCentre6 = "", SubTitleOfCentre7 = "", SubTitleOfCentre8 = "";
    /// <summary>
    /// Handed to the scripts unchanged; nothing here waits for it.
    /// </summary>
    public double DelayTime;

    /// <summary>
    /// CommondID must be this asset, the key of the clip's timing; without it the time left stays
    /// infinite and only destruction hides the text.
    /// </summary>
    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLCentreTextBehviour
        {
            CommondID = this, DelayTime = DelayTime,
            SubTitleOfCentre1 = SubTitleOfCentre1, SubTitleOfCentre2 = SubTitleOfCentre2, SubTitleOfCentre3 = SubTitleOfCentre3, SubTitleOfCentre4 = SubTitleOfCentre4,
            SubTitleOfCentre5 = SubTitleOfCentre5, SubTitleOfCentre6 = SubTitleOfCentre6, SubTitleOfCentre7 = SubTitleOfCentre7, SubTitleOfCentre8 = SubTitleOfCentre8,
        });
}

/// <summary>The centre text's behaviour: the eight lines go along also when hiding.</summary>
public class TLCentreTextBehviour : TLBaseBehviour
{
    public string SubTitleOfCentre1 = "", SubTitleOfCentre2 = "", SubTitleOfCentre3 = "", SubTitleOfCentre4 = "";
    public string SubTitleOfCentre5 = "", SubTitleOfCentre6 = "", SubTitleOfCentre7 = "", SubTitleOfCentre8 = "";
    public double DelayTime;
    public bool isExcuted;
    public TimelineDirector? director;

    public override void OnGraphStart(Playable playable) => DebugPro.Log("TLCentreTextBehviour  OnGraphStart");

    public override void OnGraphStop(Playable playable) => DebugPro.Log("TLCentreTextBehviour  OnGraphStop");

    public override void OnPlay(Playable playable, FrameInfo info)
    {
        base.OnPlay(playable, info);
        // The flag is never cleared, so a resume refreshes the timing but does not show the text
        // again.
        if (!isExcuted)
        {
            isExcuted = true;
            Send(true);
        }
        director = playable.Graph.Director;
    }

    public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
    {
        // With a clip ending at 5 s, a frame at 4.95 s has 0.05 s left and hides; each later frame
        // repeats the call.
        if (TimeLeft(clipData, director) <= 0.1) Send(false);
    }

    public override void OnPause(Playable playable, FrameInfo info) => DebugPro.Log("TLCentreTextBehviour  OnBehaviourPause");

    /// <summary>
    /// Covers a graph destroyed before the clip's last tenth; sent even when the command never
    /// played.
    /// </summary>
    public override void OnPlayableDestroyed(Playable playable) => Send(false);

    private void Send(bool show) => CallScript("ExcuteSubTitleCentre", show, DelayTime, SubTitleOfCentre1, SubTitleOfCentre2, SubTitleOfCentre3,
        SubTitleOfCentre4, SubTitleOfCentre5, SubTitleOfCentre6, SubTitleOfCentre7, SubTitleOfCentre8);
}
