using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;

namespace Korvane.Client.Account;

/// <summary>
/// The manager registered as "LoginManager": the base-configuration values the login screens
/// need, the login fields remembered on this machine, the one-field form POST of every login
/// request, the login-time check-in, and the entry points of the login requests with their
/// URL failover.
/// </summary>
/// <remarks>
/// Each pending request body and script callback stays until the next request of the same kind
/// replaces it. Request bodies carry passwords and tokens: they are never logged.
/// </remarks>
public partial class LoginManager : Manager
{
    public const string KeyIsFirst = "Login_IsFirst";
    public const string KeyAccountName = "AccountName";
    public const string KeyAccountPassword = "AccountPassword";
    public const string KeyConnectRegisterUrl = "ConnectRegisterUrl";
    public const string KeyConnectLoginUrl = "ConnectLoginUrl";
    public const string KeyConnectServerName = "ConnectServerName";
    public const string KeyConnectServerLineUp = "ConnectServerLineUp";

    private ScriptTextCallback? _userAgreementCallBack;
    private string _loginNoticeJsonStr = string.Empty;
    private ScriptTextCallback? _loginNoticeCallBack;
    private string _loginLineUpJsonStr = string.Empty;
    private ScriptTextCallback? _loginLineUpCallBack;
    private string _loginRegisterJsonStr = string.Empty;
    private ScriptTextCallback? _loginRegisterCallBack;
    private string _loginEnterJsonStr = string.Empty;
    private ScriptTextCallback? _loginEnterCallBack;
    private string _loginVantorEnterJsonStr = string.Empty;
    private ScriptTextCallback? _loginVantorEnterCallBack;

    /// <summary>The login manager registered as "LoginManager" (what the scripts call the login requests on).</summary>
    public static LoginManager? Instance => BundleLoadHelper.LoginMgr;

    /// <summary>The login URL tried last (password or channel login); empty until then.</summary>
    public string CurrCallLoginUrl { get; set; } = string.Empty;

    /// <summary>Where the saved password lives: the protected store of the persistent data folder.</summary>
    internal static ProtectedCredentialStore Credentials => ProtectedCredentialStore.Default;

    // ---- base configuration and configuration values ----

    /// <summary>"1" lets test URLs replace URL lists; anything but "0" selects the developer prompt wording.</summary>
    public string GetIsLoginTest() => BaseConfigXml.Instance.ConfigData.IsLoginTest;

    public string GetCheatSpeedUp() => BaseConfigXml.Instance.ConfigData.CheatSpeedUp;

    public string GetIsRecharge() => BaseConfigXml.Instance.ConfigData.IsRecharge;

    public string GetChannelId() => BaseConfigXml.Instance.ConfigData.ChannelId;

    public string GetDistributeId() => BaseConfigXml.Instance.ConfigData.DistributeId;

    /// <summary>The client version of the local version file, else the application's own version.</summary>
    public string GetGameVersion() =>
        string.IsNullOrEmpty(GameConfig.VersionClient) ? Util.AppVersion : GameConfig.VersionClient;

    public int GetServerStateByLogin() => GameConfig.ServerStatus;

    // ---- preferences ----

    public void SetIsFirstLoginValue(bool isFirst) => ToolsPlayerPrefs.SetInt(KeyIsFirst, isFirst ? 1 : 2, true);

    /// <summary>1 while the first-start settings have not been applied (also when absent).</summary>
    public int GetIsFirstLoginValue() => ToolsPlayerPrefs.GetInt(KeyIsFirst, 1);

    /// <summary>Stores each argument that is not empty; the password goes to the protected store.</summary>
    public void LoginAccountInfoSave(string? userName, string? passWord)
    {
        if (!string.IsNullOrEmpty(userName))
            ToolsPlayerPrefs.SetString(KeyAccountName, userName, true);
        if (!string.IsNullOrEmpty(passWord))
        {
            Credentials.Set(KeyAccountPassword, passWord);
            ForgetPlainPassword();
        }
    }

    public string GetLoginUserName() => ToolsPlayerPrefs.GetString(KeyAccountName, string.Empty);

    /// <summary>
    /// The saved password. A password an earlier version left in the key-value store is moved
    /// into the protected store on first read.
    /// </summary>
    public string GetLoginPassword()
    {
        var saved = Credentials.Get(KeyAccountPassword);
        if (saved is not null)
            return saved;

        if (!Store.HasKey(KeyAccountPassword))
            return string.Empty;

        var old = ToolsPlayerPrefs.GetString(KeyAccountPassword, string.Empty);
        if (old.Length > 0)
            Credentials.Set(KeyAccountPassword, old);
        ForgetPlainPassword();
        DebugPro.LogBundle("#[LoginManager]# the saved password moved to the protected store");
        return old;
    }

    private static Korvane.Engine.KeyValueStore Store => Korvane.Engine.GameEngine.Current.Store;

    private static void ForgetPlainPassword()
    {
        if (!Store.HasKey(KeyAccountPassword)) return;
        ToolsPlayerPrefs.DeleteKey(KeyAccountPassword);
        ToolsPlayerPrefs.Save();
    }

    /// <summary>Stores each argument that is not empty, in this order.</summary>
    public void LoginConnectUrlSave(string? conRegisterUrl, string? conLoginUrl, string? serverName, string? conLineUpUrl)
    {
        SaveIfAny(KeyConnectRegisterUrl, conRegisterUrl);
        SaveIfAny(KeyConnectLoginUrl, conLoginUrl);
        SaveIfAny(KeyConnectServerName, serverName);
        SaveIfAny(KeyConnectServerLineUp, conLineUpUrl);
    }

    private static void SaveIfAny(string key, string? value)
    {
        if (!string.IsNullOrEmpty(value))
            ToolsPlayerPrefs.SetString(key, value, true);
    }

    public string GetConnectRegisterUrl() => ToolsPlayerPrefs.GetString(KeyConnectRegisterUrl, string.Empty);

    public string GetConnectLoginUrl() => ToolsPlayerPrefs.GetString(KeyConnectLoginUrl, string.Empty);

    public string GetConnectServerName() => ToolsPlayerPrefs.GetString(KeyConnectServerName, string.Empty);

    public string GetConnectServerLineUp() => ToolsPlayerPrefs.GetString(KeyConnectServerLineUp, string.Empty);

    // ---- the form POST ----

    /// <summary>Posts a form with the one field <paramref name="postKey"/> = <paramref name="jsonStr"/>, as a routine of this component.</summary>
    internal void NetWorkSendPost(string postUrl, string postKey, string jsonStr, ScriptTextCallback? callback, GEnum.HttpCallOnTypeEnum callType)
    {
        var form = new WebForm();
        form.AddField(postKey, jsonStr);
        var routine = NetManager is { } net
            ? net.SendPost(postUrl, form, callback, callType)
            : NetworkManager.PostRoutine(postUrl, form, callback, callType);
        StartRoutine(routine);
    }

    /// <summary>One check-in POST, without a script callback.</summary>
    public void C2SHttpResServerSend(string jsonStr, string callOnUrl) =>
        NetWorkSendPost(callOnUrl, "request", jsonStr, null, GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_CheckIn);
}
