/*
 * Turns each child node of a built-in XML resource's root into an entry of unparsed text, in
 * document order; the singleton's list stays empty until Init runs.
 */
using Korvane.Client.Frame;

namespace Korvane.Client.Config;

/// <summary>One bundle configuration entry; every value as text.</summary>
public sealed record BundleConfigData
{
    public string BundleType { get; set; } = "";
    public string IsDown { get; set; } = "";
    public string IsBundle { get; set; } = "";
    public string IsStreaming { get; set; } = "";
    public string IsZip { get; set; } = "";
    public string IsCopy { get; set; } = "";
}

/// <summary>The hot-update switches, read from the built-in text resource "Xml/BundleConfigXml".</summary>
public sealed class BundleConfigXml : SingletonTamplate<BundleConfigXml>
{
    public const string ResourcePath = "Xml/BundleConfigXml";

    public List<BundleConfigData> ConfigDataList { get; set; } = [];

    public void Init()
    {
        // Throws ConfigFileException on a missing or malformed resource, before the assignment
        // below, so a failed repeat call keeps the earlier list.
        var objects = ConfigXml.ParseBuiltin(ResourcePath);
        // An XML comment between records also becomes an entry, with every value "", and so shifts
        // later indexes.
        ConfigDataList = ConfigXml.Records(objects).Select(f => new BundleConfigData
        {
            BundleType = f.Get("BundleType"),
            IsDown = f.Get("IsDown"),
            IsBundle = f.Get("IsBundle"),
            IsStreaming = f.Get("IsStreaming"),
            IsZip = f.Get("IsZip"),
            IsCopy = f.Get("IsCopy"),
        }).ToList();
    }
}
