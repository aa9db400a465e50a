using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.CameraRig;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>The dialog command: shows a line with its music and waits just before its clip ends until the player taps.</summary>
public class TLDialogCommond : TLBaseCommond
{
    public TLDialogBehviour tmeplete = new();
    public int ID;
    public string Content = "";
    public string Content2 = "";
    public string Content3 = "";
    public string Content4 = "";
    public string Content5 = "";
    public int MusicId;
    public float NotMusicAutoTime = 1f;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner)
    {
        var b = tmeplete.Copy();
        b.ID = ID;
        b.Title = Content;
        // Every line is followed by a break, the last and the empty ones too: the panel lays them out by count.
        b.Content = Content2 + "\n" + Content3 + "\n" + Content4 + "\n" + Content5 + "\n";
        b.Content2 = Content2;
        b.Content3 = Content3;
        b.Content4 = Content4;
        b.Content5 = Content5;
        b.MusicId = MusicId;
        b.NotMusicAutoTime = NotMusicAutoTime;
        b.CommondID = this;
        Behviour = b;
        return graph.CreatePlayable(b);
    }
}

/// <summary>The dialog command's behaviour.</summary>
public class TLDialogBehviour : TLBaseBehviour
{
    /// <summary>How close to its clip's end the command stops the director, seconds.</summary>
    public const double PauseMargin = 0.04;

    [Korvane.Engine.Data.NotCopied]
    public TimelineDirector? director;
    public int ID;
    public string Title = "";
    public string Content = "";
    public string Content2 = "";
    public string Content3 = "";
    public string Content4 = "";
    public string Content5 = "";
    public int MusicId;
    public float NotMusicAutoTime = 1f;
    /// <summary>The last virtual camera looked at when the director stopped.</summary>
    [Korvane.Engine.Data.NotCopied]
    public VirtualCamera? virtualCamera;
    public bool IsPause = true;
    public bool IsStar = true;

    private readonly Action<object[]> _onGoTo;

    public TLDialogBehviour() => _onGoTo = _ => OnGoToDialog();

    /// <summary>A fresh copy of the template's values.</summary>
    public TLDialogBehviour Copy() => new()
    {
        ID = ID, Title = Title, Content = Content, Content2 = Content2, Content3 = Content3, Content4 = Content4, Content5 = Content5,
        MusicId = MusicId, NotMusicAutoTime = NotMusicAutoTime, IsPause = IsPause, IsStar = IsStar,
    };

    public override void OnPlayableCreated(Playable playable) => director = playable.Graph.Director;

    public override void OnPlay(Playable playable, FrameInfo info)
    {
        base.OnPlay(playable, info);
        director = playable.Graph.Director;
        if (!IsStar) return;
        CallScript("ExcuteDialog", true, Title, Content, (int)GEnum.EventEnum.Event_GoToDiaLog, MusicId, NotMusicAutoTime);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_GoToDiaLog, _onGoTo);
        IsStar = false;
    }

    public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
    {
        if (TimeLeft(clipData, director) <= PauseMargin && IsPause && !GameConfig.IsSpeed) virtualCamera = StopForAnswer(director!);
    }

    private void OnGoToDialog()
    {
        IsPause = false;
        director?.Resume();
        Close();
    }

    public override void OnPlayableDestroyed(Playable playable) => Close();

    /// <summary>Hides the line and stops listening for the answer.</summary>
    private void Close()
    {
        CallScript("ExcuteDialog", false, "");
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_GoToDiaLog, _onGoTo);
    }

    /// <summary>
    /// Stops the director to wait for an answer (a plain pause: the camera brain stays on) and switches the
    /// brain's active virtual camera off and on again, so that it is still the one the brain shows afterwards.
    /// Answers the last virtual camera looked at. Without a brain no camera is touched.
    /// </summary>
    internal static VirtualCamera? StopForAnswer(TimelineDirector director)
    {
        var brain = SceneObject.FindWithTag(TLUtil.MainCameraTag)?.GetComponent<CameraBrain>();
        var rigs = SceneObject.FindAllWithTag(VirtualCamera.RigTag);
        director.Pause();
        if (brain is null) return null;
        VirtualCamera? last = null;
        string? active = brain.ActiveCamera?.SceneObject.Name;
        foreach (var rig in rigs)
        {
            if (rig.GetComponent<VirtualCamera>() is not { } camera) continue;
            last = camera;
            if (active is null || rig.Name != active) continue;
            rig.SetActive(false);
            rig.SetActive(true);
        }
        return last;
    }
}
