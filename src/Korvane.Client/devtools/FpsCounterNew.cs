using Korvane.Engine;

namespace Korvane.Client.DevTools;

/// <summary>
/// Frames per second over windows of real time. A window closes on the frame whose time runs past it; the
/// overshoot shortens the next one, so the windows keep to the interval on average. A new counter closes its
/// first window on its first frame.
/// </summary>
public sealed class FpsCounterNew
{
    /// <summary>The error logged for an interval that is not positive.</summary>
    public const string InvalidIntervalMessage = "Update interval is invalid.";

    private float _mUpdateInterval;
    private float _mCurrentFps;
    private int _mFrames;
    private float _mAccumulator;
    private float _mTimeLeft;

    /// <summary>A counter over windows of <paramref name="updateInterval"/> seconds; one not positive is logged and leaves every field at 0.</summary>
    public FpsCounterNew(float updateInterval)
    {
        if (!(updateInterval > 0f))
        {
            EngineLog.Current.Error(InvalidIntervalMessage);
            return;
        }
        _mUpdateInterval = updateInterval;
        Reset();
    }

    /// <summary>The window length in seconds; a value that is not positive is logged and changes nothing, a valid one resets the counter.</summary>
    public float UpdateInterval
    {
        get => _mUpdateInterval;
        set
        {
            if (!(value > 0f))
            {
                EngineLog.Current.Error(InvalidIntervalMessage);
                return;
            }
            _mUpdateInterval = value;
            Reset();
        }
    }

    /// <summary>The frames per second of the last window that closed.</summary>
    public float CurrentFps => _mCurrentFps;

    /// <summary>Frames counted in the open window.</summary>
    public int Frames => _mFrames;

    /// <summary>Real seconds left of the open window (negative by the overshoot just after one closed with interval 0).</summary>
    public float TimeLeft => _mTimeLeft;

    /// <summary>Starts over: nothing counted, no value, the next frame closes a window.</summary>
    public void Reset()
    {
        _mAccumulator = 0f;
        _mTimeLeft = 0f;
        _mCurrentFps = 0f;
        _mFrames = 0;
    }

    /// <summary>Counts one frame of <paramref name="realElapseSeconds"/> of real time; <paramref name="elapseSeconds"/> (game time) is not used.</summary>
    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        _mFrames++;
        _mAccumulator += realElapseSeconds;
        _mTimeLeft -= realElapseSeconds;
        if (_mTimeLeft <= 0f)
        {
            _mCurrentFps = _mAccumulator > 0f ? _mFrames / _mAccumulator : 0f;
            _mFrames = 0;
            _mAccumulator = 0f;
            _mTimeLeft += _mUpdateInterval;
        }
    }
}
