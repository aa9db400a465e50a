using Korvane.Engine;

namespace Korvane.Client.Widgets;

/// <summary>One per row object of a recycled list: the 0-based data index the row shows.</summary>
public sealed class GUIWrapContentItem : Behaviour
{
    public int index;

    /// <summary>Nothing to set up.</summary>
    public void Init() { }

    /// <summary>Nothing to report.</summary>
    public void Info() { }
}
