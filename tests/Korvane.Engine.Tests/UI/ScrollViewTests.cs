/*
 * Checks a scroll view that moves one content object over a tall label, with a bar linked in both
 * directions. Build puts the whole scene together and hands back the parts whose positions the
 * tests read. No frame is run: scrolling and setting the bar update the offset, the content and
 * the thumb at once. The content's y is its starting 50 plus the offset, which stays between 0 and
 * 290 - 100 = 190.
 */
using System.Numerics;
using Korvane.Engine.UI;

namespace Korvane.Engine.Tests.UI;

/// <summary>The vertical scroll view over a tall label: its range, reset, clamping, and the bar both ways.</summary>
public sealed class ScrollViewTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static (ScrollView View, ScrollBar Bar, SceneObject Content, SpriteWidget Thumb) Build()
    {
        var root = new SceneObject("View");
        var content = new SceneObject("Grid", root.Transform);
        // Set before the view receives the content; this 50 is the place that offset 0 returns to.
        content.Transform.LocalPosition = new Vector3(0, 50, 0);
        var label = new SceneObject("Text", content.Transform).AddComponent<LabelWidget>();
        label.FontSize = 20;
        label.LineSpacing = 1.5f;
        label.Text = string.Join("\n", Enumerable.Range(0, 10).Select(i => "line " + i)); // 9 × 30 + 20 = 290 tall
        // Deliberately far from the text's real height: the range of 190 only comes out if the
        // view measures the lines and not this value.
        label.Height = 10;

        var barObj = new SceneObject("Bar");
        var track = barObj.AddComponent<SpriteWidget>();
        track.Height = 100;
        var thumb = new SceneObject("Thumb", barObj.Transform).AddComponent<SpriteWidget>();
        thumb.Height = 20;
        var bar = barObj.AddComponent<ScrollBar>();
        bar.Background = track;
        bar.Foreground = thumb;

        var panel = root.AddComponent<Panel>();
        var view = root.AddComponent<ScrollView>();
        view.Content = content;
        view.ContentWidget = label;
        view.ViewWidth = 300;
        view.ViewHeight = 100;
        view.ScrollBar = bar;
        return (view, bar, content, thumb);
    }

    [Fact]
    public void Scrolling_stays_inside_the_content_and_reset_returns_to_the_top()
    {
        var (view, bar, content, thumb) = Build();
        Assert.Equal(190f, view.Range);
        // Build never sets the panel's clip, so both values must come from the view's own width
        // and height.
        Assert.Equal(PanelClipping.Rect, view.GetComponent<Panel>()!.Clipping);
        Assert.Equal(new Vector4(0, 0, 300, 100), view.GetComponent<Panel>()!.BaseClipRegion);

        view.Scroll(95);
        Assert.Equal(145f, content.Transform.LocalPosition.Y);
        Assert.Equal(0.5f, bar.Value);
        Assert.Equal(0f, thumb.Transform.LocalPosition.Y);   // halfway along the 80 it can travel

        view.Scroll(1000);
        Assert.Equal(190f, view.Offset);
        // NaN sends the view back to the top instead of leaving it at 190 or spoiling the
        // position.
        view.Scroll(float.NaN);
        Assert.Equal(0f, view.Offset);
        view.Scroll(-50);
        Assert.Equal(0f, view.Offset);

        view.Scroll(60);
        view.ResetPosition();
        Assert.Equal(50f, content.Transform.LocalPosition.Y);
        Assert.Equal(0f, bar.Value);
        Assert.Equal(40f, thumb.Transform.LocalPosition.Y);  // the thumb's top at the track's top
    }

    [Fact]
    public void Setting_the_bar_moves_the_content()
    {
        var (view, bar, content, thumb) = Build();
        // The end of the bar is offset 190, so the content stands at 50 + 190 = 240. The thumb's
        // centre travels from 40 down to -40, because a thumb of 20 in a track of 100 has 80 to
        // move.
        bar.Value = 1f;
        Assert.Equal(190f, view.Offset);
        Assert.Equal(240f, content.Transform.LocalPosition.Y);
        Assert.Equal(-40f, thumb.Transform.LocalPosition.Y);
        bar.Value = 0f;
        Assert.Equal(50f, content.Transform.LocalPosition.Y);
    }
}
