namespace Korvane.Client.Config;

/// <summary>The base configuration: every value as text, empty until read.</summary>
public sealed record BaseConfigData
{
    /// <summary>"1" lets the login requests use the scripts' test addresses; anything but "0" selects the developer prompt wording.</summary>
    public string IsLoginTest { get; set; } = "";

    /// <summary>Integer text; 0 switches the engine's own log off.</summary>
    public string LogEnabled { get; set; } = "";

    /// <summary>Text handed to the scripts.</summary>
    public string CheatSpeedUp { get; set; } = "";

    /// <summary>Text handed to the scripts.</summary>
    public string IsRecharge { get; set; } = "";

    /// <summary>Integer text: the distribution channel, one of <c>GEnum.ChannelIdEnum</c>.</summary>
    public string ChannelId { get; set; } = "";

    /// <summary>Sub-distribution id text.</summary>
    public string DistributeId { get; set; } = "";

    /// <summary>"AAB" when the application is installed from an app bundle.</summary>
    public string AndroidType { get; set; } = "";
}
