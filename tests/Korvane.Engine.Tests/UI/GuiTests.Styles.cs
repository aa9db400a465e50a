/*
 * Checks styled and automatically placed interface drawing by running headless frames and reading
 * back the recorded draw calls. A drawing test takes a host and a behaviour from Setup, assigns
 * the Draw callback, runs a frame, then finds texts with Text and boxes by colour or rectangle.
 * Presses are queued on the host's input and need further frames before their effect is checked.
 * Expected sizes rest on the headless font, whose lines are 1.25 times the font size high.
 */
using System.Numerics;
using Korvane.Engine.Headless;
using Korvane.Engine.UI;

namespace Korvane.Engine.Tests;

// The immediate-mode interface's styles, automatic layout with rows, size and colour tags, and scaling matrix.
public partial class GuiTests
{
    /// <summary>
    /// Single throws when the text was not drawn or was drawn twice, so each lookup also asserts
    /// that the string came out as exactly one whole run.
    /// </summary>
    private static DrawCall Text(TestHost host, string text) => host.Render.Frame.Single(d => d.Kind == DrawKind.Text && d.Text == text);

    [Fact]
    public void A_boxed_area_keeps_its_padding_and_a_row_places_its_elements_left_to_right()
    {
        var (host, screen) = Setup();
        using var _ = host;
        var box = new GuiStyle("box") { Background = new Color(0, 0, 1), Padding = new GuiOffset(5, 5, 5, 5) };
        var label = new GuiStyle { FontSize = 20 };
        var button = new GuiStyle(label) { Background = new Color(1, 0, 0), Padding = new GuiOffset(4, 4, 2, 2), Placement = GuiTextPlacement.Centre };
        bool clicked = false;
        screen.Draw = gui =>
        {
            gui.BeginArea(new Rect(10, 20, 300, 200), box);
            gui.Label("top", label);
            gui.Space(10);
            gui.BeginHorizontal();
            gui.Space(110);
            // The callback runs in every frame, so |= keeps the one true answer from being
            // overwritten by a later frame.
            clicked |= gui.Button("go", button);
            gui.Label("after", label);
            gui.EndHorizontal();
            gui.Label("below", label);
            gui.EndArea();
        };
        host.Frame();
        Assert.Contains(host.Render.Frame, d => d.Kind == DrawKind.Rectangle && d.Rect == new Rect(10, 20, 300, 200) && d.Color == new Color(0, 0, 1));
        Assert.Equal(new Vector2(15, 25), Text(host, "top").Rect.Position());
        // "go" at 20 px is 20 wide (headless: half the size a Latin letter): the button is 28 × 29 after 110 of space.
        var buttonRect = host.Render.Frame.Single(d => d.Kind == DrawKind.Rectangle && d.Color == new Color(1, 0, 0)).Rect;
        // Down: 25 inside the padding, plus the 25 high label and 10 of space, gives 60. Across:
        // 15 + 110 = 125. The height is one 25 high line plus 2 + 2 of padding.
        Assert.Equal(new Rect(125, 60, 28, 29), buttonRect);
        Assert.Equal(new Vector2(129, 62), Text(host, "go").Rect.Position());
        Assert.Equal(153f, Text(host, "after").Rect.X);
        Assert.Equal(60 + 29f, Text(host, "below").Rect.Y); // under the row's tallest element

        host.Input.Click(new Vector2(130, 70));
        host.Frames(3);
        Assert.True(clicked);
    }

    [Fact]
    public void Size_and_colour_tags_are_read_and_other_angle_brackets_stay_text()
    {
        var runs = GuiRichText.Parse("<size=40>big <color=#ff0000>red</color></size> small <b>bold</b> <3 <q>", 18, Color.White);
        // The inner colour tag keeps the surrounding size 40, and closing both returns to the
        // given defaults. The bold tags vanish without starting a run, so the text around them
        // joins into one.
        Assert.Equal(new[]
        {
            new GuiTextRun("big ", 40, Color.White),
            new GuiTextRun("red", 40, new Color(1, 0, 0)),
            new GuiTextRun(" small bold <3 <q>", 18, Color.White),
        }, runs);
        Assert.Equal("电池80 <x", GuiRichText.Strip("<size=80>电池80</size> <x"));

        var (host, screen) = Setup();
        using var _ = host;
        screen.Draw = gui => gui.Label(new Rect(0, 0, 400, 100), "<size=40>big</size> small", new GuiStyle { FontSize = 20 });
        host.Frame();
        var big = Text(host, "big");
        var small = Text(host, " small");
        Assert.Equal((40f, 20f), (big.FontSize, small.FontSize));
        Assert.Equal(big.Rect.X + 60, small.Rect.X); // 3 letters at 40 px
        Assert.Equal(big.Rect.Y + 40 * 1.25f, small.Rect.Y + 20 * 1.25f); // one line: the runs share its bottom
    }

    [Fact]
    public void The_matrix_scales_drawing_and_presses_and_each_behaviour_starts_unscaled()
    {
        var (host, screen) = Setup();
        using var _ = host;
        var other = new SceneObject("other").AddComponent<Screen>();
        int clicks = 0;
        screen.Draw = gui =>
        {
            gui.Matrix = Matrix4x4.CreateScale(2f, 1.5f, 1f);
            gui.Label(new Rect(10, 10, 100, 20), "scaled", 20);
            if (gui.Button(new Rect(100, 100, 50, 20), "press", gui.Skin.Button)) clicks++;
        };
        // This behaviour sets no matrix, so its unmoved label shows that the other's scale does
        // not carry over.
        other.Draw = gui => gui.Label(new Rect(10, 10, 100, 20), "plain", 20);
        host.Frame();
        var scaled = Text(host, "scaled");
        // The font size follows the vertical factor: 20 × 1.5 = 30.
        Assert.Equal((new Vector2(20, 15), 30f), (scaled.Rect.Position(), scaled.FontSize));
        Assert.Equal(new Vector2(10, 10), Text(host, "plain").Rect.Position());
        Assert.Contains(host.Render.Frame, d => d.Kind == DrawKind.Rectangle && d.Rect == new Rect(200, 150, 100, 30));

        host.Input.Click(new Vector2(120, 110)); // inside the unscaled rectangle, outside the scaled one
        host.Frames(3);
        Assert.Equal(0, clicks);
        // Inside the scaled button, x 200 to 300 and y 150 to 180, and outside the unscaled one.
        host.Input.Click(new Vector2(290, 170));
        host.Frames(3);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_style_the_skin_lacks_is_the_label_style_with_one_warning_and_copies_are_independent()
    {
        var (host, _) = Setup();
        using var __ = host;
        var skin = host.Engine.Gui.Skin;
        Assert.Same(skin.Label, skin.GetStyle("LabStyle"));
        // The repeated lookup must not log again; the count below covers both.
        Assert.Same(skin.Label, skin.GetStyle("LabStyle"));
        Assert.Single(host.Logged, e => e.Message.Contains("no style \"LabStyle\"", StringComparison.Ordinal));
        skin.Add(new GuiStyle("LabStyle") { FontSize = 12 });
        // Names match without regard to case, and the added style now takes the place of the label
        // fallback.
        Assert.Equal(12, skin.GetStyle("labstyle").FontSize);
        var copy = new GuiStyle(skin.Button) { FontSize = 30 };
        Assert.Equal(0, skin.Button.FontSize);
        Assert.Equal((skin.Button.Background, "button"), (copy.Background, copy.Name));
    }
}

internal static class RectPositions
{
    /// <summary>
    /// Drops the size so that a test can compare placement alone.
    /// </summary>
    public static Vector2 Position(this Rect r) => new(r.X, r.Y);
}
