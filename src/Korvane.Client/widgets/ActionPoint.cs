using System.Numerics;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>One action point of the card-travel map: where it lies on the map and the widget that shows it.</summary>
public sealed class ActionPoint
{
    public int actionID;

    /// <summary>Where it lies, in map coordinates.</summary>
    public Vector3 actionPos;

    /// <summary>Its distance from the screen centre, refreshed every frame.</summary>
    public float distance;

    public Widget? ActionWidget;
    public string iconSpriteName = "";
}
