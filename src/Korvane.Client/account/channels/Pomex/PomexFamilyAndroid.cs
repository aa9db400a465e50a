/*
 * Holds the activity calls shared by the Pomex and Morrat SDKs, with an empty iOS counterpart. A
 * derived class supplies only its profile, which is used here just for the payment log line; the
 * calls themselves are the same for both.
 */
using Korvane.Client.Account.Native;
using Korvane.Client.Frame;
using Korvane.Engine.Native;

namespace Korvane.Client.Account.Channels.Pomex;

/// <summary>The Android half of the Pomex and Morrat SDKs: methods of the current activity.</summary>
public abstract class PomexFamilyAndroid(PomexFamilyProfile profile) : SdkActivityAndroid
{
    public void Init()
    {
        Call("Init", true);
        Call("SetCallbackObjName", NativeClassNames.CallbackObject);
    }

    public void Login() => Call("Login");

    public void Logout() => Call("Logout");

    public void Pay(string productId, string roleId, string roleName, string cpSid, string extra)
    {
        // Logged before the call, so the line is there even if the call throws.
        DebugPro.LogBundle(profile.AndroidPayLogPrefix + productId + " roleId:" + roleId + " roleName:" + roleName + " cpSid:" + cpSid + " extra:" + extra);
        Call("Pay", productId, roleId, roleName, cpSid, extra);
    }

    public void ServerLogin(string sId, string roleId, string roleName, string roleLevel) => Call("ServerLogin", sId, roleId, roleName, roleLevel);

    public void SubmitRoleInfo(string sId, string roleId, string roleName, string roleLevel) => Call("SubmitRoleInfo", sId, roleId, roleName, roleLevel);

    public void TrackEvent(string eventToken) => Call("TrackEvent", eventToken);

    /// <summary>
    /// A null url is accepted and handed to Call as it is.
    /// </summary>
    public void SetVerifyUrl(string? url) => Call("SetVerifyUrl", url);

    public void Exit() => Call("Exit");
}

/// <summary>The iOS half of the Pomex and Morrat SDKs; inert in this build.</summary>
public abstract class PomexFamilyiOS
{
    /// <summary>
    /// This half has no ServerLogin, SubmitRoleInfo, TrackEvent or Exit, so shared code can send
    /// those only to the Android half.
    /// </summary>
    public void Init() { }

    public void SetCallbackName(string name) { }

    public void Login() { }

    public void Logout() { }

    public void Pay(string productId, string roleId, string roleName, string cpSid, string extra) { }

    public void SetVerifyUrl(string? url) { }
}
