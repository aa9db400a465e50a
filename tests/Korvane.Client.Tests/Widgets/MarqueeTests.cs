/*
 * Tests the UIBroadcasts marquee and the UITextureScrollCtrl texture scroll by running frames on a
 * headless script host. Build wires a marquee from a frame object, a clipped strip and a label
 * template; the tests push texts and let Watch run frames and list each text as it starts. Timing
 * is counted in frames, sixty to the second, so durations appear as frame counts.
 */
using System.Numerics;
using Korvane.Client.Tests.Frame;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Client.Tests.Widgets;

/// <summary>The marquee's order, crossing time and finish call, and the texture scroll.</summary>
public sealed class MarqueeTests : IDisposable
{
    private readonly ScriptHost _s = new(1280, 720);

    public void Dispose() => _s.Dispose();

    private UIBroadcasts Build()
    {
        var frame = new SceneObject("Frame") { Layer = Layers.UI };
        var strip = new SceneObject("Strip") { Layer = Layers.UI }; // beside the frame: hiding it leaves a crossing running
        var panel = strip.AddComponent<Panel>();
        (panel.Clipping, panel.BaseClipRegion) = (PanelClipping.Rect, new Vector4(0, 0, 600, 40));
        var view = strip.AddComponent<ScrollView>();
        view.Movement = ScrollMovement.Horizontal;
        var holder = new SceneObject("Templates");
        // The template's parent is inactive, so the template itself stays unseen and only the
        // lamps made for the texts show.
        holder.SetActive(false);
        var label = new SceneObject("Lamp", holder.Transform).AddComponent<LabelWidget>();
        label.FontSize = 20;
        var marquee = new SceneObject("Marquee").AddComponent<UIBroadcasts>();
        (marquee.BroadcastsObj, marquee.BroadcastsShowLabelObj, marquee.scrollview) = (frame, label.SceneObject, view);
        // The references are wired before this frame runs, so the component has them when it
        // starts up.
        _s.Fx.Frame();
        return marquee;
    }

    // Runs frames until nothing crosses, noting each text as it starts.
    private static List<string> Watch(ScriptHost s, UIBroadcasts m, int maxFrames = 6000)
    {
        var shown = new List<string>();
        UIBroadcastsData? seen = null;
        int seenShow = 0;
        // The i == 0 case grants one frame even if nothing is crossing yet; maxFrames stops a
        // marquee that never finishes.
        for (int i = 0; i < maxFrames && (m.isBegin || i == 0); i++)
        {
            // A repeat keeps the same data object but gets a new lamp object. Comparing the data
            // alone would list "AAAA" once instead of twice, so the lamp's hash is compared as
            // well.
            if (m.isBegin && (!ReferenceEquals(m.currData, seen) || m.currData!.LampObj!.GetHashCode() != seenShow))
            {
                (seen, seenShow) = (m.currData, m.currData!.LampObj!.GetHashCode());
                shown.Add(m.currData.LampDesc);
            }
            s.Fx.Frame();
        }
        return shown;
    }

    [Fact]
    public void Entries_show_in_turn_with_their_repeats_then_the_frame_hides_and_the_finish_call_runs_once()
    {
        var m = Build();
        Assert.False(m.BroadcastsObj!.ActiveSelf);
        int finished = 0;
        m.OnLampPlayFinishDelegate = () => finished++;
        // The last argument counts repeats after the first showing: 1 gives two crossings, 0 gives
        // one.
        m.BroadcastsInit("AAAA", 99, 1);
        Assert.True(m.BroadcastsObj.ActiveSelf);
        m.BroadcastsInit("BB", 99, 0);
        Assert.Equal(["AAAA", "AAAA", "BB"], Watch(_s, m));
        Assert.Equal(1, finished);
        Assert.False(m.BroadcastsObj.ActiveSelf);
        Assert.DoesNotContain(m.scrollview!.Transform.Children, c => c.SceneObject.IsAlive && c.Name == "Lamp");
    }

    [Fact]
    public void A_twenty_character_text_crosses_in_ten_seconds_whatever_time_is_passed()
    {
        var m = Build();
        m.BroadcastsInit(new string('x', 20), 3, 0);
        var lamp = m.currData!;
        // Twenty characters take 10 s, half a second each; the 3 passed in has no effect.
        Assert.Equal(10f, lamp.LampTime);
        Assert.Equal(-lamp.LeftRightBorder.Y, lamp.LeftRightBorder.X);
        Assert.True(lamp.LeftRightBorder.Y > 300, "the text starts past the strip's right edge");
        // 300 frames are 5 s, half the crossing, so the text is at the middle of its symmetric
        // path.
        _s.Fx.Frame(300);
        Assert.Equal(0, lamp.LampObj!.Transform.LocalPosition.X, 0);
        Assert.True(m.isBegin);
        // 602 frames in all, two more than the 600 of the crossing, to leave room for rounding.
        _s.Fx.Frame(302);
        Assert.False(m.isBegin);
    }

    [Fact]
    public void Hidden_the_marquee_finishes_its_crossing_then_waits_for_the_next_push_after_it_shows_again()
    {
        var m = Build();
        m.BroadcastsInit("one", 0, 0);
        m.BroadcastsInit("two", 0, 0);
        m.SetBroadcastShow(false);
        Assert.Equal(["one"], Watch(_s, m));
        Assert.False(m.isBegin);
        // Showing again does not start the queue by itself; the 200 frames pass with nothing
        // crossing until another text is pushed.
        m.SetBroadcastShow(true);
        _s.Fx.Frame(200);
        Assert.False(m.isBegin);
        m.BroadcastsInit("three", 0, 0);
        Assert.Equal("two", m.currData!.LampDesc); // the older text waited in the queue
        // Clear drops the queued "three" but lets the running "two" finish.
        m.Clear();
        Assert.Equal(["two"], Watch(_s, m));
    }

    [Theory]
    [InlineData(true, 1f, 0.5f)]
    [InlineData(false, -1f, -0.5f)]
    public void A_texture_scrolls_its_rectangle_by_speed_times_time_and_resets(bool forward, float x, float y)
    {
        var tex = new SceneObject("Tex") { Layer = Layers.UI }.AddComponent<TextureWidget>();
        tex.UvRect = new Rect(0, 0, 2, 2);
        var scroll = UITextureScrollCtrl.Get(tex.SceneObject);
        _s.Fx.Frame();
        scroll.Init(0.5f, 0.25f);
        if (forward) scroll.Play(); else scroll.PlayRevert();
        // 120 frames are 2 s, so speeds 0.5 and 0.25 move the rectangle by 1 and 0.5, negative
        // when reverted.
        _s.Fx.Frame(120);
        Assert.Equal(x, tex.UvRect.X, 2);
        Assert.Equal(y, tex.UvRect.Y, 2);
        // The rectangle is 1 by 1 while scrolling although it began as 2 by 2; Stop(true) brings
        // the first one back.
        Assert.Equal((1f, 1f), (tex.UvRect.Width, tex.UvRect.Height));
        scroll.Stop(true);
        Assert.Equal(new Rect(0, 0, 2, 2), tex.UvRect);
    }

    [Fact]
    public void A_script_queues_texts_and_sets_the_finish_call()
    {
        var m = Build();
        // The marquee's object arrives as the chunk's argument. Push with a data object and
        // BroadcastsInit with plain values feed the same queue.
        _s.Run("""
            finished = 0
            local marquee = UIBroadcasts.Get(...)
            marquee.OnLampPlayFinishDelegate = function() finished = finished + 1 end
            marquee:Push(UIBroadcastsData.New("ab", 0.2, 0))
            marquee:BroadcastsInit("cd", 1, 0)
            """, m.SceneObject);
        Assert.Equal(["ab", "cd"], Watch(_s, m));
        Assert.Equal(new object?[] { 1.0 }, _s.Run("return finished"));
    }
}
