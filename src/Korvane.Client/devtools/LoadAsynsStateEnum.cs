namespace Korvane.Client.DevTools;

/// <summary>Whether the bundle load test serves a request right now.</summary>
public enum LoadAsynsStateEnum
{
    STATE_READY = 0,
    STATE_START = 1,
}
