namespace Korvane.Client.Frame;

/// <summary>The manager registered as "SettingManager": the player settings and stored preferences.</summary>
public partial class SettingManager : Manager
{
}
