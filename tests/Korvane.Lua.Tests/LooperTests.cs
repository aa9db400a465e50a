/*
 * Checks how LuaLooper and LuaCoroutines run scripts from the engine's frame loop. Each test has
 * its own GameEngine on a FakeClock and a LuaState that logs to _log. Time moves only through
 * Frames, which advances the clock and then steps the engine. A looper with a state fires the
 * update beats, and LuaCoroutines.Register ties the coroutine functions to a looper. Script errors
 * raised during a frame do not come out of Frames; the tests look for them in _log.
 */
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Lua.Looper;

namespace Korvane.Lua.Tests;

public sealed class LooperTests : IDisposable
{
    private readonly FakeClock _clock = new();
    private readonly GameEngine _engine;
    private readonly LuaState _s;
    private readonly List<string> _log = new();

    public LooperTests()
    {
        _engine = new GameEngine(new EngineOptions
        {
            Clock = _clock,
            Platform = HeadlessPlatform.Create(320, 200),
            BuiltinResourcesRoot = Path.Combine(Path.GetTempPath(), "korvane-no-builtin"),
        });
        _engine.Log.Output = null;
        _s = LuaStateTests.NewState(_log);
    }

    public void Dispose()
    {
        _s.Dispose();
        _engine.Shutdown();
    }

    /// <summary>
    /// The clock must advance before each step, so that the frame sees the time as passed. With the
    /// default, ten frames make one second.
    /// </summary>
    private void Frames(int n, double seconds = 0.1)
    {
        for (int i = 0; i < n; i++)
        {
            _clock.Advance(seconds);
            _engine.Step();
        }
    }

    private object? Eval(string expr) => _s.DoString("return " + expr)?[0];

    [Fact]
    public void Beats_reach_the_scripts_from_the_next_frame_and_a_failing_handler_does_not_stop_the_others()
    {
        var host = new SceneObject("LuaHost");
        LuaLooper looper = host.AddComponent<LuaLooper>();
        looper.luaState = _s;
        _s.DoString("""
            counts = { u = 0, l = 0, f = 0 }
            local obj = { name = "o" }
            function obj.tick(self, dt) counts.u = counts.u + 1; counts.dt = dt; counts.self = self.name end
            UpdateBeat:Add(obj.tick, obj)
            UpdateBeat:Add(obj.tick, obj) -- once only
            UpdateBeat:Add(function() error("bad handler") end)
            LateUpdateBeat:Add(function() counts.l = counts.l + 1 end)
            FixedUpdateBeat:Add(function(fdt) counts.f = counts.f + 1; counts.fdt = fdt end)
            """);
        Frames(3);
        // Three frames give 3 although obj.tick was added twice; a second registration would have
        // made it 6.
        Assert.Equal(3.0, Eval("counts.u"));
        Assert.Equal(3.0, Eval("counts.l"));
        // Only a lower bound, because the fixed beat may run more than once in a frame.
        Assert.True((double)Eval("counts.f")! >= 3);
        Assert.Equal(0.1, (double)Eval("counts.dt")!, 3);
        Assert.Equal("o", Eval("counts.self"));
        Assert.Contains(_log, l => l.Contains("bad handler"));
        // Emptying the list removes the handlers, so the next frame leaves the count at 3.
        _s.DoString("UpdateBeat.list = {}");
        Frames(1);
        Assert.Equal(3.0, Eval("counts.u"));
    }

    [Fact]
    public void Routines_resume_after_frames_and_seconds_and_can_be_stopped()
    {
        var host = new SceneObject("LuaHost");
        LuaLooper looper = host.AddComponent<LuaLooper>();
        LuaCoroutines routines = LuaCoroutines.Register(_s, looper);
        _s.DoString("""
            trace = {}
            coroutine.start(function(a)
              trace[#trace + 1] = "start " .. a
              coroutine.step()
              trace[#trace + 1] = "step"
              coroutine.wait(0.5)
              trace[#trace + 1] = "waited"
              error("late failure")
            end, "x")
            stopped = coroutine.start(function() coroutine.wait(0.2) trace[#trace + 1] = "never" end)
            coroutine.stop(stopped)
            """);
        // start runs the routine at once up to its first pause, before any frame.
        Assert.Equal("start x", Eval("table.concat(trace, ',')"));
        Frames(1);
        Assert.Equal("start x,step", Eval("table.concat(trace, ',')"));
        // wait(0.5) began in the first frame. Three more frames make 0.3 seconds, too few; the
        // three after them make 0.6, and the routine goes on.
        Frames(3);
        Assert.Equal("start x,step", Eval("table.concat(trace, ',')"));
        Frames(3);
        Assert.Equal("start x,step,waited", Eval("table.concat(trace, ',')"));
        Assert.Contains(_log, l => l.Contains("late failure"));
        Assert.Equal(0, routines.Waiting);
        // DoString runs this on the main thread of the state, where there is nothing to suspend,
        // so wait has to raise an error.
        var e = Assert.Throws<LuaException>(() => _s.DoString("coroutine.wait(1)"));
        Assert.Contains("inside a coroutine", e.Message);
    }

    [Fact]
    public void A_closed_state_is_ignored_by_the_looper_and_its_routines()
    {
        var host = new SceneObject("LuaHost");
        LuaLooper looper = host.AddComponent<LuaLooper>();
        looper.luaState = _s;
        LuaCoroutines.Register(_s, looper);
        _s.DoString("UpdateBeat:Add(function() end) coroutine.start(function() coroutine.wait(0.1) end)");
        _s.Dispose();
        // Five frames make 0.5 seconds, past the 0.1 second wait, so both the handler and the
        // routine fall due while the state is closed, and no exception may come out.
        Frames(5);
        Assert.True(_s.IsDisposed);
    }
}
