/*
 * Offers a fast-forward switch through the scripts and changes the engine's time scale when their
 * start and stop events arrive. The command only creates the behaviour, whose first OnPlay shows
 * the switch and registers both handlers. The handlers share two skip flags that make starts and
 * stops alternate, and they set GameConfig.IsSpeed, which other cutscene behaviours read. The
 * clip's end window or the playable's destruction removes the handlers and ends the fast-forward.
 */
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Fast-forward: offers a switch while its clip lasts; while on, the engine runs at <see cref="Speed"/>.</summary>
public class TLSpeedCommond : TLBaseCommond
{
    public float Speed = 2f;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLSpeedBehviour { CommondID = this, Speed = Speed });
}

/// <summary>The fast-forward command's behaviour.</summary>
public class TLSpeedBehviour : TLBaseBehviour
{
    public bool isExcuted;
    public bool isSkipStar;
    /// <summary>
    /// Starts true, so a stop that arrives before a start does nothing.
    /// </summary>
    public bool isSkipStop = true;
    public float Speed;
    public TimelineDirector? director;
    /// <summary>
    /// Held in fields so that RemoveEvent gets the same delegate instances as AddEvent.
    /// </summary>
    private readonly Action<object[]> _onStar, _onStop;
    // Whether this clip's own fast-forward is on (the end window and the stop answer turn it off).
    private bool _fast;

    public TLSpeedBehviour()
    {
        _onStar = _ => OnStarEvent();
        _onStop = _ => OnStopEvent();
    }

    private static void SetTimeScale(float scale)
    {
        if (GameEngine.CurrentOrNull is { } engine) engine.Time.TimeScale = scale;
    }

    public override void OnPlay(Playable playable, FrameInfo info)
    {
        base.OnPlay(playable, info);
        // Nothing resets isExcuted, so playing again after a pause neither shows the switch nor
        // registers the handlers a second time.
        if (isExcuted) return;
        isExcuted = true;
        director = playable.Graph.Director;
        CallScript("SpeedTimeLine", true, (int)GEnum.EventEnum.Event_SpeedStar, (int)GEnum.EventEnum.Event_SpeedStop);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_SpeedStar, _onStar);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_SpeedStop, _onStop);
    }

    public void OnStarEvent()
    {
        if (isSkipStar) return;
        isSkipStar = true;
        GameConfig.IsSpeed = true;
        isSkipStop = false;
        _fast = true;
        SetTimeScale(Speed);
        CallScript("TLChangeGameSpeed", Speed);
    }

    public void OnStopEvent()
    {
        if (isSkipStop) return;
        isSkipStar = false;
        GameConfig.IsSpeed = false;
        isSkipStop = true;
        _fast = false;
        SetTimeScale(1f);
        CallScript("TLChangeGameSpeed", 1f);
    }

    public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
    {
        if (TimeLeft(clipData, director) > 0.1) return;
        // Reached on each processed frame with 0.1 seconds or less left, even if the switch was
        // never used: 0.3 left does nothing, 0.08 sets the scale to 1 and hides the switch.
        SetTimeScale(1f);
        GameConfig.IsSpeed = false;
        _fast = false;
        CallScript("SpeedTimeLine", false, -1, -1);
        RemoveHandlers();
    }

    public override void OnPlayableDestroyed(Playable playable)
    {
        RemoveHandlers();
        // Left on, the flag would keep later cutscenes' dialogs from waiting: a destruction mid fast-forward ends it.
        if (_fast) GameConfig.IsSpeed = false;
        _fast = false;
        Util.CallMethod("GlobalManager", "ResetTimeScaleOnTrackDestroy");
    }

    private void RemoveHandlers()
    {
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_SpeedStar, _onStar);
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_SpeedStop, _onStop);
    }
}
