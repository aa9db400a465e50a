using Korvane.Client.Frame;

namespace Korvane.Client.Config;

/// <summary>One check-in server.</summary>
public sealed record IpConfigXmlData
{
    public string Id { get; set; } = "";

    /// <summary>The server's check-in address.</summary>
    public string Url { get; set; } = "";
}

/// <summary>The list of check-in servers, in file order (the check-in's failover order).</summary>
public sealed class IpConfigXml : SingletonTamplate<IpConfigXml>
{
    public const string FileName = "Xml/IpConfigXml.xml";

    public List<IpConfigXmlData> IpDataList { get; set; } = [];

    /// <summary>Reads the list from the packaged asset folder; an unreadable or broken file raises an error.</summary>
    public void Init()
    {
        var bytes = FileHelper.LoadByteFileFromStreaming(FileName)
            ?? throw new ConfigFileException(FileName, "not found in the package folder");
        var objects = ConfigXml.ParseText(ConfigXml.DecodeWithOptionalMark(bytes), FileName);
        IpDataList = ConfigXml.Records(objects)
            .Select(f => new IpConfigXmlData { Id = f.Get("Id"), Url = f.Get("Url") })
            .ToList();
    }

    /// <summary>
    /// Null when the list names at least one http or https address, else why the check-in cannot be tried,
    /// in the words of a broken configuration file (the file named first).
    /// </summary>
    public string? Unusable()
    {
        if (IpDataList.Count == 0) return new ConfigFileException(FileName, "lists no check-in server").Message;
        if (IpDataList.Any(e => Account.WebRequests.IsWebUrl(e.Url))) return null;
        string listed = string.Join(", ", IpDataList.Select(e => "\"" + e.Url + "\""));
        return new ConfigFileException(FileName, "names no http or https check-in address (" + listed + ")").Message;
    }
}
