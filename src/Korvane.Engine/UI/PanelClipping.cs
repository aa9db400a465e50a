namespace Korvane.Engine.UI;

/// <summary>How a panel limits what its widgets show and which of its boxes take touches.</summary>
public enum PanelClipping
{
    /// <summary>The widgets show wherever they are (within any clipping panel above).</summary>
    None,

    /// <summary>The widgets show only inside the panel's clip rectangle.</summary>
    Rect,
}
