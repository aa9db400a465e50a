using System.Collections;

namespace Korvane.Engine;

/// <summary>
/// A component with the engine's callbacks: enable and disable, start (before its first per-frame
/// callback), per-frame, late, fixed-step, the interface pass, and the focus, pause and quit callbacks.
/// It can also run routines and repeated invocations, which stop with its object.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    // Set while the behaviour is started and active and enabled: the frame phases test only this.
    internal bool Running;
    internal bool Started;
    internal bool StartQueued;
    // Index in each phase's callback array, or -1 when not listed there.
    internal int FrameSlot = -1, LateSlot = -1, FixedSlot = -1, InterfaceSlot = -1;
    internal bool WasActiveAndEnabled;
    internal CallbackMask Callbacks;

    /// <summary>Whether the behaviour is switched on; a disabled behaviour gets no per-frame callbacks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAlive) Engine.RefreshActiveState(this);
        }
    }

    internal void SetEnabledSilently(bool value) => _enabled = value;

    /// <summary>Whether the behaviour is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsAlive && _enabled && SceneObject.ActiveInHierarchy;

    /// <summary>The engine's time values.</summary>
    protected FrameTime Time => Engine.Time;

    /// <summary>Enable callback: when the behaviour becomes enabled and active (right after creation when it is).</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Disable callback: when it stops being enabled and active, and before it is destroyed.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Start callback: once, before its first per-frame callback.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Per-frame callback.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Late callback: after the per-frame callbacks and the due routines of each frame.</summary>
    protected internal virtual void OnLateFrame() { }

    /// <summary>Fixed-step callback: zero or more times a frame, every fixed delta of game time.</summary>
    protected internal virtual void OnFixedStep() { }

    /// <summary>Interface pass: immediate-mode drawing after rendering.</summary>
    protected internal virtual void OnInterface(UI.Gui gui) { }

    /// <summary>The application gained (true) or lost (false) focus.</summary>
    protected internal virtual void OnFocusChanged(bool focused) { }

    /// <summary>The application was paused (true, e.g. minimised) or resumed (false).</summary>
    protected internal virtual void OnPauseChanged(bool paused) { }

    /// <summary>The application is about to quit.</summary>
    protected internal virtual void OnQuit() { }

    /// <summary>
    /// Starts a routine: it runs at once up to its first yield and then resumes as its yields say
    /// (null: next frame; a <see cref="RoutineWait"/>; another routine or enumerator: when that ends).
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    /// <summary>Stops one routine of this behaviour.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this)) routine.Stop();
    }

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls the action once after the given game seconds.</summary>
    public void Invoke(Action action, float delay) => Engine.Invocations.Add(this, action, delay, -1f);

    /// <summary>
    /// Calls this behaviour's public method of that name (taking no parameter) once after the given game seconds;
    /// a name the behaviour has no such method for logs a warning and schedules nothing.
    /// </summary>
    public void Invoke(string methodName, float delay)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        if (MessageReceivers.Find(GetType(), methodName) is not { } receiver)
        {
            Engine.Log.Warning($"{GetType().Name} on '{Name}' has no method '{methodName}' to call later.");
            return;
        }
        Engine.Invocations.Add(this, () => receiver.Invoke(this, null), delay, -1f);
    }

    /// <summary>Calls the action after the delay and then every period game seconds, until cancelled or destroyed.</summary>
    public void InvokeRepeating(Action action, float delay, float period)
    {
        if (period <= 0) throw new ArgumentOutOfRangeException(nameof(period), "The period must be positive.");
        Engine.Invocations.Add(this, action, delay, period);
    }

    /// <summary>Cancels every pending invocation of this behaviour.</summary>
    public void CancelInvoke() => Engine.Invocations.Cancel(this, null);

    /// <summary>Cancels the pending invocations of one action.</summary>
    public void CancelInvoke(Action action) => Engine.Invocations.Cancel(this, action);

    /// <summary>Whether an invocation of this behaviour is pending.</summary>
    public bool IsInvoking() => Engine.Invocations.Has(this, null);

    /// <summary>Whether an invocation of the action is pending.</summary>
    public bool IsInvoking(Action action) => Engine.Invocations.Has(this, action);
}
