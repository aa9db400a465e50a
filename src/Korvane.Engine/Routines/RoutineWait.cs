namespace Korvane.Engine;

/// <summary>Something a routine can yield to wait for; it resumes in the first due-routine phase in which <see cref="IsOver"/> is true.</summary>
public abstract class RoutineWait
{
    /// <summary>Whether the wait is over (checked once per frame on the main thread).</summary>
    public abstract bool IsOver(FrameTime time);

    /// <summary>Called once when a routine starts waiting on this.</summary>
    protected internal virtual void Begin(FrameTime time) { }
}
