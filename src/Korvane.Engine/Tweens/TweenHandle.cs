namespace Korvane.Engine.Tweens;

/// <summary>
/// A started tween as its caller holds it. The tween's record is reused once it has ended, so the handle
/// remembers which run it meant: after the end it reads as not running and stopping it does nothing.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly TweenState? _state;
    private readonly int _run;

    internal TweenHandle(TweenState state)
    {
        _state = state;
        _run = state.Run;
    }

    /// <summary>Whether the tween is still running (also while it waits out its delay or its object is inactive).</summary>
    public bool IsRunning => _state is not null && _state.Run == _run && !_state.Done;

    /// <summary>Switches a running tween between real time and game time from its next step on.</summary>
    public void SetIgnoreTimeScale(bool ignore)
    {
        if (!IsRunning) return;
        _state!.RealTime = ignore;
    }

    /// <summary>Stops the tween where it is, without its completion.</summary>
    public void Stop()
    {
        if (IsRunning) _state!.Done = true;
    }

    /// <inheritdoc />
    public bool Equals(TweenHandle other) => ReferenceEquals(_state, other._state) && _run == other._run;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is TweenHandle other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => HashCode.Combine(_state, _run);

    /// <summary>Whether both handles mean the same run.</summary>
    public static bool operator ==(TweenHandle left, TweenHandle right) => left.Equals(right);

    /// <summary>Whether the handles mean different runs.</summary>
    public static bool operator !=(TweenHandle left, TweenHandle right) => !left.Equals(right);
}
