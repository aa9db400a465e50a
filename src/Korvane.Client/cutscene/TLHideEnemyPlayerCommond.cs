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
public class TLHideEnemyPlayerBehviour : TLFirstPlayBehviour
{
    public bool Enable;

    protected override void OnFirstPlay(Playable playable)
    {
        CallScript("SetAllEnemyPlayerVisable", Enable);
    }
}
