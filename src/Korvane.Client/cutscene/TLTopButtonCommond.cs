/*
 * Has the scripts put a button over a character's head and holds the timeline until the talk event
 * answers. The command copies its settings into the behaviour, whose first OnPlay resolves the
 * character, calls the scripts, schedules the director's pause and starts listening. OnTalk
 * resumes the director, and the listener is taken off near the clip's end or when the playable is
 * destroyed. IsStar and IsPause together decide whether OnPlay may act.
 */
using Korvane.Client.Frame;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>The head button: a button over a character's head; the director stops on the next frame until it is pressed (1002).</summary>
public class TLTopButtonCommond : TLBaseCommond
{
    public ExposedReference<SceneObject> Avatar;
    public int Xoffset;
    public int Yoffset;
    public int StopState;
    public bool IsSelectDialog;
    public string ContinueText = "";
    public string CancelText = "";

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLTopButtonBehviour
        {
            CommondID = this, Avatar = Avatar, Xoffset = Xoffset, Yoffset = Yoffset, StopState = StopState,
            IsSelectDialog = IsSelectDialog, ContinueText = ContinueText, CancelText = CancelText,
        });
}

/// <summary>The head button's behaviour.</summary>
public class TLTopButtonBehviour : TLBaseBehviour
{
    /// <summary>The icon the scripts put over the head.</summary>
    public const string IconName = "juqing_bnt_0013";

    /// <summary>How close to its clip's end the button stops listening, seconds.</summary>
    public const double EndMargin = 0.1;

    public ExposedReference<SceneObject> Avatar;
    public int Xoffset;
    public int Yoffset;
    public int StopState;
    public bool IsSelectDialog;
    public string ContinueText = "";
    public string CancelText = "";
    public SceneObject? avatar;
    public bool IsPause = true;
    public bool IsStar = true;
    public TimelineDirector? director;

    /// <summary>
    /// One delegate instance serves AddEvent and both RemoveEvent calls, so the removal matches
    /// what was registered.
    /// </summary>
    private readonly Action<object[]> _onTalk;

    public TLTopButtonBehviour() => _onTalk = _ => OnTalk();

    public override void OnGraphStart(Playable playable) => DebugPro.Log("TLTopButtonBehviour  OnGraphStart");

    public override void OnGraphStop(Playable playable) => DebugPro.Log("TLTopButtonBehviour  OnGraphStop");

    public override void OnPlay(Playable playable, FrameInfo info)
    {
        base.OnPlay(playable, info);
        // IsStar goes false on the first pass and stays so, which keeps a play after the resume
        // from showing a second button.
        if (!IsPause || !IsStar) return;
        director = playable.Graph.Director;
        avatar = Avatar.Resolve(director);
        int id = (int)GEnum.EventEnum.Event_Talk;
        if (IsSelectDialog) CallScript("ExcuteHeadIcon", avatar, IconName, id, Xoffset, Yoffset, true, true, ContinueText, CancelText);
        else CallScript("ExcuteHeadIcon", avatar, IconName, id, Xoffset, Yoffset);
        IsStar = false;
        var host = director.SceneObject;
        var delay = host.GetOrAddComponent<DelayExcute>();
        var stopped = director;
        // The pause comes a frame later, so the listener added below is in place before the
        // director waits. The lambda captures the local, not the field, and so stops the director
        // of this play.
        delay.Excute(() => stopped.Pause());
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Talk, _onTalk);
    }

    private void OnTalk()
    {
        director?.Resume();
        IsPause = false;
    }

    public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
    {
        if (TimeLeft(clipData, director) > EndMargin) return;
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Talk, _onTalk);
        // This alone does not arm the button again, because IsStar is still false.
        IsPause = true;
    }

    public override void OnPlayableDestroyed(Playable playable) => EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Talk, _onTalk);
}
