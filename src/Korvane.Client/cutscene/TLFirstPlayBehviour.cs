using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>
/// The base of the kinds that act once, at their clip's first play: play comes again on every resume inside the
/// clip, and <see cref="isExcuted"/> keeps those from acting twice.
/// </summary>
public abstract class TLFirstPlayBehviour : TLBaseBehviour
{
    /// <summary>Set at the first play.</summary>
    public bool isExcuted;

    public override void OnPlay(Playable playable, FrameInfo info)
    {
        base.OnPlay(playable, info);
        if (isExcuted) return;
        isExcuted = true;
        OnFirstPlay(playable);
    }

    /// <summary>What the kind does at its first play, with its clip's timing fetched.</summary>
    protected abstract void OnFirstPlay(Playable playable);
}
