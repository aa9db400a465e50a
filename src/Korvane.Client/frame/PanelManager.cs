using Korvane.Engine;

namespace Korvane.Client.Frame;

/// <summary>The manager registered as "PanelManager": the scripts' way to the UI root's layer parents.</summary>
public partial class PanelManager : Manager
{
    /// <summary>The layer parent of a screen tier (1 to 7), building the root first when there is none; nothing for other values.</summary>
    public SceneObject? GetPanelParent(int uiTier) => PanelRoot.GetPanelParent((UITierEnum)uiTier);

    /// <summary>Shows or hides the UI root (building it first when it does not exist).</summary>
    public void SetUIRootActive(bool isShow)
    {
        if (PanelRoot.Instance is { } root) root.SceneObject.SetActive(isShow);
    }
}
