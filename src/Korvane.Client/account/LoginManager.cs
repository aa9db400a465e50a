using Korvane.Client.Config;
using Korvane.Client.Frame;

namespace Korvane.Client.Account;

/// <summary>The manager registered as "LoginManager": the login road and its stored fields.</summary>
public partial class LoginManager : Manager
{
    /// <summary>The stored integer "Login_IsFirst", 1 when absent (1 = first start).</summary>
    public int GetIsFirstLoginValue() => ToolsPlayerPrefs.GetInt("Login_IsFirst", 1);

    /// <summary>The base configuration's <c>IsLoginTest</c>.</summary>
    public string GetIsLoginTest() => BaseConfigXml.Instance.ConfigData.IsLoginTest;

    /// <summary>The base configuration's <c>ChannelId</c>.</summary>
    public string GetChannelId() => BaseConfigXml.Instance.ConfigData.ChannelId;

    /// <summary>The base configuration's <c>DistributeId</c>.</summary>
    public string GetDistributeId() => BaseConfigXml.Instance.ConfigData.DistributeId;
}
