namespace Korvane.Client.Launcher;

/// <summary>Which version file <see cref="BundleLoadHelper.XmlDataLoad"/> reads.</summary>
public enum XmlLoadEnum
{
    XML_LOAD_SERVER = 0,
    XML_LOAD_SERVER_SETTING = 1,
    XML_LOAD_CLIENT = 2,
}
