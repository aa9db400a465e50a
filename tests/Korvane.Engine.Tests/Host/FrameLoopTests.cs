/*
 * Pins down the order of work inside one engine frame and which thread the engine treats as its
 * main one. The tests build a TestHost, add scene objects or post actions, and then step with
 * host.Frame or host.Window.Pace. Overrides and posted actions write into lists and captured
 * locals while the frame runs, and the assertions read them after it has returned.
 */
using System.Collections;
using Korvane.Engine.UI;
using Korvane.Engine.Platform;

namespace Korvane.Engine.Tests;

public class FrameLoopTests
{
    /// <summary>
    /// One word is appended per callback, so the order of the list is the order of the calls.
    /// </summary>
    private sealed class PhaseRecorder : Renderer
    {
        public List<string> Log = new();
        protected override void OnStart()
        {
            Log.Add("start");
            // Both routines loop forever and log only after a yield, so starting them adds no
            // entry and each later resume adds exactly one.
            StartRoutine(Due());
            StartRoutine(EndOfFrame());
        }
        protected override void OnFixedStep() => Log.Add("fixed");
        protected override void OnFrame() => Log.Add("frame");
        protected override void OnLateFrame() => Log.Add("late");
        protected override void Render(IRenderBackend render) => Log.Add("render");
        protected override void OnInterface(Gui gui) => Log.Add("interface");
        protected override void OnDestroy() => Log.Add("destroy");

        private IEnumerator Due() { while (true) { yield return null; Log.Add("routine"); } }
        private IEnumerator EndOfFrame() { while (true) { yield return WaitEndOfFrame.Instance; Log.Add("end-of-frame"); } }
    }

    [Fact]
    public void One_frame_runs_its_phases_in_order()
    {
        using var host = new TestHost();
        var rec = new SceneObject("r").AddComponent<PhaseRecorder>();
        host.Frame(0.0);               // first frame: start; no fixed step yet
        rec.Log.Clear();

        host.Engine.MainThread.Post(() => rec.Log.Add("queue"));
        // The destroy request runs in the queue phase, ahead of the rest, yet the object still
        // passes through the later phases and logs "destroy" last: destruction waits for the end
        // of the frame.
        host.Engine.MainThread.Post(() => SceneObject.Destroy(rec.SceneObject));
        host.Frame(0.025);             // one fixed step of 0.02
        Assert.Equal(["queue", "fixed", "frame", "routine", "late", "render", "interface", "end-of-frame", "destroy"], rec.Log);
    }

    [Fact]
    public void Main_thread_queue_takes_posts_from_worker_threads_and_runs_them_first_in_the_frame()
    {
        using var host = new TestHost();
        var ran = new List<int>();
        int mainThread = Environment.CurrentManagedThreadId;
        // Four threads add here at once, hence the concurrent bag; the plain list ran is filled
        // only by posted actions, which run on the main thread.
        var onWorker = new System.Collections.Concurrent.ConcurrentBag<bool>();
        var threads = Enumerable.Range(0, 4).Select(i => new Thread(() =>
        {
            onWorker.Add(host.Engine.IsMainThread);
            for (int k = 0; k < 100; k++)
                host.Engine.MainThread.Post(() => { Assert.Equal(mainThread, Environment.CurrentManagedThreadId); Assert.True(host.Engine.IsMainThread); ran.Add(i); });
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.True(host.Engine.IsMainThread);
        Assert.Equal([false, false, false, false], onWorker);
        host.Frame();
        Assert.Equal(400, ran.Count);
        Assert.Equal(0, host.Engine.MainThread.Count);
    }

    [Fact]
    public void The_main_thread_is_the_one_that_runs_the_frames()
    {
        using var host = new TestHost();
        // Each flag starts at the opposite of what is asserted, so one that is never assigned
        // fails the test.
        bool before = true, during = false, after = true;
        var other = new Thread(() =>
        {
            before = host.Engine.IsMainThread;
            // Running a frame makes the calling thread the main thread, so the thread that built
            // the host no longer counts as it afterwards.
            host.Frame();
            during = host.Engine.IsMainThread;
        });
        other.Start();
        other.Join();
        after = host.Engine.IsMainThread;
        Assert.False(before);
        Assert.True(during);
        Assert.False(after);
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame()
    {
        using var host = new TestHost();
        int frameOfSecond = 0;
        // The outer action runs in frame 1 and queues the inner one during the drain; the inner
        // must then wait, so frameOfSecond is still 0 after the first frame and 2 after the
        // second.
        host.Engine.MainThread.Post(() => host.Engine.MainThread.Post(() => frameOfSecond = host.Engine.Time.FrameCount));
        host.Frame();
        Assert.Equal(0, frameOfSecond);
        host.Frame();
        Assert.Equal(2, frameOfSecond);
    }

    [Fact]
    public void Work_posted_while_the_paced_loop_waits_runs_before_the_next_frame()
    {
        using var host = new TestHost();
        host.Frame();
        host.Engine.TargetFrameRate = 5;
        using var posted = new ManualResetEventSlim();
        int ranInFrame = -1, ranOnThread = -1;
        bool first = true;
        var worker = new Thread(() =>
        {
            host.Engine.MainThread.Post(() => (ranInFrame, ranOnThread) = (host.Engine.Time.FrameCount, Environment.CurrentManagedThreadId));
            posted.Set();
        });
        host.Window.Pace(most =>
        {
            // The worker starts inside the first wait, and posted.Wait holds this thread until the
            // action is queued, so the post arrives between two frames and not before the loop.
            if (first)
            {
                first = false;
                worker.Start();
                posted.Wait();
            }
            host.Engine.IdleBetweenFrames(most);
        });
        worker.Join();
        // FrameCount still reads 1, so the action ran during the idle time and did not wait for
        // frame 2.
        Assert.Equal((1, Environment.CurrentManagedThreadId), (ranInFrame, ranOnThread));
        Assert.Equal(0, host.Engine.MainThread.Count);
    }

    [Fact]
    public void Render_phase_draws_renderers_by_order_and_records_the_draws()
    {
        using var host = new TestHost();
        var back = new SceneObject("back").AddComponent<Boxes>();
        var front = new SceneObject("front").AddComponent<Boxes>();
        // The object made first gets the higher order, so drawing in creation order would give
        // White, Black and fail.
        back.Order = 10; back.Colour = Color.White;
        front.Order = -1; front.Colour = Color.Black;
        host.Frame();
        Assert.Equal([Color.Black, Color.White], host.Render.Frame.Select(d => d.Color));
    }

    private sealed class Boxes : Renderer
    {
        public Color Colour;
        protected override void Render(IRenderBackend render) => render.DrawRectangle(new Rect(0, 0, 10, 10), Colour);
    }

    [Fact]
    public void Target_frame_rate_and_screen_size_come_from_the_window_back_end()
    {
        using var host = new TestHost();
        host.Engine.TargetFrameRate = 30;
        Assert.Equal(30, host.Window.TargetFrameRate);
        Assert.Equal((800, 600), (host.Engine.Screen.Width, host.Engine.Screen.Height));
        host.Window.CloseRequested = true;
        host.Frame();
        Assert.True(host.Engine.QuitRequested);
    }

    [Fact]
    public void Engine_log_hook_sees_info_warning_and_error_and_nothing_when_switched_off()
    {
        using var host = new TestHost();
        var log = host.Engine.Log;
        log.Info("i"); log.Warning("w"); log.Error("e");
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error], host.Logged.Select(e => e.Level));
        Assert.NotEmpty(host.Logged[2].StackTrace);
        log.Enabled = false;
        log.Error("hidden");
        Assert.Equal(3, host.Logged.Count);
    }
}
