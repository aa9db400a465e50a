using Korvane.Engine;

namespace Korvane.Client.Widgets;

/// <summary>The kinds of drop target of the cricket screen.</summary>
public enum DragTargetEnum
{
    CricketNullSite = -1,
    CricketFoodSite = 1,
    CricketJarSite = 2,
    CricketShelfSite = 3,
    CricketPtnSite = 4,
}

/// <summary>A drop target of the cricket screen and its kind (the shelf's trigger box is built from them).</summary>
public class CricketItemDragTarget : Behaviour
{
    public DragTargetEnum cricketDragType = DragTargetEnum.CricketNullSite;
}
