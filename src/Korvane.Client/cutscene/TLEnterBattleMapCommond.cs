using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Battle map change: tells the scripts to enter a battle map shortly before its clip ends.</summary>
public class TLEnterBattleMapCommond : TLBaseCommond
{
    public int BattleMapID;
    public int BattleFinishMapID;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLEnterBattleMapBehviour { CommondID = this, BattleMapID = BattleMapID, BattleFinishMapID = BattleFinishMapID });
}

/// <summary>The battle-map-change command's behaviour.</summary>
public class TLEnterBattleMapBehviour : TLBaseBehviour
{
    // The margin is a single-precision 0.1 widened to a double: slightly above 0.1.
    private const double Margin = (double)0.1f;

    public bool isExcuted;
    public int BattleMapID;
    public int BattleFinishMapID;
    public TimelineDirector? director;

    public override void OnPlay(Playable playable, FrameInfo info)
    {
        base.OnPlay(playable, info);
        director = playable.Graph.Director;
    }

    public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
    {
        if (isExcuted || !(TimeLeft(clipData, director) < Margin)) return;
        isExcuted = true;
        CallScript("EnterBattleMap", BattleMapID, BattleFinishMapID);
    }
}
