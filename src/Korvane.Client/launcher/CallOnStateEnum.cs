namespace Korvane.Client.Launcher;

/// <summary>Outcome of one request of the launcher and the login road.</summary>
public enum CallOnStateEnum
{
    CALLON_SUCCESS = 0,
    CALLON_FAILED = 1,
}
