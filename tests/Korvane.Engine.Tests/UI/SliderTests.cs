/*
 * Checks that a slider shrinks its foreground from the right for values in range, out of range and
 * not a number.
 */
using Korvane.Engine.Headless;
using Korvane.Engine.UI;

namespace Korvane.Engine.Tests.UI;

/// <summary>The slider's bar.</summary>
public sealed class SliderTests
{
    private static SceneObject Ui()
    {
        var engine = new GameEngine(new EngineOptions { Clock = new FakeClock(), Platform = HeadlessPlatform.Create(1280, 720) });
        engine.Log.Output = TextWriter.Null;
        return new SceneObject("Panel");
    }

    [Theory]
    [InlineData(0.5f, 500f)]
    [InlineData(1.7f, 1000f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void The_slider_bar_keeps_its_left_edge_and_shows_its_share_of_the_width(float value, float width)
    {
        // The fill is 1000 wide and centred on 0, so its left edge is at -500. Keeping that edge
        // means moving the pivot to the left side and the position to -500 together; 1.7 counts as
        // 1, and -1 and NaN count as 0.
        var root = Ui();
        var bar = new SceneObject("Bar", root.Transform);
        var fill = new SceneObject("Fill", bar.Transform).AddComponent<SpriteWidget>();
        fill.Width = 1000;
        var slider = bar.AddComponent<Slider>();
        slider.Foreground = fill;
        slider.Value = value;
        Assert.Equal(width, fill.Width, 3);
        Assert.Equal(-500f, fill.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, fill.Pivot.X);
    }
}
