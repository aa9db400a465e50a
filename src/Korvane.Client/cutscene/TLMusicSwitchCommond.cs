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
public class TLMusicSwitchBehviour : TLBaseBehviour
{
    public bool OpenOrStop;
    public bool isExcuted;

    public override void OnPlay(Playable playable, FrameInfo info)
    {
        base.OnPlay(playable, info);
        if (isExcuted) return;
        isExcuted = true;
        CallScript("MusicSwitch", OpenOrStop);
    }
}
