/*
 * Checks the frame-rate tools and the render-queue read-outs against exact numbers. The counter
 * tests call Update by hand with a game time and a real frame time, then read its rate, frame
 * count and time left; the component tests add a component to a SceneObject, run frames through a
 * FrameFixture and look at the component, the drawn frame or the error list. FPSCounter.Instance
 * and MyDebugger.IsOpen are static, so the tests that rely on them check or set the starting value
 * first.
 */
using System.Numerics;
using Korvane.Client.DevTools;
using Korvane.Client.Frame;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Tests.DevTools;

/// <summary>The frame-rate counter and probe, the frame-rate label and the render-queue read-outs, under the fake clock.</summary>
public sealed class ProbeTests
{
    [Fact]
    public void A_new_counter_closes_its_first_window_on_its_first_frame_and_then_holds_about_thirty_frames_a_window()
    {
        using var fx = new FrameFixture();
        var counter = new FpsCounterNew(0.5f);
        // A new counter has no time left, so one frame of 1/60 s takes it below zero and closes
        // the window: 1 frame / (1/60 s) = 60, and the count returns to 0.
        counter.Update(0f, 1f / 60);
        Assert.Equal(60f, counter.CurrentFps, 3);
        Assert.Equal(0, counter.Frames);

        var windows = new List<int>();
        int frames = 0;
        for (int i = 0; i < 300; i++)
        {
            counter.Update(123f, 1f / 60); // the game time is not used
            frames++;
            // A count of zero after Update means this call closed a window, so frames holds the
            // updates in it, the closing one included.
            if (counter.Frames == 0) { windows.Add(frames); frames = 0; }
        }
        // 300 frames of 1/60 s make 5 s, about ten windows of half a second; nine are enough
        // because the last may still be open. A window is 0.5 × 60 = 30 frames, give or take one
        // for float rounding near zero.
        Assert.True(windows.Count >= 9, string.Join(",", windows));
        Assert.All(windows, n => Assert.InRange(n, 29, 31));
        Assert.Equal(60f, counter.CurrentFps, 1);
    }

    [Fact]
    public void An_overshoot_shortens_the_next_window()
    {
        using var fx = new FrameFixture();
        var counter = new FpsCounterNew(0.5f);
        var left = new List<float>();
        var fps = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            counter.Update(0f, 0.3f);
            left.Add(counter.TimeLeft);
            fps.Add(counter.CurrentFps);
        }
        // 0 - 0.3 closes (+0.5 = 0.2); 0.2 - 0.3 closes (0.4); 0.4 - 0.3 = 0.1 stays open; 0.1 - 0.3 closes (0.3).
        Assert.Equal(new[] { 0.2f, 0.4f, 0.1f, 0.3f }, left.Select(v => MathF.Round(v, 4)));
        // The third frame closes nothing and keeps the earlier rate; the fourth closes a window of
        // two frames, and 2 / 0.6 s is again 3.333.
        Assert.Equal(new[] { 3.333f, 3.333f, 3.333f, 3.333f }, fps.Select(v => MathF.Round(v, 3)));
        Assert.Equal(0.3f, MathF.Round(counter.TimeLeft, 4));
    }

    /// <summary>
    /// NaN needs its own row because comparisons such as NaN &lt;= 0 are false, so a plain test for
    /// non-positive values would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void An_invalid_interval_is_logged_leaves_the_counter_at_zero_and_every_frame_closes_a_window(float interval)
    {
        using var fx = new FrameFixture();
        var counter = new FpsCounterNew(interval);
        Assert.Contains(FpsCounterNew.InvalidIntervalMessage, fx.Errors);
        Assert.Equal(0f, counter.UpdateInterval);
        Assert.Equal(0f, counter.CurrentFps);

        // With an interval of 0 nothing is added back to the time left, so it stays below zero.
        // The rates are 1 / 0.01 = 100 and then 1 / 0.02 = 50, where an average over both frames
        // would give 66.7.
        counter.Update(0f, 0.01f);
        Assert.Equal(100f, counter.CurrentFps, 2);
        counter.Update(0f, 0.02f);
        Assert.Equal(50f, counter.CurrentFps, 2); // the last frame alone
    }

    [Fact]
    public void Setting_an_invalid_interval_changes_nothing_and_a_valid_one_resets()
    {
        using var fx = new FrameFixture();
        var counter = new FpsCounterNew(0.5f);
        // The first update closes the opening window and the second leaves one frame in the next,
        // so the count of 1 below shows that the refused interval did not disturb a window in
        // progress.
        counter.Update(0f, 0.1f);
        counter.Update(0f, 0.1f);
        counter.UpdateInterval = -1f;
        Assert.Equal(0.5f, counter.UpdateInterval);
        Assert.Equal(1, counter.Frames);
        Assert.Single(fx.Errors, FpsCounterNew.InvalidIntervalMessage);

        counter.UpdateInterval = 1f;
        Assert.Equal((1f, 0, 0f, 0f), (counter.UpdateInterval, counter.Frames, counter.CurrentFps, counter.TimeLeft));
    }

    [Fact]
    public void The_probe_measures_real_time_and_the_last_started_is_the_instance()
    {
        using var fx = new FrameFixture();
        Assert.Null(FPSCounter.Instance);
        var first = new SceneObject("Probe1").AddComponent<FPSCounter>();
        fx.Engine.Time.TimeScale = 0f; // a paused game still has a frame rate
        fx.Frame(40);
        Assert.Same(first, FPSCounter.Instance);
        Assert.Equal(60f, first.CurrentFps, 1);

        // The newer probe takes over Instance. Destroying it leaves null, with no return to the
        // first probe, although that one is still in the scene.
        var second = new SceneObject("Probe2").AddComponent<FPSCounter>();
        fx.Frame();
        Assert.Same(second, FPSCounter.Instance);
        SceneObject.Destroy(second.SceneObject);
        fx.Frame();
        Assert.Null(FPSCounter.Instance);
    }

    [Fact]
    public void The_label_shows_the_rate_over_two_seconds_in_orange_at_the_top_middle()
    {
        using var fx = new FrameFixture();
        var show = new SceneObject("Fps").AddComponent<ShowFps>();
        // Frames last 1/60 s, so 60 of them are half of the label's two-second window. The next 61
        // bring the total to 121, one past the 120 needed, so rounding cannot leave the window
        // open.
        fx.Frame(60); // 1 s: nothing measured yet
        Assert.Equal("FPS: 0", show.Text);
        fx.Frame(61); // past 2 s
        Assert.Equal("FPS: 60", show.Text);
        var label = fx.Render.Frame.Single(d => d.Kind == Korvane.Engine.Headless.DrawKind.Text && d.Text == "FPS: 60");
        Assert.Equal((1280 / 2 - 40f, 0f, 15f), (label.Rect.X, label.Rect.Y, label.FontSize));
        Assert.Equal(ShowFps.LabelColor, label.Color);
    }

    [Fact]
    public void More_than_two_fingers_toggle_the_console_on_every_frame_of_the_touch()
    {
        using var fx = new FrameFixture();
        new SceneObject("Fps").AddComponent<ShowFps>();
        fx.Frame();
        MyDebugger.IsOpen = false;
        fx.Input.TouchDown(1, new Vector2(10, 10)).TouchDown(2, new Vector2(20, 10));
        fx.Frame(2);
        Assert.False(MyDebugger.IsOpen); // two fingers: nothing
        // The third finger stays down, so the state flips once a frame from the false set above:
        // true, false, true. How the console ends up depends on whether the touch lasted an odd or
        // even number of frames.
        fx.Input.TouchDown(3, new Vector2(30, 10));
        var seen = new List<bool>();
        for (int i = 0; i < 3; i++) { fx.Frame(); seen.Add(MyDebugger.IsOpen); }
        Assert.Equal(new[] { true, false, true }, seen);
    }

    [Fact]
    public void Render_queue_read_outs_log_the_name_and_queue_and_nothing_for_missing_arguments()
    {
        using var fx = new FrameFixture();
        // The shader's queue differs from those of all three materials, so the number in a logged
        // line tells whether the shader or the material was read.
        var shader = new Shader("Test/Queue", renderQueue: 3000);
        var cube = new SceneObject("Cube");
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader) { RenderQueue = 2450 };
        var label = new SceneObject("Title").AddComponent<LabelWidget>();
        label.Material = new Material(shader) { RenderQueue = 3100 };
        var texture = new SceneObject("Picture").AddComponent<TextureWidget>();
        texture.Material = new Material(shader) { RenderQueue = 3200 };

        GetRanderQ.DebugObjectRanderQ(null);
        GetRanderQ.DebugObjectRanderQ(new SceneObject("NoRenderer"));
        GetRanderQ.DebugLabelRanderQ(null);
        Assert.Empty(fx.Errors);

        // The scripts reach them through the bound surface.
        var host = new SceneObject("GameManager").AddComponent<LuaManager>();
        // The globals have to be set before DoString, because the script looks up cube and label
        // by name as it runs.
        host.Lua!.SetGlobal("cube", cube);
        host.Lua.SetGlobal("label", label);
        host.Lua.DoString("GetRanderQ.DebugObjectRanderQ(cube) GetRanderQ.DebugLabelRanderQ(label) GetRanderQ.DebugObjectRanderQ(nil)");
        GetRanderQ.DebugTextureRanderQ(texture);
        Assert.Equal(new[]
        {
            "go.name = Cube      renderQueue        2450",
            "go.name = Title      renderQueue        3100",
            "go.name = Picture      renderQueue        3000", // the texture's shader, not its material
        }, fx.Errors);
    }
}
