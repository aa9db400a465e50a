using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Background music: the scripts play a music id for the clip's duration.</summary>
public class TLBackGroundMusicCommond : TLBaseCommond
{
    /// <summary>The command's own number; not passed on.</summary>
    public int ID;

    public int MusicID;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLBackGroundMusicBehviour { CommondID = this, MusicID = MusicID });
}

/// <summary>The background music's behaviour: the duration goes to the scripts in single precision.</summary>
public class TLBackGroundMusicBehviour : TLFirstPlayBehviour
{
    public int MusicID;

    protected override void OnFirstPlay(Playable playable)
    {
        CallScript("PlayBackGroundMusic", MusicID, (float)ClipDuration);
    }
}
