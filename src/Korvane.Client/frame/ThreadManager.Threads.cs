using Korvane.Client.Config;
using Korvane.Engine;
using Korvane.Lua.Binding;

namespace Korvane.Client.Frame;

/// <summary>
/// Worker sets: one action run on several new threads at once as one task, ended again by the same action.
/// Threads cannot be aborted here, so ending a task asks its workers to stop: a worker loop looks at
/// <see cref="StopRequested"/> between items and returns. The frame never waits for a worker.
/// </summary>
public partial class ThreadManager
{
    // The task of the worker running on this thread (null on every other thread).
    [ThreadStatic] private static WorkerTask? t_task;

    private readonly List<ThreadTask> _threadTaskList = [];
    private readonly Dictionary<ThreadTask, WorkerTask> _stops = [];

    /// <summary>The tasks, in the order they were added (main thread only).</summary>
    public IReadOnlyList<ThreadTask> ThreadTasks => _threadTaskList;

    /// <summary>True on a worker thread whose task has been ended: the worker should return at its next look.</summary>
    public static bool StopRequested => t_task?.Stopped == true;

    /// <summary>
    /// Starts <paramref name="threadNum"/> new threads, each running <paramref name="threadCallBack"/> once, and
    /// records them as one task. A script function is refused: the script state must stay on the main thread.
    /// </summary>
    public void AddThread(int threadNum, Action threadCallBack)
    {
        ArgumentNullException.ThrowIfNull(threadCallBack);
        if (DelegateFactory.FunctionOf(threadCallBack) is not null)
            throw new ArgumentException("AddThread takes native work only: a script function cannot run on a worker thread");
        var stop = new WorkerTask(threadCallBack, GameEngine.CurrentOrNull);
        var threads = new Thread[Math.Max(0, threadNum)];
        for (int i = 0; i < threads.Length; i++)
        {
            var thread = new Thread(stop.ThreadBegin) { IsBackground = true, Name = "ThreadManager worker " + i };
            threads[i] = thread;
            thread.Start();
        }
        var task = new ThreadTask(threads, threadCallBack);
        _threadTaskList.Add(task);
        _stops[task] = stop;
    }

    /// <summary>
    /// Ends the first task whose action equals <paramref name="threadCallBack"/> (same target, same method):
    /// its workers are asked to stop, in start order, and the task leaves the list. Nothing waits for them.
    /// </summary>
    public void EndThread(Action threadCallBack)
    {
        for (int i = 0; i < _threadTaskList.Count; i++)
        {
            ThreadTask task = _threadTaskList[i];
            if (!Equals(task.threadCallBack, threadCallBack)) continue;
            if (_stops.Remove(task, out WorkerTask? stop)) stop.Stopped = true;
            _threadTaskList.RemoveAt(i);
            return;
        }
    }

    /// <summary>The stop flag and the guarded body of one task's threads.</summary>
    private sealed class WorkerTask(Action callback, GameEngine? engine)
    {
        private volatile bool _stopped;

        public bool Stopped
        {
            get => _stopped;
            set => _stopped = value;
        }

        // An exception escaping a thread ends the process: the worker's failure is logged on the main thread instead.
        public void ThreadBegin()
        {
            t_task = this;
            try
            {
                callback();
            }
            catch (Exception e)
            {
                string text = "#[ThreadManager]# a worker failed: " + e.GetType().Name + ": " + e.Message;
                if (engine is not null) engine.MainThread.Post(() => DebugPro.LogError(text));
#pragma warning disable RS0030 // a worker started outside any engine (a tool) has only the terminal to tell
                else Console.Error.WriteLine(text);
#pragma warning restore RS0030
            }
            finally
            {
                t_task = null;
            }
        }
    }
}
