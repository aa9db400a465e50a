/*
 * Forwards each operation to the activity method of the same name through the inherited Call.
 * Nothing is returned; Init gives the SDK the name of the callback object.
 */
using Korvane.Client.Account.Native;
using Korvane.Engine.Native;

namespace Korvane.Client.Account.Channels.Ostra;

/// <summary>The Android half of the Ostra SDK: methods of the current activity.</summary>
public sealed class SDKOstraAndroid : SdkActivityAndroid
{
    public void Init()
    {
        // The flag is fixed: SDKOstra.Init does not pass its log argument on.
        Call("Init", true);
        Call("SetCallbackObjName", NativeClassNames.CallbackObject);
    }

    public void Login() => Call("Login");

    public void Logout() => Call("Logout");

    /// <summary>
    /// Arguments go by position and are all strings, so a swapped pair would still compile.
    /// </summary>
    public void Pay(string productId, string roleId, string roleName, string cpSid, string extra) => Call("Pay", productId, roleId, roleName, cpSid, extra);

    public void ServerLogin(string sId, string roleId, string roleName, string roleLevel) => Call("ServerLogin", sId, roleId, roleName, roleLevel);

    public void SubmitRoleInfo(string sId, string roleId, string roleName, string roleLevel) => Call("SubmitRoleInfo", sId, roleId, roleName, roleLevel);

    public void TrackEvent(string eventToken) => Call("TrackEvent", eventToken);

    public void Exit() => Call("Exit");
}
