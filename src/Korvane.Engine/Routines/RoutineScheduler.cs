using System.Collections;

namespace Korvane.Engine;

/// <summary>Keeps the running routines and resumes them in the due-routine and end-of-frame phases.</summary>
internal sealed class RoutineScheduler(GameEngine engine)
{
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _endOfFrame = new();
    private readonly List<Routine> _resumed = new();

    public int Count => _routines.Count + _endOfFrame.Count;

    public Routine Start(Behaviour? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner is not null && !owner.IsActiveAndEnabled)
            throw new InvalidOperationException($"A routine cannot start on '{owner.SceneObject.Name}': the behaviour is not active and enabled.");
        var r = new Routine(owner, body);
        if (r.Step(engine)) Park(r);
        return r;
    }

    private void Park(Routine r)
    {
        if (r.AtEndOfFrame) _endOfFrame.Add(r);
        else _routines.Add(r);
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines) if (ReferenceEquals(r.Owner, owner)) r.Stop();
        foreach (var r in _endOfFrame) if (ReferenceEquals(r.Owner, owner)) r.Stop();
    }

    public void StopAllOf(SceneObject obj)
    {
        foreach (var r in _routines) if (r.Owner is { } o && ReferenceEquals(o.SceneObject, obj)) r.Stop();
        foreach (var r in _endOfFrame) if (r.Owner is { } o && ReferenceEquals(o.SceneObject, obj)) r.Stop();
    }

    /// <summary>Resumes the routines whose waits are over. Routines parked during the pass wait for a later one.</summary>
    public void RunDue() => Run(_routines, endOfFrame: false);

    /// <summary>Resumes the routines waiting for the end of this frame.</summary>
    public void RunEndOfFrame() => Run(_endOfFrame, endOfFrame: true);

    private void Run(List<Routine> list, bool endOfFrame)
    {
        int frame = engine.Time.FrameCount;
        int n = list.Count;
        int write = 0;
        var resumed = _resumed;
        for (int i = 0; i < n; i++)
        {
            var r = list[i];
            if (!r.IsRunning || (r.Owner is { IsAlive: false })) { r.Stop(); continue; }
            bool due;
            try { due = r.ResumeFrame <= frame && (endOfFrame || r.Wait is null || r.Wait.IsOver(engine.Time)); }
            catch (Exception e) { engine.Log.Exception(e); r.Stop(); continue; }
            if (!due) { list[write++] = r; continue; }
            if (r.Step(engine)) resumed.Add(r);
        }
        // Routines started during the pass were appended after n: keep them.
        for (int i = n; i < list.Count; i++) list[write++] = list[i];
        list.RemoveRange(write, list.Count - write);
        foreach (var r in resumed) Park(r);
        resumed.Clear();
    }
}
