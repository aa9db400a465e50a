using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Puppeteer switch: the scripts show or hide the main player's puppeteer at a place and heading.</summary>
public class TLYanShiActiveCommond : TLBaseCommond
{
    public bool Active;
    public Vector3 ActivePos, ActiveRot;
    public bool ActiveExitBtn = true;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLYanShiActiveBehviour { Active = Active, ActivePos = ActivePos, ActiveRot = ActiveRot, ActiveExitBtn = ActiveExitBtn });
}

/// <summary>The puppeteer switch's behaviour.</summary>
public class TLYanShiActiveBehviour : TLFirstPlayBehviour
{
    public bool Active;
    public Vector3 ActivePos, ActiveRot;
    public bool ActiveExitBtn = true;

    protected override void OnFirstPlay(Playable playable)
    {
        CallScript("SetMainPlayerYanShiActive", Active, ActivePos, ActiveRot, ActiveExitBtn);
    }
}
