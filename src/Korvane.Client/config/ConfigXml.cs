using System.Text;
using System.Xml;
using Korvane.Engine;

namespace Korvane.Client.Config;

/// <summary>
/// The shape that every configuration file shares: a root element "objects" whose child nodes
/// are records, and each record's child elements are its fields (inner text = value). A comment
/// among the records counts as a record with no fields.
/// </summary>
internal static class ConfigXml
{
    private static readonly XmlReaderSettings settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = false,
    };

    /// <summary>Parses a document from its bytes; the encoding comes from the document itself.</summary>
    public static XmlNode ParseBytes(byte[] bytes, string file)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        return Load(() => XmlReader.Create(stream, settings), file);
    }

    /// <summary>Parses a document from text.</summary>
    public static XmlNode ParseText(string text, string file) =>
        Load(() => XmlReader.Create(new StringReader(text), settings), file);

    /// <summary>
    /// The check-in list's decoding: after a UTF-8 byte-order mark the rest is decoded and
    /// trimmed at its start; without one all bytes are decoded as they are.
    /// </summary>
    public static string DecodeWithOptionalMark(byte[] bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
            return Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3).TrimStart();
        return new UTF8Encoding(false).GetString(bytes);
    }

    private static XmlNode Load(Func<XmlReader> open, string file)
    {
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = open();
            doc.Load(reader);
        }
        catch (XmlException e)
        {
            throw new ConfigFileException(file, "not well-formed XML: " + e.Message, e);
        }
        catch (ArgumentException e)
        {
            // a declaration the document cannot hold (a version other than "1.x") is thrown as an argument error
            throw new ConfigFileException(file, "not well-formed XML: " + e.Message, e);
        }
        var objects = doc.DocumentElement;
        if (objects == null || objects.Name != "objects")
            throw new ConfigFileException(file, "the root element is not \"objects\"");
        return objects;
    }

    /// <summary>One field table per child node of "objects", in document order.</summary>
    public static List<Dictionary<string, string>> Records(XmlNode objects)
    {
        var records = new List<Dictionary<string, string>>(objects.ChildNodes.Count);
        foreach (XmlNode node in objects.ChildNodes)
            records.Add(Fields(node));
        return records;
    }

    /// <summary>The fields of the first child node of "objects" (none when it has no children).</summary>
    public static Dictionary<string, string> FirstRecord(XmlNode objects) =>
        objects.FirstChild is { } first ? Fields(first) : new Dictionary<string, string>();

    private static Dictionary<string, string> Fields(XmlNode record)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (XmlNode child in record.ChildNodes)
        {
            if (child is XmlElement element)
                fields[element.Name] = element.InnerText;
        }
        return fields;
    }

    /// <summary>The "objects" element of a built-in text resource; a missing or broken one is a configuration error.</summary>
    public static XmlNode ParseBuiltin(string path) =>
        ParseText(GameEngine.Current.Resources.Load<TextResource>(path)?.Text
            ?? throw new ConfigFileException(path, "no such built-in text resource"), path);

    public static string Get(this Dictionary<string, string> fields, string name) =>
        fields.TryGetValue(name, out var value) ? value : "";
}
