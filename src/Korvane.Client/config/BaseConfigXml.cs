using Korvane.Client.Frame;

namespace Korvane.Client.Config;

/// <summary>The base configuration: its single instance holds the record that its reader fills.</summary>
public sealed partial class BaseConfigXml : SingletonTamplate<BaseConfigXml>
{
    /// <summary>The record; every field empty until the file is read. Settable.</summary>
    public BaseConfigData ConfigData { get; set; } = new();
}
