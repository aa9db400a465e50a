using System.Runtime.ExceptionServices;

namespace Korvane.Engine.Raylib;

/// <summary>Work that runs on a background thread of its own from the moment it is made; <see cref="Join"/> waits for its result.</summary>
internal sealed class SideThread<T> where T : class
{
    private readonly Thread _thread;
    private T? _result;
    private ExceptionDispatchInfo? _error;

    public SideThread(string name, Func<T?> work)
    {
        _thread = new Thread(() =>
        {
            try { _result = work(); }
            catch (Exception e) { _error = ExceptionDispatchInfo.Capture(e); }
        }) { IsBackground = true, Name = name };
        // The work needs nothing of the starting thread's execution context.
        _thread.UnsafeStart();
    }

    /// <summary>The work's result once it has ended; rethrows what it threw.</summary>
    public T? Join()
    {
        _thread.Join();
        _error?.Throw();
        return _result;
    }
}
