using System.Globalization;
using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Frame;

namespace Korvane.Client.Launcher;

/// <summary>One download page: the channel id it serves (an integer as text) and the page's address.</summary>
public sealed record DownConfigXmlData
{
    public string Id { get; set; } = "";
    public string Url { get; set; } = "";
}

/// <summary>The download-page list fetched by the older launcher's init step: the page an outdated client is sent to.</summary>
public sealed class DownConfigXml : SingletonTamplate<DownConfigXml>
{
    /// <summary>The answer when no page exists for the channel.</summary>
    public const string NoPage = "-1";

    public List<DownConfigXmlData> DownDataList { get; private set; } = [];

    /// <summary>
    /// Replaces the list by the entries of the text (one stray leading character such as a byte-order mark is
    /// dropped). Answers null, or why the text is unusable; then the list stays as it was.
    /// </summary>
    public string? Init(string? xml)
    {
        string text = xml ?? "";
        if (text.Length > 0 && text[0] != '<') text = text[1..];
        try
        {
            var objects = ConfigXml.ParseText(text, "down-page list");
            DownDataList = ConfigXml.Records(objects)
                .Select(f => new DownConfigXmlData { Id = f.Get("Id"), Url = f.Get("Url") })
                .ToList();
            return null;
        }
        catch (ConfigFileException e)
        {
            return e.Message;
        }
    }

    /// <summary>The page of the configured channel: 201 by the SDK's sub-channel, 102 by -24, 101 by 24; "-1" for every other channel.</summary>
    public string GetDownUrl()
    {
        int.TryParse(BaseConfigXml.Instance.ConfigData.ChannelId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int channel);
        return channel switch
        {
            201 => GetDownUrlById(SdkManager.Instance?.SdkChannelId ?? -1),
            102 => GetDownUrlById(-24),
            101 => GetDownUrlById(24),
            _ => NoPage,
        };
    }

    /// <summary>The page of the first entry whose id reads as the integer; an id that is no integer matches nothing.</summary>
    public string GetDownUrlById(int id)
    {
        foreach (DownConfigXmlData entry in DownDataList)
        {
            if (int.TryParse(entry.Id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n == id)
                return entry.Url;
        }
        return NoPage;
    }
}
