namespace Korvane.DevServer;

/// <summary>
/// The values of the answers that tests may change while the server runs; each answer reads them anew.
/// </summary>
public sealed class DevServerSettings
{
    /// <summary>Check-in "isShowLog".</summary>
    public int IsShowLog { get; set; } = 1;

    /// <summary>Check-in "isShowGM".</summary>
    public int IsShowGM { get; set; } = 1;

    /// <summary>Check-in "isPopOutLog".</summary>
    public int IsPopOutLog { get; set; }

    /// <summary>Check-in "isShowAPM".</summary>
    public int IsShowApm { get; set; }

    /// <summary>Check-in and server-state "serverStatus": 0 means the servers are under maintenance.</summary>
    public int ServerStatus { get; set; } = 1;

    /// <summary>Check-in "apkVersion": the application version the client must have (fields 0 and 1 are compared).</summary>
    public string ApkVersion { get; set; } = "1.0.0";

    /// <summary>
    /// Check-in "resourceVersion": the name, without ".txt", of the version text in the tree's data folder.
    /// Null: found in the tree on every check-in ("version" when "version.txt" exists, else the only or the highest one).
    /// </summary>
    public string? ResourceVersion { get; set; }

    /// <summary>
    /// The application package file that the package page ("apkDownURL") serves, with HEAD and single byte ranges
    /// as the served tree; null: the page is the text page.
    /// </summary>
    public string? ApkPackageFile { get; set; }

    /// <summary>A version.xml served in place of the tree's own (the platform folder's "version.xml"); null: the tree's.</summary>
    public string? VersionXmlFile { get; set; }

    /// <summary>
    /// Check-in "clientResServerURLs": the address of a resource server elsewhere (an ordinary HTTP server or CDN
    /// serving the bundle tool's server tree). Null: this server's own resource root.
    /// </summary>
    public string? ResourceServerUrl { get; set; }

    /// <summary>The key of the channel-login tokens (see <see cref="Login.ChannelToken"/>).</summary>
    public string ChannelKey { get; set; } = Login.ChannelToken.DefaultKey;

    /// <summary>The place in the login queue that the queue answer gives (0: enter at once).</summary>
    public int QueuePosition { get; set; }

    /// <summary>The user agreement text.</summary>
    public string AgreementText { get; set; } =
        "Korvane 用户协议（开发服务器）\n\n这是本地开发服务器提供的示例用户协议文本。\nThis is the sample user agreement of the local development server.\n";

    /// <summary>The title of the one login notice.</summary>
    public string NoticeTitle { get; set; } = "开发服务器公告";

    /// <summary>The text of the one login notice.</summary>
    public string NoticeText { get; set; } = "欢迎来到 Korvane 本地开发服务器。\nWelcome to the Korvane local development server.";
}
