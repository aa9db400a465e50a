/*
 * Collects what a ValueTween reports into a list of step values and a count of ends, then compares
 * both with the frames that were run. Tests start tweens through the Start helper, which wires
 * both callbacks and uses game time unless told otherwise. The list and the count are shared by
 * the tweens of one test, while xUnit gives each test a fresh instance with both empty.
 */
using Korvane.Engine.UI;

namespace Korvane.Engine.Tests.UI;

public sealed class ValueTweenTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly List<float> _steps = new();
    private int _ends;

    public void Dispose() => _host.Dispose();

    private ValueTween Start(SceneObject obj, float from, float to, float duration, float delay = 0, bool ignoreTimeScale = false) =>
        ValueTween.Start(obj, from, to, duration, _steps.Add, () => _ends++, delay, ignoreTimeScale);

    [Fact]
    public void Steps_run_linearly_on_game_time_and_the_end_value_comes_exactly_before_one_end_callback()
    {
        var obj = new SceneObject("Fade");
        Start(obj, 0f, 1f, 0.5f);
        // Twice the duration: five steps reach the end and the other five frames must add nothing,
        // since the component has removed itself.
        _host.Frames(10, 0.1);

        Assert.Equal([0.2f, 0.4f, 0.6f, 0.8f, 1f], _steps.Select(s => MathF.Round(s, 4)));
        Assert.Equal(1, _ends);
        Assert.Null(obj.GetComponent<ValueTween>());
    }

    [Fact]
    public void A_delay_waits_a_zero_duration_ends_at_the_first_step_and_real_time_runs_while_game_time_stands()
    {
        var obj = new SceneObject("Fade");
        Start(obj, 1f, 0.2f, 0f, delay: 0.25f);
        // 0.2 s is still within the delay of 0.25 s; the third frame passes it and gives the end
        // value at once, without the start value.
        _host.Frames(2, 0.1);
        Assert.Empty(_steps);
        _host.Frame(0.1);
        Assert.Equal([0.2f], _steps);
        Assert.Equal(1, _ends);

        _steps.Clear();
        _host.Engine.Time.TimeScale = 0f;
        Start(obj, 0f, 10f, 1f);
        Start(obj, 0f, 10f, 1f, ignoreTimeScale: true);
        _host.Frames(2, 0.5);
        // Per frame the game-time tween reports 0, then the real-time one 5 and 10. The end count
        // was not cleared, so 2 is one from before plus one now.
        Assert.Equal([0f, 5f, 0f, 10f], _steps);
        Assert.Equal(2, _ends);
    }

    [Fact]
    public void A_tween_started_late_in_a_long_frame_counts_only_the_time_since_its_start()
    {
        var obj = new SceneObject("Logo");
        _host.Frame();
        _host.Clock.Advance(1.5); // a frame busy loading for 1.5 s before the tween starts
        Start(obj, 0f, 1f, 1f);
        _host.Frame(0.1);
        _host.Frame(0.1);
        // Had the loading time counted, the first step would already be the end value 1.
        Assert.Equal([0.1f, 0.2f], _steps.Select(s => MathF.Round(s, 4)));
    }

    [Fact]
    public void A_tween_stops_without_callbacks_when_stopped_or_when_its_object_goes()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var stopped = Start(a, 0, 1, 1);
        Start(b, 0, 1, 1);
        _host.Frame(0.1);
        stopped.Stop();
        SceneObject.DestroyNow(b);
        _host.Frames(20, 0.1);

        // One step from each tween in the single frame before they stopped.
        Assert.Equal(2, _steps.Count);
        Assert.Equal(0, _ends);
        Assert.True(stopped.IsDone);
    }

    [Fact]
    public void A_tween_on_an_inactive_object_waits_for_it()
    {
        var obj = new SceneObject("Hidden");
        obj.SetActive(false);
        Start(obj, 0, 1, 0.2f);
        _host.Frames(5, 0.1);
        Assert.Empty(_steps);
        obj.SetActive(true);
        _host.Frames(3, 0.1);
        // The time spent inactive is not made up: 0.1 of 0.2 s gives 0.5 first, then 1.
        Assert.Equal([0.5f, 1f], _steps);
        Assert.Equal(1, _ends);
    }
}
