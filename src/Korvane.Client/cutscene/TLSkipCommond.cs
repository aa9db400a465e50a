/*
 * Ties a script-side skip button to the skip event for as long as the clip runs. The first play
 * shows the button and subscribes; the button is withdrawn and the handler removed near the clip's
 * end, on a skip, or when the playable is destroyed. A skip looks for a map command ahead, enters
 * that map, then pauses the director and has the scripts close the timeline.
 */
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Skip: offers a skip button while its clip lasts; skipping ends the cutscene and enters the map that lay ahead.</summary>
public class TLSkipCommond : TLBaseCommond
{
    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLSkipBehviour { CommondID = this });
}

/// <summary>The skip command's behaviour.</summary>
public class TLSkipBehviour : TLBaseBehviour
{
    /// <summary>The log channel of the skip's lines.</summary>
    public const string LogChannel = "SkipTimeLine";

    public bool isExcuted;
    public bool isSkip;
    public TimelineDirector? director;
    /// <summary>
    /// Held in a field so that adding and removing the event use the same delegate.
    /// </summary>
    private readonly Action<object[]> _onSkip;

    public TLSkipBehviour() => _onSkip = _ => OnSkip();

    private static void Log(string line) => MyDebugger.AddLog(LogChannel, line, false, false);

    public override void OnPlay(Playable playable, FrameInfo info)
    {
        base.OnPlay(playable, info);
        // A replay neither shows the button again nor subscribes a second time.
        if (isExcuted) return;
        isExcuted = true;
        director = playable.Graph.Director;
        Log("OnBehaviourPlay.SkipTimeLine-->true");
        CallScript("SkipTimeLine", true, (int)GEnum.EventEnum.Event_Skip);
        Log("OnBehaviourPlay.AddEvent-->Event_Skip");
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Skip, _onSkip);
    }

    public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
    {
        // Holds on each frame processed with 0.1 or less left, so the calls below can repeat
        // within that window.
        if (TimeLeft(clipData, director) > 0.1) return;
        Log("ProcessFrame.SkipTimeLine-->false");
        CallScript("SkipTimeLine", false, -1);
        Log("ProcessFrame.RemoveEvent-->Event_Skip");
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Skip, _onSkip);
    }

    private void OnSkip()
    {
        // Set at the end of the first skip, isSkip makes later events do nothing.
        if (isSkip || director is null) return;
        double from = clipData?.start ?? 0;
        // Only commands starting at or after this clip's start count, and a battle map is tried
        // only when no plain map is found.
        if (Ahead<TLEnterMapCommond>(director, from) is { } map) CallScript("EnterMap", map.MapID);
        else if (Ahead<TLEnterBattleMapCommond>(director, from) is { } battle) CallScript("EnterBattleMap", battle.BattleMapID, battle.BattleFinishMapID);
        Log("OnEvent.SkipTimeLine-->false");
        CallScript("SkipTimeLine", false, -1);
        Log("OnEvent.RemoveEvent-->Event_Skip");
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Skip, _onSkip);
        Log("TLUtil.EnableAnimator");
        TLUtil.EnableAnimator(director, false);
        director.Pause();
        isSkip = true;
        Log("CloseTimeline");
        CallScript("CloseTimeline");
    }

    // The first command exactly of class T on a command track (exactly of that class), in output and clip order,
    // that starts at or after the given time.
    private static T? Ahead<T>(TimelineDirector director, double from) where T : TLBaseCommond
    {
        // Track order comes before time: a match at 20 on the first track wins over one at 12 on
        // the second.
        foreach (var track in TLUtil.GetTracks<TLCommondMixerTrack>(director))
            foreach (var clip in track.Clips)
                if (clip.Asset?.GetType() == typeof(T) && clip.Start >= from) return (T)clip.Asset;
        return null;
    }

    /// <summary>
    /// Covers a cutscene torn down mid-clip, where the handler would otherwise stay subscribed.
    /// </summary>
    public override void OnPlayableDestroyed(Playable playable)
    {
        Log("OnPlayableDestroy");
        CallScript("SkipTimeLine", false, -1);
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Skip, _onSkip);
    }
}
