using Korvane.Client.Frame;
using Korvane.Client.Scene.Units;
using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>
/// The dialog track: one clip per line. While a line plays the scripts' dialog panel shows it and the characters
/// play the line's idles; when the line is left the cutscene waits at its end with frozen faces until the player
/// taps (1004) or switches auto-play on (1011).
/// </summary>
public class TLDialogTrack : TrackAsset
{
    /// <summary>The mixer first, then every clip's start and end written into its template, so each line's copy carries its own times.</summary>
    public override Playable CreateTrackMixer(TimelineGraph graph, SceneObject owner, int inputCount)
    {
        var mixer = graph.CreatePlayable(new TLDialogMixerBehaviour());
        foreach (var clip in Clips)
        {
            if (clip.Asset is not TLDialogClip line) continue;
            line.template.StartTime = clip.Start;
            line.template.EndTime = clip.End;
        }
        return mixer;
    }
}

/// <summary>A line of dialog: each playable gets a copy of its template.</summary>
public class TLDialogClip : PlayableAsset
{
    public TLDialogBehaviour template = new();

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) => graph.CreatePlayable(template.Copy());
}

/// <summary>One line of the dialog track: its texts, whether leaving it waits, and the idles played while it shows.</summary>
public class TLDialogBehaviour : TLClipBehaviour
{
    public string Title = "";
    public string Content = "";
    public bool hasToPause = true;
    public bool isShowDialogUI = true;
    public bool IsHideOnLeave;
    public List<DefaultAnims> defaultAnims = new();
    public double StartTime;
    public double EndTime;

    /// <summary>A fresh copy of the template's values (the run-time marks start cleared).</summary>
    public TLDialogBehaviour Copy() => new()
    {
        Title = Title,
        Content = Content,
        hasToPause = hasToPause,
        isShowDialogUI = isShowDialogUI,
        IsHideOnLeave = IsHideOnLeave,
        defaultAnims = defaultAnims,
        StartTime = StartTime,
        EndTime = EndTime,
    };

    /// <summary>Leaving the line waits at its end with the faces frozen, unless auto-play is on or a tap jumped away.</summary>
    public override void OnLeave()
    {
        if (!hasToPause || director is null || getIsAutoDialog()) return;
        foreach (var unit in TLUtil.GetAllAvatarUnderTimeline(director, true))
            if (unit is BaseAvatar avatar) avatar.GetComponent<TLAnimReplace>()?.BindBlendShape(avatar);
        TLUtil.Pause(director);
        director.Time = EndTime;
    }

    /// <summary>Whether the scripts' dialog panel plays on by itself.</summary>
    public bool getIsAutoDialog() => TLDramaPanel.GetIsAutoState();
}

/// <summary>The dialog track's mixer: shows and hides the panel, and answers the tap and the auto-play switch.</summary>
public sealed class TLDialogMixerBehaviour : PlayableBehaviour
{
    public TLDialogBehaviour? curTLDialogBehaviour;
    public bool showingDialog;
    public TimelineDirector? director;
    public int curInput = -1;
    public Playable? _playable;

    private readonly Action<object[]> _onSkip, _onAutoDialog;

    public TLDialogMixerBehaviour()
    {
        _onSkip = _ => OnSkip();
        _onAutoDialog = _ => OnAutoDialog();
    }

    private bool Playing => director is { State: PlayState.Playing };

    public override void OnPlayableCreated(Playable playable)
    {
        _playable = playable;
        director = playable.Graph.Director;
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_GoToDiaLog, _onSkip);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_AutoDiaLog, _onAutoDialog);
    }

    public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
    {
        for (int i = 0; i < playable.InputCount; i++)
        {
            if (playable.GetInputWeight(i) <= 0f) continue;
            var line = playable.GetInput(i).GetBehaviour<TLDialogBehaviour>();
            if (line is { isShowDialogUI: true })
            {
                if (ReferenceEquals(line, curTLDialogBehaviour) || !Playing) return;
                curTLDialogBehaviour = line;
                curInput = i;
                showingDialog = true;
                TLBaseBehviour.CallScript("ExcuteDialog", true, line.Title, line.Content, (int)GEnum.EventEnum.Event_GoToDiaLog, null, null);
                BindIdles(line);
            }
            else if (showingDialog && Playing) Hide();
            return;
        }
        if (showingDialog && Playing && curTLDialogBehaviour is { IsHideOnLeave: true }) Hide();
    }

    // The line's idle clips, each on its character's idle player; an entry without a character, a clip or a unit is skipped.
    private void BindIdles(TLDialogBehaviour line)
    {
        foreach (var entry in line.defaultAnims)
        {
            if (entry?.avatar.Resolve(director) is not { IsAlive: true } avatar || entry.animationClip is not { } clip) continue;
            if (avatar.GetComponent<BaseUnit>() is null) continue;
            avatar.GetComponent<TLAnimReplace>()?.BindDefaultClipAsync(clip, entry.speed);
        }
    }

    /// <summary>The tap: jumps to the next line's start with the characters' poses held, and plays on.</summary>
    private void OnSkip()
    {
        if (!showingDialog || director is null || _playable is not { IsValid: true } mixer) return;
        int next = curInput + 1;
        double start = next >= 0 && next < mixer.InputCount && mixer.GetInput(next).GetBehaviour<TLDialogBehaviour>() is { } after ? after.StartTime : -1;
        if (start <= -1) return;
        HoldIdles(director);
        if (curTLDialogBehaviour is { } current) current.hasToPause = false;
        director.Time = start;
        TLUtil.Resume(director);
    }

    /// <summary>Auto-play switched on while a line waits: the cutscene plays on from the line's end.</summary>
    private void OnAutoDialog()
    {
        if (director is null || Playing) return;
        if (TLDramaPanel.GetIsAutoState()) TLUtil.Resume(director);
    }

    private void Hide()
    {
        showingDialog = false;
        curTLDialogBehaviour = null;
        curInput = -1;
        TLBaseBehviour.CallScript("ExcuteDialog", false, "");
    }

    public override void OnPlayableDestroyed(Playable playable)
    {
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_GoToDiaLog, _onSkip);
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_AutoDiaLog, _onAutoDialog);
        TLBaseBehviour.CallScript("ExcuteDialog", false, "");
    }

    /// <summary>
    /// Before the timeline is moved: each active character's current pose is taken and its idle player holds off
    /// for a second, so the idle does not snap in over the jump.
    /// </summary>
    internal static void HoldIdles(TimelineDirector director)
    {
        string sceneId = director.SceneObject.Name;
        foreach (var unit in TLUtil.GetAllAvatarUnderTimeline(director, false))
        {
            var pose = AniamtionTools.BonesAnimation(sceneId, unit);
            unit.GetComponent<TLAnimReplace>()?.BindDefaultTempClipAsync(pose);
        }
    }
}
