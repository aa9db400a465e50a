using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Enemies: the scripts show or hide every enemy of the battle.</summary>
public class TLHideEnemyPlayerCommond : TLBaseCommond
{
    public bool Enable;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLHideEnemyPlayerBehviour { Enable = Enable });
}

/// <summary>The enemies command's behaviour.</summary>
public class TLHideEnemyPlayerBehviour : TLBaseBehviour
{
    public bool Enable;
    public bool isExcuted;

    public override void OnPlay(Playable playable, FrameInfo info)
    {
        if (isExcuted) return;
        isExcuted = true;
        CallScript("SetAllEnemyPlayerVisable", Enable);
    }
}
