namespace Korvane.Engine;

/// <summary>
/// The engine's time values. Real time is read live from the clock; game time, the deltas and the
/// frame count are fixed at the start of each frame.
/// </summary>
public sealed class FrameTime
{
    private readonly IClock _clock;
    private readonly double _startup;
    private double _lastFrameStart;
    private float _timeScale = 1f;

    internal FrameTime(IClock clock)
    {
        _clock = clock;
        _startup = clock.Now;
        _lastFrameStart = _startup;
    }

    /// <summary>Real seconds since start-up, not scaled by the time scale; read live.</summary>
    public double RealTimeSinceStartup => _clock.Now - _startup;

    /// <summary>Game time: scaled seconds at the start of this frame.</summary>
    public double GameTime { get; private set; }

    /// <summary>Real seconds at the start of this frame.</summary>
    public double UnscaledGameTime { get; private set; }

    /// <summary>Scaled seconds since the previous frame; the fixed delta inside fixed steps.</summary>
    public float Delta => InFixedStep ? FixedDelta : ScaledDelta;

    /// <summary>Real seconds since the previous frame, not scaled (a stall is handed over as one frame).</summary>
    public float UnscaledDelta { get; private set; }

    /// <summary>How fast game time runs against real time; 0 stops it. Never negative.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Game seconds between two fixed steps; default 0.02.</summary>
    public float FixedDelta { get; set; } = 0.02f;

    /// <summary>At most this many fixed steps run in one frame; the rest of a long gap is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 10;

    /// <summary>The number of the current frame: 1 during the first frame, 0 before it.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Whether the engine is running the fixed-step callbacks now.</summary>
    public bool InFixedStep { get; internal set; }

    internal float ScaledDelta { get; private set; }
    internal double FixedTime { get; set; }
    internal double FixedAccumulator { get; set; }

    internal void BeginFrame()
    {
        double now = _clock.Now;
        double unscaled = Math.Max(0, now - _lastFrameStart);
        _lastFrameStart = now;
        FrameCount++;
        UnscaledDelta = (float)unscaled;
        ScaledDelta = (float)(unscaled * _timeScale);
        UnscaledGameTime = now - _startup;
        GameTime += ScaledDelta;
        FixedAccumulator += ScaledDelta;
    }
}
