/*
 * Checks how a Behaviour runs routines and delayed calls as a TestHost steps through frames. Each
 * test starts work on a Runner or Fuse, advances the host by a chosen number of frames and
 * seconds, and then reads a log or counter to see in which frame the work went on. Covered are the
 * kinds of wait, nesting, stopping, errors, and Invoke with its repeating and by-name forms.
 * StartRoutine itself runs a body up to its first yield, so counts begin before any frame has
 * passed.
 */
using System.Collections;

namespace Korvane.Engine.Tests;

public class RoutineTests
{
    private sealed class Runner : Behaviour
    {
        public List<string> Log = new();
    }

    /// <summary>
    /// The host is created first, since the scene object is made while it is running. The caller
    /// owns the host and must dispose it, which the tests do by holding it in a using variable.
    /// </summary>
    private static (TestHost, Runner) Setup()
    {
        var host = new TestHost();
        var r = new SceneObject("r").AddComponent<Runner>();
        return (host, r);
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_and_resumes_next_frame()
    {
        var (host, r) = Setup();
        using var _ = host;
        IEnumerator Body() { r.Log.Add("a" + host.Engine.Time.FrameCount); yield return null; r.Log.Add("b" + host.Engine.Time.FrameCount); yield return null; r.Log.Add("c" + host.Engine.Time.FrameCount); }
        var routine = r.StartRoutine(Body());
        Assert.Equal(["a0"], r.Log);
        // Two yields need two frames, so the body ends in frame 2 and the third frame must add
        // nothing.
        host.Frames(3);
        Assert.Equal(["a0", "b1", "c2"], r.Log);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Wait_seconds_follows_game_time_and_real_time_wait_ignores_the_time_scale()
    {
        var (host, r) = Setup();
        using var _ = host;
        IEnumerator Game() { yield return new WaitSeconds(1f); r.Log.Add("game"); }
        IEnumerator Real() { yield return new WaitSecondsRealtime(1f); r.Log.Add("real"); }
        host.Engine.Time.TimeScale = 0.5f;
        r.StartRoutine(Game());
        r.StartRoutine(Real());
        // The real wait of 1 s is still short after three frames (0.9 s) and over after the fourth
        // (1.2 s). The time scale of 0.5 gives the game wait only 0.15 s a frame, so it needs
        // seven.
        host.Frames(4, 0.3);   // real 1.2 s, game 0.6 s
        Assert.Equal(["real"], r.Log);
        host.Frames(2, 0.3);   // game 0.9
        Assert.Equal(["real"], r.Log);
        host.Frame(0.3);       // game 1.05
        Assert.Equal(["real", "game"], r.Log);
    }

    [Fact]
    public void Wait_until_tests_once_per_frame_and_nested_routines_are_awaited()
    {
        var (host, r) = Setup();
        using var _ = host;
        bool flag = false;
        int tests = 0;
        IEnumerator Inner() { yield return null; yield return null; r.Log.Add("inner"); }
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => { tests++; return flag; });
            r.Log.Add("flag");
            yield return r.StartRoutine(Inner());
            r.Log.Add("after");
            yield return Inner();
            r.Log.Add("done");
        }
        r.StartRoutine(Outer());
        host.Frames(3);
        // Three frames give exactly three tests, so the condition is not tried when the routine
        // starts, only as frames pass.
        Assert.Equal(3, tests);
        flag = true;
        host.Frame();
        // Inner has been started in this frame but has two yields to get through, so nothing of it
        // is logged yet.
        Assert.Equal(["flag"], r.Log);
        // Inner is awaited twice, once as a started routine and once as a bare enumerator; both
        // must finish before Outer goes on.
        host.Frames(6);
        Assert.Equal(["flag", "inner", "after", "inner", "done"], r.Log);
    }

    [Fact]
    public void End_of_frame_routines_resume_after_the_interface_pass_of_the_same_frame()
    {
        var (host, r) = Setup();
        using var _ = host;
        IEnumerator Body() { yield return WaitEndOfFrame.Instance; r.Log.Add("eof" + host.Engine.Time.FrameCount); yield return WaitEndOfFrame.Instance; r.Log.Add("eof" + host.Engine.Time.FrameCount); }
        host.Frame();
        // One frame has already passed, so the body starts after frame 1 and its first wait ends
        // in frame 2. The second wait must hold until frame 3 and not end again in the same pass.
        r.StartRoutine(Body());
        host.Frame();
        Assert.Equal(["eof2"], r.Log);
        host.Frame();
        Assert.Equal(["eof2", "eof3"], r.Log);
    }

    [Fact]
    public void Routines_stop_with_their_object_when_destroyed_or_deactivated_and_on_request()
    {
        var (host, r) = Setup();
        using var _ = host;
        int ticks = 0, other = 0;
        // The delegate returns int so that a bare counter++ can be passed as the body's step.
        IEnumerator Forever(Func<int> bump) { while (true) { bump(); yield return null; } }
        var a = r.StartRoutine(Forever(() => ticks++));
        var second = new SceneObject("s").AddComponent<Runner>();
        second.StartRoutine(Forever(() => other++));
        host.Frames(2);
        // One tick comes from StartRoutine itself and one from each of the two frames.
        Assert.Equal(3, ticks);

        r.StopRoutine(a);
        host.Frame();
        Assert.Equal(3, ticks);
        Assert.False(a.IsRunning);

        var b = r.StartRoutine(Forever(() => ticks++));
        r.SceneObject.SetActive(false);
        // Deactivating ends the routine at once, with no frame in between, and activating the
        // object again does not revive it.
        Assert.False(b.IsRunning);
        r.SceneObject.SetActive(true);
        var c = r.StartRoutine(Forever(() => ticks++));
        SceneObject.DestroyNow(r.SceneObject);
        Assert.False(c.IsRunning);
        int before = other;
        host.Frames(2);
        // Starting b and c added one tick each to the 3 from before; neither lived to see a frame.
        // The routine on the other object ticks on through both frames.
        Assert.Equal(5, ticks);
        Assert.Equal(before + 2, other);
        // A disabled behaviour refuses to start a routine by throwing, which is stricter than
        // ignoring the call.
        second.Enabled = false;
        Assert.Throws<InvalidOperationException>(() => second.StartRoutine(Forever(() => 0)));
    }

    [Fact]
    public void A_failing_routine_ends_with_its_error_logged()
    {
        var (host, r) = Setup();
        using var _ = host;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad routine"); }
        var routine = r.StartRoutine(Bad());
        // The exception is thrown inside this frame, yet it must not come out of Frame: it ends
        // the routine, is kept in Error and goes to the log.
        host.Frame();
        Assert.False(routine.IsRunning);
        Assert.IsType<InvalidOperationException>(routine.Error);
        Assert.Contains(host.Logged, e => e.Message.Contains("bad routine"));
    }

    [Fact]
    public void Invoke_runs_once_after_its_delay_and_repeating_invocation_every_period_until_cancelled()
    {
        var (host, r) = Setup();
        using var _ = host;
        int once = 0, repeated = 0;
        // A named local function, because IsInvoking and CancelInvoke find the pending call by an
        // equal delegate, and two delegates to the same method and target are equal. A lambda
        // written out again would not match.
        void Repeat() => repeated++;
        r.Invoke(() => once++, 0.5f);
        r.InvokeRepeating(Repeat, 0f, 1f);
        host.Frame(0.1);
        Assert.Equal((0, 1), (once, repeated));   // the first repeat at once
        host.Frames(5, 0.1);                       // game time 0.6
        Assert.Equal((1, 1), (once, repeated));
        host.Frames(5, 0.1);                       // 1.1
        Assert.Equal(2, repeated);
        Assert.True(r.IsInvoking(Repeat));
        r.CancelInvoke(Repeat);
        // Two more seconds would bring further repeats if the cancellation had not held.
        host.Frames(20, 0.1);
        Assert.Equal(2, repeated);
        // Without an argument the question covers any pending call, so the finished single call
        // must be gone as well.
        Assert.False(r.IsInvoking());
        r.InvokeRepeating(Repeat, 0f, 1f);
        SceneObject.DestroyNow(r.SceneObject);
        host.Frame(1.0);
        Assert.Equal(2, repeated);
    }

    private sealed class Fuse : Behaviour
    {
        public int Burnt;
        public void Burn() => Burnt++;
    }

    [Fact]
    public void A_delayed_call_by_method_name_runs_the_method_once_and_an_unknown_name_warns()
    {
        using var host = new TestHost();
        var fuse = new SceneObject("fuse").AddComponent<Fuse>();
        fuse.Invoke(nameof(Fuse.Burn), 1f);
        fuse.Invoke("Explode", 1f);
        host.Frame(0.5);
        Assert.Equal(0, fuse.Burnt);
        // Game time reaches 2 s, twice the delay, so a call that repeated would show as more than
        // one.
        host.Frames(3, 0.5);
        Assert.Equal(1, fuse.Burnt);
        Assert.Contains(host.Logged, e => e.Level == LogLevel.Warning && e.Message.Contains("'Explode'"));
    }
}
