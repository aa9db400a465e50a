/*
 * Gives SDKOstra an iOS counterpart with empty methods, so the facade can call both halves without
 * a platform check.
 */
namespace Korvane.Client.Account.Channels.Ostra;

/// <summary>The iOS half of the Ostra SDK; inert in this build.</summary>
public sealed class SDKOstraiOS
{
    /// <summary>
    /// The facade's Init and Exit call only the Android half, so code added here would not run
    /// through them.
    /// </summary>
    public void Init() { }

    public void SetCallbackObjName(string name) { }

    public void Login() { }

    public void Logout() { }

    public void Pay(string productId, string roleId, string roleName, string cpSid, string extra) { }

    public void ServerLogin(string sId, string roleId, string roleName, string roleLevel) { }

    public void SubmitRoleInfo(string sId, string roleId, string roleName, string roleLevel) { }

    public void Exit() { }
}
