namespace Korvane.DevServer;

/// <summary>The HTTP paths the dev server answers; the check-in answer hands out absolute URLs of them.</summary>
public static class DevServerPaths
{
    /// <summary>POST, form field "request": the check-in.</summary>
    public const string CheckIn = "/";

    /// <summary>
    /// POST, form field "loginNoticeData": the login notices; GET: the notice page for the game's web view, whose
    /// close button sends "OnCloseWebView" through <c>window.korvaneSend</c>.
    /// </summary>
    public const string Notice = "/notice";

    /// <summary>GET: a page that answers 404 (an HTTP error status for the web view).</summary>
    public const string Missing = "/missing";

    /// <summary>POST, form field "checkData": the login queue.</summary>
    public const string Queue = "/queue";

    /// <summary>POST, form field "request": the server state and the server list.</summary>
    public const string ServerState = "/serverstate";

    /// <summary>POST, form field "registerData": account registration.</summary>
    public const string Register = "/register";

    /// <summary>POST, form field "loginData": account login.</summary>
    public const string Login = "/login";

    /// <summary>POST, form field "loginData": login with a channel SDK's token.</summary>
    public const string ChannelLogin = "/channel-login";

    /// <summary>POST, form field "pollingData": the selected-server and all-server state polls.</summary>
    public const string ServerPoll = "/serverpoll";

    /// <summary>GET: the user agreement text.</summary>
    public const string Agreement = "/agreement";

    /// <summary>GET: the page where a new application package is offered.</summary>
    public const string ApkPage = "/apk";

    /// <summary>POST: the SDK log address of the check-in answer; accepts anything.</summary>
    public const string SdkLog = "/sdklog";

    /// <summary>GET: the download-page list (the older launcher's "clientOTAURLs"): one page per channel id.</summary>
    public const string DownPages = "/ota";

    /// <summary>GET or HEAD below it: the files of the served tree (the resource server root).</summary>
    public const string Resources = "/res";

    /// <summary>Any request below it answers 500 (first addresses of URL lists that must fail).</summary>
    public const string Fail500 = "/_fault/500";

    /// <summary>Any request below it is accepted and never answered.</summary>
    public const string Hang = "/_fault/hang";

    /// <summary>PUT a faults file to replace the rules, DELETE to clear them.</summary>
    public const string ControlFaults = "/_dev/faults";

    /// <summary>POST a frame body to push it to every connection: ?server=game or ?server=battle.</summary>
    public const string ControlPush = "/_dev/push";
}
