using System.Globalization;
using Korvane.Client.Frame;

namespace Korvane.Client.Account.Channels.Pomex;

/// <summary>The facade of the Pomex and Morrat SDKs over their Android and iOS halves.</summary>
public abstract class PomexFamilySdk
{
    private readonly PomexFamilyProfile _profile;
    private readonly PomexFamilyAndroid _sdkAndroid;
    private readonly PomexFamilyiOS _sdkiOS;

    protected PomexFamilySdk(PomexFamilyProfile profile, PomexFamilyAndroid android, PomexFamilyiOS ios)
    {
        _profile = profile;
        _sdkAndroid = android;
        _sdkiOS = ios;
    }

    /// <summary>Starts the SDK and names the callback object; <paramref name="log"/> is not read.</summary>
    public void Init(bool log) => _sdkAndroid.Init();

    public void Login()
    {
        _sdkAndroid.Login();
        _sdkiOS.Login();
    }

    public void Logout()
    {
        _sdkAndroid.Logout();
        _sdkiOS.Logout();
    }

    public void Pay(string iosProductId, string androidProductId, string roleId, string roleName, string cpSid, string extra)
    {
        DebugPro.LogBundle(_profile.PayLogPrefix + iosProductId + " androidId:" + androidProductId + " roleId:" + roleId + " roleName:" + roleName
            + "cpSid:" + cpSid + " extra:" + extra);
        _sdkAndroid.Pay(androidProductId, roleId, roleName, cpSid, extra);
        _sdkiOS.Pay(iosProductId, roleId, roleName, cpSid, extra);
    }

    public void ServerLogin(string sId, string roleId, string roleName, string roleLevel) => _sdkAndroid.ServerLogin(sId, roleId, roleName, roleLevel);

    /// <summary>Reads the level (an integer when not empty) and sends nothing to the SDK.</summary>
    public void SubmitRoleInfo(string sId, string roleId, string roleName, string roleLevel)
    {
        if (!string.IsNullOrEmpty(roleLevel)) int.Parse(roleLevel, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    public void Exit() => _sdkAndroid.Exit();

    /// <summary>Hands the channel's verification address to the Android half, the iOS one to the iOS half.</summary>
    public void SetVerifyURL()
    {
        _sdkAndroid.SetVerifyUrl(_profile.VerifyUrl());
        _sdkiOS.SetVerifyUrl(Korvane.Client.Config.GameConfig.appleVerifyUrl);
    }
}
