namespace Korvane.Client.Frame;

/// <summary>The manager registered as "PanelManager": the scripts' way to the UI root's layer parents.</summary>
public partial class PanelManager : Manager
{
}
