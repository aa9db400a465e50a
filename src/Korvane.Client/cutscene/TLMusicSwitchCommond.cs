using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Music switch: the scripts switch the game's own sounds and voices on or off.</summary>
public class TLMusicSwitchCommond : TLBaseCommond
{
    public bool OpenOrStop;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLMusicSwitchBehviour { CommondID = this, OpenOrStop = OpenOrStop });
}

/// <summary>The music switch's behaviour.</summary>
public class TLMusicSwitchBehviour : TLFirstPlayBehviour
{
    public bool OpenOrStop;

    protected override void OnFirstPlay(Playable playable)
    {
        CallScript("MusicSwitch", OpenOrStop);
    }
}
