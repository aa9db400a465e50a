namespace Korvane.Client.Frame;

/// <summary>The screen tiers: each has one layer parent under the UI root, drawn in this order.</summary>
public enum UITierEnum
{
    FixedBottom = 1,
    PopUpBottom = 2,
    FixedTop = 3,
    PopUpTop = 4,
    Loading = 5,
    Network = 6,
    ToolsGm = 7,
}
