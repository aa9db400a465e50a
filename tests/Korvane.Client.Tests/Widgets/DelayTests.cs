/*
 * Checks the small timing widgets on a headless host: objects hidden and shown again after a wait,
 * actions put off by a frame, and the press bounce of a button. A test builds its scene objects,
 * calls or switches the widget, then moves time on with Frame or Frames and reads the result. The
 * expected values therefore depend on the sum of the steps passed in. xUnit makes a new instance
 * for each test, so each has its own host, which Dispose closes afterwards.
 */
using System.Numerics;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.UI;
using Korvane.TestHarness;

namespace Korvane.Client.Tests.Widgets;

public sealed class DelayTests : IDisposable
{
    private readonly HeadlessHost _host = new(noData: true);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Delay_hides_its_object_and_each_call_shows_it_again_when_its_own_time_is_up()
    {
        var obj = new SceneObject("Effect");
        var delay = obj.AddComponent<Delay>();
        delay.delayTime = 1f;
        // The first wait runs from 0 to 1.0 and the second from 0.5 to 1.5. Hiding the object by
        // hand at 1.0 makes the second wait's own effect visible at 1.5.
        delay.Excute();
        _host.Frame(0.5);
        delay.Excute();
        Assert.False(obj.ActiveSelf);
        _host.Frame(0.5);
        Assert.True(obj.ActiveSelf);   // the first delay is over
        obj.SetActive(false);
        _host.Frame(0.5);
        Assert.True(obj.ActiveSelf);   // and the second
    }

    [Fact]
    public void Delay_waits_on_game_time()
    {
        var obj = new SceneObject("Effect");
        obj.AddComponent<Delay>().Excute();
        // The scale is halved after the call, so the wait must count scaled time frame by frame:
        // 1.5 s gives 0.75, still hidden, and 0.5 s more gives 1.0, shown.
        _host.Engine.Time.TimeScale = 0.5f;
        _host.Frame(1.5);
        Assert.False(obj.ActiveSelf);
        _host.Frame(0.5);
        Assert.True(obj.ActiveSelf);
    }

    [Fact]
    public void DelayActive_hides_its_target_for_a_while_each_time_it_is_switched_on_and_shows_it_at_once_when_switched_off()
    {
        var target = new SceneObject("Glow");
        var holder = new SceneObject("Holder");
        // The holder is off while the component is added, so the time and the target are set
        // before it is first switched on.
        holder.SetActive(false);
        var delay = holder.AddComponent<DelayActive>();
        delay.DelayAvtiveTime = 1f;
        delay.DelayTarget = target;
        holder.SetActive(true);
        Assert.False(target.ActiveSelf);
        _host.Frame(1.1);
        Assert.True(target.ActiveSelf);

        holder.SetActive(false);
        holder.SetActive(true);
        _host.Frame(0.5);
        delay.Enabled = false;         // switched off before its time
        Assert.True(target.ActiveSelf);
        target.SetActive(false);
        // Three half-second frames pass the full 1 s wait, so a wait left running would have shown
        // the target by now.
        _host.Frames(3, 0.5);
        Assert.False(target.ActiveSelf); // the stopped wait does not show it again
    }

    [Fact]
    public void DelayActive_without_a_target_does_nothing()
    {
        var holder = new SceneObject("Holder");
        var delay = holder.AddComponent<DelayActive>();
        delay.Enabled = false;
        delay.Enabled = true;
        _host.Frame();
        Assert.Empty(_host.Log.Errors);
    }

    [Fact]
    public void DelayExcute_runs_each_action_on_the_next_frame_and_drops_them_when_its_object_is_hidden()
    {
        var obj = new SceneObject("Head");
        var runner = obj.AddComponent<DelayExcute>();
        var ran = new List<string>();
        runner.Excute(() => ran.Add("a"));
        runner.Excute(() => ran.Add("b"));
        // A null action is accepted and adds nothing to the run.
        runner.Excute(null);
        Assert.Empty(ran);
        _host.Frame();
        Assert.Equal(["a", "b"], ran);

        runner.Excute(() => ran.Add("dropped"));
        obj.SetActive(false);
        obj.SetActive(true);
        _host.Frames(2);
        Assert.Equal(["a", "b"], ran);
    }

    [Fact]
    public void A_press_bounces_down_up_and_back_and_a_quick_release_starts_the_bounce_again()
    {
        var button = new SceneObject("Button");
        // Set before the component is added, since the bounce takes its resting scale from the
        // object; mScale is checked against this 2 at the end.
        button.Transform.LocalScale = new Vector3(2);
        var bounce = button.AddComponent<UIButtonScaleNew>();
        _host.Frame();
        var press = UiEventListener.Get(button).OnPress!;

        press(button, true);
        _host.Frame(0.2);
        // blowDown is a scale in itself, not a factor: the start scale of 2 goes to 0.7, not to
        // 1.4.
        Assert.Equal(0.7f, button.Transform.LocalScale.X, 3);     // down to blowDown
        _host.Frame(0.1);
        press(button, false);                                       // released half-way up
        var seen = new List<float>();
        // The samples lie 0.1 s apart from the release: index 1 is 0.2 s, index 3 is 0.4 s and the
        // last is 0.8 s.
        for (int i = 0; i < 8; i++) { _host.Frame(0.1); seen.Add(MathF.Round(button.Transform.LocalScale.X, 3)); }
        Assert.Equal(0.7f, seen[1], 3);                             // down again from where it was
        Assert.Equal(1.3f, seen[3], 3);                             // up to blowUp
        Assert.Equal(2f, seen[^1], 3);                              // and back to the start scale
        Assert.Equal(new Vector3(2), bounce.mScale);
        Assert.True(bounce.mStarted);
    }

    [Fact]
    public void A_switched_off_press_bounce_ignores_presses()
    {
        var button = new SceneObject("Button");
        var bounce = button.AddComponent<UIButtonScaleNew>();
        bounce.Enabled = false;
        UiEventListener.Get(button).OnPress?.Invoke(button, true);
        // Calls the method directly as well, so the test does not depend on a handler being
        // attached to the listener.
        bounce.OnPress(true);
        _host.Frames(3, 0.1);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }
}
