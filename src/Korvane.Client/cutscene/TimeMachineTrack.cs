using System.Globalization;
using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>What a jump-track clip does.</summary>
public enum TimeMachineAction
{
    Marker = 0,
    JumpToTime = 1,
    JumpToMarker = 2,
    Pause = 3,
}

/// <summary>When a jump or pause clip acts.</summary>
public enum Condition
{
    Always = 0,
    Never = 1,
    AutoDialog = 2,
}

/// <summary>
/// The jump track: marker clips name points on the timeline; jump clips move the director to a time or a marker and
/// pause clips stop it, each once and only when its condition holds (always, never, or while auto-play is on).
/// </summary>
public class TimeMachineTrack : TrackAsset
{
    /// <summary>Names the clips by what they do and maps every marker label to its first clip's start.</summary>
    public override Playable CreateTrackMixer(TimelineGraph graph, SceneObject owner, int inputCount)
    {
        var mixerBehaviour = new TimeMachineMixerBehaviour { trackName = Name };
        var mixer = graph.CreatePlayable(mixerBehaviour);
        foreach (var clip in Clips)
        {
            if (clip.Asset is not TimeMachineClip c) continue;
            switch (c.action)
            {
                case TimeMachineAction.Marker:
                    clip.DisplayName = "● " + c.markerLabel;
                    mixerBehaviour.markerClips.TryAdd(c.markerLabel, clip.Start);
                    break;
                case TimeMachineAction.JumpToTime:
                    clip.DisplayName = "↩ " + c.timeToJumpTo.ToString(CultureInfo.InvariantCulture);
                    break;
                case TimeMachineAction.JumpToMarker:
                    clip.DisplayName = "↩\uFE0E  " + c.markerToJumpTo;
                    break;
                case TimeMachineAction.Pause:
                    clip.DisplayName = "||";
                    break;
            }
        }
        return mixer;
    }
}

/// <summary>A jump-track clip: its playable is a copy of the template with the clip's own settings written in.</summary>
public class TimeMachineClip : PlayableAsset
{
    public TimeMachineBehaviour template = new();
    public TimeMachineAction action;
    public Condition condition;
    public string markerToJumpTo = "";
    public string markerLabel = "";
    public float timeToJumpTo;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TimeMachineBehaviour
        {
            action = action,
            condition = condition,
            markerToJumpTo = markerToJumpTo,
            markerLabel = markerLabel,
            timeToJumpTo = timeToJumpTo,
            clipExecuted = template.clipExecuted,
        });
}

/// <summary>One jump-track clip at run time.</summary>
public class TimeMachineBehaviour : PlayableBehaviour
{
    public TimeMachineAction action;
    public Condition condition;
    public string markerToJumpTo = "";
    public string markerLabel = "";
    public float timeToJumpTo;
    public bool clipExecuted;

    /// <summary>Whether the clip may act now.</summary>
    public bool ConditionMet() => condition switch
    {
        Condition.Always => true,
        Condition.Never => false,
        Condition.AutoDialog => getIsAutoDialog(),
        _ => false,
    };

    /// <summary>Whether the scripts' dialog panel plays on by itself.</summary>
    public bool getIsAutoDialog() => TLDramaPanel.GetIsAutoState();
}

/// <summary>The jump track's mixer: acts for every weighted clip that has not acted, in input order.</summary>
public sealed class TimeMachineMixerBehaviour : PlayableBehaviour
{
    public Dictionary<string, double> markerClips = new(StringComparer.Ordinal);
    public TimelineDirector? director;

    /// <summary>The track's name, for the log.</summary>
    internal string trackName = "";

    // Jump clips whose marker is not on the track: each is reported once.
    private readonly HashSet<TimeMachineBehaviour> _unresolved = new(ReferenceEqualityComparer.Instance);

    public override void OnPlayableCreated(Playable playable) => director = playable.Graph.Director;

    public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
    {
        if (director is null) return;
        for (int i = 0; i < playable.InputCount; i++)
        {
            if (playable.GetInputWeight(i) <= 0f || playable.GetInput(i).GetBehaviour<TimeMachineBehaviour>() is not { clipExecuted: false } clip) continue;
            switch (clip.action)
            {
                case TimeMachineAction.JumpToTime when clip.ConditionMet():
                    director.Time = clip.timeToJumpTo;
                    OnConditionMet(clip);
                    clip.clipExecuted = true;
                    break;
                case TimeMachineAction.JumpToMarker when clip.ConditionMet():
                    if (!markerClips.TryGetValue(clip.markerToJumpTo, out double at))
                    {
                        // A label no marker carries cannot be reached: said once, no jump, the later clips still act.
                        if (_unresolved.Add(clip))
                            Engine.EngineLog.Current.Error($"Jump track '{trackName}' of '{director.SceneObject.Name}': no marker clip carries the label '{clip.markerToJumpTo}'; the jump to it is not made.");
                        break;
                    }
                    director.Time = at;
                    OnConditionMet(clip);
                    clip.clipExecuted = true;
                    break;
                case TimeMachineAction.Pause when clip.ConditionMet():
                    director.Pause();
                    clip.clipExecuted = true;
                    break;
            }
        }
    }

    // A jump taken in auto-play holds the characters' idles off as the dialog tap does.
    private void OnConditionMet(TimeMachineBehaviour clip)
    {
        if (clip.condition == Condition.AutoDialog) TLDialogMixerBehaviour.HoldIdles(director!);
    }
}
