/*
 * Runs ThreadManager with real threads: starting workers, ending them by their action, reporting
 * their failures and refusing script functions. A Work object supplies the actions and records
 * what the threads did, and Within polls for the outcome, because the workers finish at their own
 * pace. Tasks are looked up by delegate equality, so separate Work instances stand for separate
 * actions even though they share the method.
 */
using System.Collections.Concurrent;
using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Tests.Frame;

public class ThreadManagerThreadsTests
{
    private sealed class Work
    {
        /// <summary>
        /// Several workers add to this at the same time, so it has to be a concurrent collection.
        /// </summary>
        public readonly ConcurrentBag<int> Threads = [];
        public int Stopped;

        public void Once() => Threads.Add(Environment.CurrentManagedThreadId);

        // Loops until its task is ended, then counts itself out.
        public void UntilStopped()
        {
            // Recorded before the loop, so a test can wait until the workers are really running
            // before it ends their task.
            Threads.Add(Environment.CurrentManagedThreadId);
            while (!ThreadManager.StopRequested) Thread.Sleep(1);
            Interlocked.Increment(ref Stopped);
        }

        public void Throws() => throw new InvalidOperationException("worker broke");
    }

    /// <summary>
    /// Returns as soon as the condition holds, or after 20 s with a last check that catches a
    /// change during the final sleep. The condition runs repeatedly on the calling thread, so it
    /// may also do work such as advancing a frame.
    /// </summary>
    private static bool Within(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!condition() && DateTime.UtcNow < until) Thread.Sleep(2);
        return condition();
    }

    [Fact]
    public void AddThread_runs_the_action_once_on_each_new_thread_and_records_one_task()
    {
        using var fx = new FrameFixture();
        var manager = new SceneObject("Threads").AddComponent<ThreadManager>();
        var work = new Work();
        manager.AddThread(3, work.Once);
        Assert.True(Within(() => work.Threads.Count == 3));
        Assert.Equal(3, work.Threads.Distinct().Count());
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, work.Threads);
        ThreadTaskShape(manager, 3);

        // A count of zero starts nothing but still records a task, with an empty thread array.
        manager.AddThread(0, work.Once);
        Assert.Equal(2, manager.ThreadTasks.Count);
        Assert.Empty(manager.ThreadTasks[1].threadArray);
    }

    private static void ThreadTaskShape(ThreadManager manager, int threads)
    {
        var task = Assert.Single(manager.ThreadTasks);
        Assert.Equal(threads, task.threadArray.Length);
    }

    [Fact]
    public void EndThread_stops_only_the_first_task_of_the_action_and_ignores_unknown_actions()
    {
        using var fx = new FrameFixture();
        var manager = new SceneObject("Threads").AddComponent<ThreadManager>();
        var first = new Work();
        var second = new Work();
        manager.AddThread(2, first.UntilStopped);
        manager.AddThread(2, second.UntilStopped);
        Assert.True(Within(() => first.Threads.Count == 2 && second.Threads.Count == 2));

        manager.EndThread(new Work().UntilStopped); // another target: nothing happens
        Assert.Equal(2, manager.ThreadTasks.Count);

        manager.EndThread(first.UntilStopped);      // an equal delegate: same target, same method
        Assert.True(Within(() => first.Stopped == 2));
        // StopRequested answers per task: the second task's workers read it in the same loop and
        // keep going.
        Assert.Equal(0, second.Stopped);
        Assert.Single(manager.ThreadTasks);

        manager.EndThread(second.UntilStopped);
        Assert.True(Within(() => second.Stopped == 2));
        Assert.Empty(manager.ThreadTasks);
    }

    [Fact]
    public void A_failing_worker_is_logged_on_the_main_thread_and_the_process_goes_on()
    {
        using var fx = new FrameFixture();
        var manager = new SceneObject("Threads").AddComponent<ThreadManager>();
        var work = new Work();
        manager.AddThread(2, work.Throws);
        // The frame is advanced inside the condition because the workers' messages reach the log
        // on the main thread. Two lines are expected, one for each failing worker.
        Assert.True(Within(() =>
        {
            fx.Frame();
            return (MyDebugger.GetLogCache(DebugPro.ChannelDebugPro)?.Lines().Count(l => l.Contains("a worker failed: InvalidOperationException: worker broke", StringComparison.Ordinal)) ?? 0) == 2;
        }));
    }

    [Fact]
    public void A_script_function_is_refused_with_a_script_error()
    {
        using var host = new ScriptHost();
        // pcall turns the refusal into a false result plus a message, which the script returns as
        // answer[0] and answer[1].
        var answer = host.Run("""
            local ok, err = pcall(function() Util.GetManager("ThreadManager"):AddThread(2, function() end) end)
            return ok, tostring(err)
            """);
        Assert.Equal(false, answer[0]);
        Assert.Contains("a script function cannot run on a worker thread", (string)answer[1]!, StringComparison.Ordinal);
        // The refusal comes before anything is recorded, so no empty task is left behind.
        Assert.Empty(AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread)!.ThreadTasks);
    }
}
