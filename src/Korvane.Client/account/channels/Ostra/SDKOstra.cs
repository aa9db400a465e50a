using Korvane.Client.State;

namespace Korvane.Client.Account.Channels.Ostra;

/// <summary>The Ostra SDK facade (channels 401, 402): the Android half calls the current activity by name; the iOS half is inert.</summary>
public sealed class SDKOstra
{
    private static readonly ClientSlot<SDKOstra> s_instance = new(() => new SDKOstra());

    private readonly SDKOstraAndroid _sdkAndroid;
    private readonly SDKOstraiOS _sdkiOS;

    private SDKOstra()
    {
        _sdkAndroid = new SDKOstraAndroid();
        _sdkiOS = new SDKOstraiOS();
    }

    /// <summary>The facade, made on first read.</summary>
    public static SDKOstra Instance => s_instance.Value;

    /// <summary>Forgets the instance: the state of a fresh process.</summary>
    internal static void ResetInstance() => s_instance.Reset();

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

    /// <summary>A payment; the iOS product id goes only to the iOS half.</summary>
    public void Pay(string iosProductId, string androidProductId, string roleId, string roleName, string cpSid, string extra)
    {
        _sdkAndroid.Pay(androidProductId, roleId, roleName, cpSid, extra);
        _sdkiOS.Pay(iosProductId, roleId, roleName, cpSid, extra);
    }

    public void ServerLogin(string sId, string roleId, string roleName, string roleLevel)
    {
        _sdkAndroid.ServerLogin(sId, roleId, roleName, roleLevel);
        _sdkiOS.ServerLogin(sId, roleId, roleName, roleLevel);
    }

    public void SubmitRoleInfo(string sId, string roleId, string roleName, string roleLevel)
    {
        _sdkAndroid.SubmitRoleInfo(sId, roleId, roleName, roleLevel);
        _sdkiOS.SubmitRoleInfo(sId, roleId, roleName, roleLevel);
    }

    public void TrackEvent(string eventToken) => _sdkAndroid.TrackEvent(eventToken);

    public void Exit() => _sdkAndroid.Exit();
}
