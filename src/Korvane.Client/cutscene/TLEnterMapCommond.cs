using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Map change: tells the scripts which map to enter when the cutscene finishes.</summary>
public class TLEnterMapCommond : TLBaseCommond
{
    public int MapID;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLEnterMapBehviour { CommondID = this, MapID = MapID });
}

/// <summary>The map-change command's behaviour: acts at its first play with weight.</summary>
public class TLEnterMapBehviour : TLBaseBehviour
{
    public int MapID;
    public bool _clipPlayed;

    public override void OnPlay(Playable playable, FrameInfo info)
    {
        base.OnPlay(playable, info);
        if (_clipPlayed || info.Weight <= 0f) return;
        _clipPlayed = true;
        CallScript("SetMapIDOnTimeLineFinish", MapID);
    }
}
