using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Sound effect: the scripts play a sound id for the clip's duration.</summary>
public class TLPlaySoundEffectCommond : TLBaseCommond
{
    public int SoundEffectID;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLPlaySoundEffectBehviour { CommondID = this, SoundEffectID = SoundEffectID });
}

/// <summary>The sound effect's behaviour: the duration goes to the scripts in single precision.</summary>
public class TLPlaySoundEffectBehviour : TLFirstPlayBehviour
{
    public int SoundEffectID;

    protected override void OnFirstPlay(Playable playable)
    {
        CallScript("PlaySoundEffect", SoundEffectID, (float)ClipDuration);
    }
}
