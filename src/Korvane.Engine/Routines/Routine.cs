using System.Collections;

namespace Korvane.Engine;

/// <summary>
/// A running routine: an enumerator that the engine resumes on later frames, until it ends, is stopped,
/// or its behaviour's object is destroyed or deactivated. A routine can be yielded to wait for it.
/// </summary>
public sealed class Routine : RoutineWait
{
    private readonly Stack<IEnumerator> _stack = new(2);

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    /// <summary>The behaviour that runs the routine (null for a routine of the engine itself).</summary>
    public Behaviour? Owner { get; }

    /// <summary>Whether the routine is still running.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>The failure that ended the routine, if any (it is also logged).</summary>
    public Exception? Error { get; private set; }

    /// <summary>Stops the routine; it does not resume again.</summary>
    public void Stop() => IsRunning = false;

    /// <inheritdoc />
    public override bool IsOver(FrameTime time) => !IsRunning;

    // What the routine waits for now; it resumes no earlier than ResumeFrame (the next frame after a yield,
    // or this frame's end-of-frame phase).
    internal RoutineWait? Wait;
    internal int ResumeFrame;
    internal bool AtEndOfFrame;

    /// <summary>Runs the routine to its next yield; false when it has ended.</summary>
    internal bool Step(GameEngine engine)
    {
        while (IsRunning)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Error = e;
                engine.Log.Exception(e);
                IsRunning = false;
                return false;
            }
            if (!more)
            {
                (top as IDisposable)?.Dispose();
                _stack.Pop();
                if (_stack.Count == 0) { IsRunning = false; return false; }
                continue;
            }
            Wait = null;
            AtEndOfFrame = false;
            ResumeFrame = engine.Time.FrameCount + 1;
            switch (top.Current)
            {
                case null:
                    break;
                case WaitEndOfFrame:
                    AtEndOfFrame = true;
                    ResumeFrame = engine.InEndOfFramePhase ? engine.Time.FrameCount + 1 : Math.Max(1, engine.Time.FrameCount);
                    break;
                case RoutineWait w:
                    Wait = w;
                    w.Begin(engine.Time);
                    break;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    break;
            }
            return true;
        }
        return false;
    }
}
