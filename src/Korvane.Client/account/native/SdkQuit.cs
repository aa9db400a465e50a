namespace Korvane.Client.Account.Native;

/// <summary>The game's own quit, which the SDK exit answers ask for: it leaves through <see cref="SdkManager.SystemExit"/>.</summary>
public static class SdkQuit
{
    /// <summary>Quits the game as the script manager's quit call does.</summary>
    public static void QuitGame() => SdkManager.Instance?.SystemExit();
}
