/*
 * Queues actions for behaviours and runs them from RunDue once game time reaches their due time.
 * Cancelling only flags an entry; RunDue skips flagged ones and removes them after its loop, so
 * indexes hold while actions add or cancel.
 */
namespace Korvane.Engine;

/// <summary>Delayed and repeated invocations of behaviours, on game time.</summary>
internal sealed class InvocationScheduler(GameEngine engine)
{
    private sealed class Entry
    {
        public required Behaviour Owner;
        public required Action Action;
        public double Due;
        public float Period; // < 0: once
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = new();

    public void Add(Behaviour owner, Action action, float delay, float period)
    {
        ArgumentNullException.ThrowIfNull(action);
        _entries.Add(new Entry { Owner = owner, Action = action, Due = engine.Time.GameTime + Math.Max(0, delay), Period = period });
    }

    /// <summary>
    /// A null action matches all of the owner's entries.
    /// </summary>
    public void Cancel(Behaviour owner, Action? action)
    {
        foreach (var e in _entries)
            if (ReferenceEquals(e.Owner, owner) && (action is null || e.Action == action)) e.Cancelled = true;
    }

    public bool Has(Behaviour owner, Action? action)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (action is null || e.Action == action)) return true;
        return false;
    }

    /// <summary>Runs the due invocations; a repeating one runs at most once per frame.</summary>
    public void RunDue()
    {
        if (_entries.Count == 0) return;
        double now = engine.Time.GameTime;
        // Entries added by a running action land past this count and wait for the next call, even
        // with zero delay.
        int n = _entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Cancelled) continue;
            if (!e.Owner.IsAlive) { e.Cancelled = true; continue; }
            if (e.Due > now) continue;
            // Flagged before the action runs, so Has ignores this entry from inside it and a throw
            // causes no retry.
            if (e.Period < 0) e.Cancelled = true;
            else
            {
                e.Due += e.Period;
                // Missed repeats are dropped: due 1.0, period 0.5, now 3.2 gives 1.5, then 3.7.
                if (e.Due <= now) e.Due = now + e.Period;
            }
            try { e.Action(); }
            catch (Exception ex) { engine.Log.Exception(ex); }
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
