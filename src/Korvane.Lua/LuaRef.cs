namespace Korvane.Lua;

/// <summary>
/// A Lua value held by native code through a registry reference. The owner releases it with
/// <see cref="Dispose"/>; a reference dropped without release is queued by its finaliser and
/// released on the state's thread at its next entry.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int _ref;

    protected LuaRef(LuaState state, int reference)
    {
        State = state;
        _ref = reference;
    }

    public LuaState State { get; }

    /// <summary>The registry reference (0 once released).</summary>
    public int Reference => _ref;

    /// <summary>True once released, or once its state is closed.</summary>
    public bool IsDisposed => _ref == 0 || State.IsDisposed;

    public void Dispose()
    {
        int r = Interlocked.Exchange(ref _ref, 0);
        if (r != 0) State.ReleaseNow(r);
        GC.SuppressFinalize(this);
    }

    /// <summary>Drops the reference without touching the state (used while the state closes).</summary>
    internal void Forget()
    {
        _ref = 0;
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        int r = _ref;
        if (r != 0) State.QueueRelease(r);
    }
}
