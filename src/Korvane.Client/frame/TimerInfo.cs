namespace Korvane.Client.Frame;

/// <summary>One registration with the timer manager.</summary>
public sealed class TimerInfo(string className, object target)
{
    /// <summary>The number of calls made.</summary>
    public long tick;
    public bool stop;
    public bool delete;
    /// <summary>Must implement <see cref="ITimerBehaviour"/>; a target that does not fails every pass.</summary>
    public object target = target;
    public string className = className;
}
