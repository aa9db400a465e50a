namespace Korvane.Client.Frame;

/// <summary>
/// The manager registered as "TimeManager": calls <see cref="ITimerBehaviour.TimerUpdate"/> on every
/// registered target once per pass, a pass every <see cref="Interval"/> seconds from its start.
/// </summary>
public sealed class TimerManager : Manager
{
    private float interval;
    private readonly List<TimerInfo> objects = new();
    private Action? _run;

    public float Interval { get => interval; set => interval = value; }

    /// <summary>The registered entries in registration order.</summary>
    public IReadOnlyList<TimerInfo> Entries => objects;

    protected override void OnStart() => StartTimer(1);

    /// <summary>Runs a pass at once and then every value seconds.</summary>
    public void StartTimer(float value)
    {
        interval = value;
        _run ??= Run;
        InvokeRepeating(_run, 0f, value);
    }

    /// <summary>Stops the repeated passes.</summary>
    public void StopTimer()
    {
        if (_run is not null) CancelInvoke(_run);
    }

    public void AddTimerEvent(TimerInfo info)
    {
        if (!objects.Contains(info)) objects.Add(info);
    }

    /// <summary>Marks the entry; it leaves the list at the end of the next pass.</summary>
    public void RemoveTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.delete = true;
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.stop = true;
    }

    /// <summary>Clears the removal mark; a stopped entry stays stopped.</summary>
    public void ResumeTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.delete = false;
    }

    /// <summary>One pass. A target that fails ends the pass: later entries are not called and none is removed.</summary>
    public void Run()
    {
        if (objects.Count == 0) return;
        for (int i = 0; i < objects.Count; i++)
        {
            var info = objects[i];
            if (info.delete || info.stop) continue;
            ((ITimerBehaviour)info.target).TimerUpdate();
            info.tick++;
        }
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            if (objects[i].delete) objects.RemoveAt(i);
        }
    }
}
