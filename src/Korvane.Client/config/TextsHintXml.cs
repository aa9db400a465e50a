using System.Globalization;
using Korvane.Client.Account;
using Korvane.Client.Frame;

namespace Korvane.Client.Config;

/// <summary>One hint text: a decimal id and its text.</summary>
public sealed record TextsHintXmlData
{
    public string Id { get; set; } = "";
    public string Desc { get; set; } = "";
}

/// <summary>The hint and prompt texts of the current language, by numeric id.</summary>
public sealed class TextsHintXml : SingletonTamplate<TextsHintXml>
{
    public List<TextsHintXmlData> TextDataList { get; set; } = [];

    /// <summary>The built-in text resource of a language: TW and TH have their own tables, everything else reads CN.</summary>
    public static string ResourcePathFor(string? language) => language switch
    {
        "zh-TW" => "Xml/TextsHintXml_TW",
        "th-TH" => "Xml/TextsHintXml_TH",
        _ => "Xml/TextsHintXml_CN",
    };

    /// <summary>Reads the table of the SDK switchboard's language ("zh-CN" when it answers nothing).</summary>
    public void Init()
    {
        var language = CurrentLanguage();
        var path = ResourcePathFor(string.IsNullOrEmpty(language) ? "zh-CN" : language);
        var objects = ConfigXml.ParseBuiltin(path);
        TextDataList = ConfigXml.Records(objects)
            .Select(f => new TextsHintXmlData { Id = f.Get("Id"), Desc = f.Get("Desc").Replace("\\n", "\n") })
            .ToList();
    }

    private static string CurrentLanguage() => SdkManager.Instance?.SDK_GetLanguage() ?? "";

    /// <summary>The text of the current instance's first entry with this id, or "" when there is none.</summary>
    public static string GetTextHintDesc(int hintId)
    {
        var id = hintId.ToString(CultureInfo.InvariantCulture);
        foreach (var entry in Instance.TextDataList)
        {
            if (entry.Id == id)
                return entry.Desc;
        }
        return "";
    }
}
