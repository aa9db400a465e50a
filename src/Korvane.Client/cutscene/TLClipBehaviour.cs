using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>
/// The base of the dialog, default-idle and shadow clips: turns the sequencer's plays and pauses into one enter
/// (the first play with weight) and a leave on every zero-weight pause after it.
/// </summary>
public class TLClipBehaviour : PlayableBehaviour
{
    /// <summary>Set at the first play with weight; never cleared.</summary>
    [Korvane.Engine.Data.NotCopied]
    public bool clipPlayed;

    /// <summary>The director, taken when the playable is made.</summary>
    [Korvane.Engine.Data.NotCopied]
    public TimelineDirector? director;

    public override void OnPlayableCreated(Playable playable) => director = playable.Graph.Director;

    public override void OnPlay(Playable playable, FrameInfo info)
    {
        if (clipPlayed || info.Weight <= 0f) return;
        clipPlayed = true;
        OnEnter(playable);
    }

    public override void OnPause(Playable playable, FrameInfo info)
    {
        if (info.Weight <= 0f && clipPlayed) OnLeave();
    }

    /// <summary>The clip was entered (once in the behaviour's life).</summary>
    public virtual void OnEnter(Playable playable) { }

    /// <summary>The clip was left.</summary>
    public virtual void OnLeave() { }
}
