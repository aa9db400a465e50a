using Korvane.Engine;
using Korvane.Client.State;

namespace Korvane.Client.Frame;

/// <summary>One entry of <see cref="TimeTick"/>: a named action with a period and a run count.</summary>
public sealed class TimeTickObject
{
    private static Queue<TimeTickObject> _pool => _poolSlot.Value;
    private static readonly ClientSlot<Queue<TimeTickObject>> _poolSlot = new(() => new());

    public string? name = "";
    public Action? action;
    /// <summary>The period in seconds.</summary>
    public float ttr = float.MaxValue;
    /// <summary>The countdown in seconds.</summary>
    public float _cttr = float.MaxValue;
    /// <summary>Remaining runs; 0 or less means endless.</summary>
    public int runTime = -1;
    /// <summary>Marked for removal at the end of the pass.</summary>
    public bool needDestory;

    // Raised each time the entry goes back to the pool: a run whose entry was recycled (and perhaps handed out
    // again) by its own action leaves the entry alone afterwards.
    private int _generation;

    /// <summary>A recycled entry, or a new one when the pool is empty.</summary>
    public static TimeTickObject Get() => _pool.Count > 0 ? _pool.Dequeue() : new TimeTickObject();

    /// <summary>Resets the entry and returns it to the pool.</summary>
    public static void Recycle(TimeTickObject entry)
    {
        entry.name = null;
        entry.action = null;
        entry.ttr = float.MaxValue;
        entry._cttr = float.MaxValue;
        entry.runTime = -1;
        entry.needDestory = false;
        entry._generation++;
        _pool.Enqueue(entry);
    }

    /// <summary>Counts down by delta; runs the action when the countdown ends.</summary>
    public void Tick(float delta)
    {
        _cttr -= delta;
        if (_cttr > 0) return;
        _cttr = ttr;
        if (action is not null)
        {
            int generation = _generation;
            string? ownName = name;
            try
            {
                action();
            }
            catch (Exception ex)
            {
                EngineLog.Current.Error("TimeTick action \"" + ownName + "\" failed: " + ex);
                if (generation != _generation) return;
                needDestory = true;
            }
            if (generation != _generation) return;
        }
        if (runTime > 0)
        {
            runTime--;
            if (runTime == 0) needDestory = true;
        }
    }
}
