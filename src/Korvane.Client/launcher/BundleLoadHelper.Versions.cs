using System.Globalization;
using System.Xml;
using Korvane.Client.Config;
using Korvane.Client.Frame;

namespace Korvane.Client.Launcher;

// The older launcher's version files (version.xml: root "objects" with the attribute "version", four
// integers joined by ".") and their comparison, which the login road's re-check also uses.
public static partial class BundleLoadHelper
{
    /// <summary>
    /// The end of a script update's version-file request: the server's version file becomes the local one and the
    /// resume log goes. A failed request or write shows the fatal box (code 40017) and answers false.
    /// </summary>
    public static bool StoreServerVersion(CallOnStateEnum state, Account.WebAnswer request)
    {
        if (state == CallOnStateEnum.CALLON_FAILED)
        {
            BundleErrorPrompt(BundleLoadText.PromptText407);
            return false;
        }
        if (PackageFiles.ReplaceFile(GameConfig.XmlVersionClientPath, request.Bytes) is { } why)
        {
            DebugPro.LogError("#[热更新]# the local version file was not written: " + why);
            BundleErrorPrompt(BundleLoadText.PromptText407);
            return false;
        }
        if (File.Exists(GameConfig.AssetsUpdateFinishPath)) File.Delete(GameConfig.AssetsUpdateFinishPath);
        return true;
    }

    /// <summary>
    /// Reads a version file's "version" into the run-time configuration: the server's text (kept in
    /// <see cref="GameConfig.VersionServer"/>), the server's setting text (kept nowhere) or the local file
    /// (into <see cref="GameConfig.VersionClient"/>; the text argument is ignored). A local file that cannot be
    /// read is logged and changes nothing; server text that is not XML raises to the caller.
    /// </summary>
    public static void XmlDataLoad(XmlLoadEnum kind, string xml)
    {
        var doc = new XmlDocument();
        if (kind == XmlLoadEnum.XML_LOAD_CLIENT)
        {
            try
            {
                using XmlReader reader = XmlReader.Create(GameConfig.XmlVersionClientPath, new XmlReaderSettings { IgnoreComments = true });
                doc.Load(reader);
            }
            catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
            {
                DebugPro.LogError("#[Error]# BundleLoadHelper.XmlDataLoad - Local Xml Error");
                return;
            }
        }
        else
        {
            doc.LoadXml(xml);
        }
        if (VersionAttribute(doc) is not { } version) return;
        switch (kind)
        {
            case XmlLoadEnum.XML_LOAD_SERVER:
                GameConfig.VersionServer = version.Trim();
                break;
            case XmlLoadEnum.XML_LOAD_CLIENT:
                GameConfig.VersionClient = version.Trim();
                break;
        }
    }

    /// <summary>Reads the packaged version file's text into <see cref="GameConfig.VersionStreaming"/> (trimmed).</summary>
    public static void XmlDataStreamingLoad(string xml)
    {
        var doc = new XmlDocument();
        doc.LoadXml(xml);
        if (VersionAttribute(doc) is { } version) GameConfig.VersionStreaming = version.Trim();
    }

    /// <summary>The packaged version file's "version" as it is written; "" when it is missing or unreadable (logged).</summary>
    public static string GetXmlStreamingVersion()
    {
        var doc = new XmlDocument();
        try
        {
            using XmlReader reader = XmlReader.Create(GameConfig.VersionXmlStreamingPath, new XmlReaderSettings { IgnoreComments = true });
            doc.Load(reader);
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
        {
            DebugPro.LogError("#[Error]# BundleLoadHelper.GetXmlStreamingVersion - VersionXmlStreamingPath Error");
            return "";
        }
        return VersionAttribute(doc) ?? "";
    }

    /// <summary>
    /// Fills <see cref="GameConfig.VersionStreaming"/> from the packaged version file and then calls back with it.
    /// The desktop package is a plain folder, so the file is read at once.
    /// </summary>
    public static void GetVersionByStreaming(Action<string>? callback)
    {
        GameConfig.VersionStreaming = GetXmlStreamingVersion();
        callback?.Invoke(GameConfig.VersionStreaming);
    }

    /// <summary>The components of a dotted version; a piece that is not a 32-bit integer counts 0, null or "" gives none.</summary>
    public static List<int> GetVersionToArray(string? version)
    {
        var list = new List<int>();
        if (string.IsNullOrEmpty(version)) return list;
        foreach (string piece in version.Trim().Split('.'))
            list.Add(int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0);
        return list;
    }

    /// <summary>
    /// Whether the server's version is ahead of the client's in one component. Components 1 and 2 compare
    /// with the application's version, 3 and 4 with the local version file's (the application's when there is
    /// none). Versions without four components show the fatal box and answer false.
    /// </summary>
    public static bool IsVersionCheck(BundleVersionCheckEnum index)
    {
        List<int> server = GetVersionToArray(GameConfig.VersionServer);
        string client;
        if (index is BundleVersionCheckEnum.VERSION_CHECK_1 or BundleVersionCheckEnum.VERSION_CHECK_2)
        {
            client = Util.AppVersion;
        }
        else
        {
            if (File.Exists(GameConfig.XmlVersionClientPath)) XmlDataLoad(XmlLoadEnum.XML_LOAD_CLIENT, "");
            else GameConfig.VersionClient = Util.AppVersion;
            client = GameConfig.VersionClient;
        }
        List<int> local = GetVersionToArray(client);
        if (server.Count == 4 && local.Count == 4) return server[(int)index] > local[(int)index];
        BundleErrorPrompt(BundleLoadText.PromptText102);
        return false;
    }

    // The local version file's version when there is one, else the application's.
    private static string LocalVersionOrApp()
    {
        if (!File.Exists(GameConfig.XmlVersionClientPath)) return Util.AppVersion;
        XmlDataLoad(XmlLoadEnum.XML_LOAD_CLIENT, "");
        return GameConfig.VersionClient;
    }

    private static string? VersionAttribute(XmlDocument doc) =>
        doc.DocumentElement is { Name: "objects" } root && root.HasAttribute("version") ? root.GetAttribute("version") : null;
}
