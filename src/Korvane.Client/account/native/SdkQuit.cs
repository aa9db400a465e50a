using Korvane.Client.Frame;

namespace Korvane.Client.Account.Native;

/// <summary>The game's own quit, which the SDK exit answers ask for.</summary>
public static class SdkQuit
{
    /// <summary>The script manager's quit (it leaves through <see cref="SdkManager.SystemExit"/>); the switchboard's exit without one.</summary>
    public static void QuitGame()
    {
        if (AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) is { IsAlive: true } scripts) scripts.QuitGame();
        else SdkManager.Instance?.SystemExit();
    }
}
