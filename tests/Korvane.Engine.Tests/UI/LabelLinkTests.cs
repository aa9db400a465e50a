using System.Numerics;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Engine.Tests.UI;

/// <summary>A label's inline links: the markup taken out of the drawn text, and the character and link under a pixel.</summary>
public sealed class LabelLinkTests : IDisposable
{
    // 800 × 600 headless screen, one world unit one pixel; the headless font draws a narrow character half as wide as its size.
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static (Camera Camera, LabelWidget Label) Label(string text, TextAlignment alignment = TextAlignment.Left)
    {
        var camObj = new SceneObject("UICamera") { Layer = Layers.UI };
        var camera = camObj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 300f;
        camera.CullingMask = Layers.Mask(Layers.UI);
        var obj = new SceneObject("Label", camObj.Transform) { Layer = Layers.UI };
        var label = obj.AddComponent<LabelWidget>();
        label.Width = 400;
        label.FontSize = 20;
        label.LineSpacing = 1.5f;
        label.Alignment = alignment;
        label.LinkMarkup = true;
        label.Text = text;
        label.Height = label.TextHeight; // lines from the top: the first at y 300 - height / 2
        return (camera, label);
    }

    public static TheoryData<string, string, int[]> Markup => new()
    {
        // text → shown text, link starts and ends
        { "read [url=userRules]the rules[/url] now", "read the rules now", [5, 14] },
        { "[url=a]x[/url][url=b]yz[/url]", "xyz", [0, 1, 1, 3] },
        { "no links", "no links", [] },
        { "open [url=a]but never closed", "open [url=a]but never closed", [] },
        { "broken [url=a", "broken [url=a", [] },
        { "[url=]empty name[/url]", "empty name", [0, 10] },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void The_markup_leaves_the_shown_text_and_the_link_spans(string text, string shown, int[] edges)
    {
        var (got, links) = LabelLinks.Parse(text);
        Assert.Equal(shown, got);
        Assert.Equal(edges, links.SelectMany(l => new[] { l.Start, l.End }));
    }

    [Fact]
    public void Markup_off_draws_the_text_as_it_stands()
    {
        var (_, label) = Label("[url=a]x[/url]");
        label.LinkMarkup = false;
        Assert.Equal("[url=a]x[/url]", label.ShownText);
        label.LinkMarkup = true;
        Assert.Equal("x", label.ShownText);
    }

    public static TheoryData<float, float, int, string> Points => new()
    {
        // label 400 × 50 at the centre: left edge x 200; line 0 spans y [275, 295), line 1 [305, 325); narrow characters
        // 10 wide, wide ones 20. Line 0 "ab 隐私x": a 200-210, b 210-220, ' ' 220-230, 隐 230-250, 私 250-270, x 270-280
        { 201, 276, 0, "" },
        { 219.9f, 290, 1, "" },
        { 235, 285, 3, "p" },
        { 269, 285, 4, "p" },
        { 275, 285, 5, "" },
        { 281, 285, -1, "" },      // past the line's end
        { 199, 285, -1, "" },      // left of the line
        { 205, 300, -1, "" },      // between the lines
        { 205, 310, 7, "" },       // line 1 "zzlink" starts after the line break
        { 225, 310, 9, "q" },
        { 255, 324, 12, "q" },
        { 265, 324, -1, "" },
        { 205, 330, -1, "" },      // below the last line
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void The_character_and_link_under_a_pixel_are_where_the_label_draws_them(float x, float y, int index, string link)
    {
        var (camera, label) = Label("ab [url=p]隐私[/url]x\nzz[url=q]link[/url]");
        Assert.Equal("ab 隐私x\nzzlink", label.ShownText);
        Assert.Equal(index, label.GetCharacterIndexAt(camera, new Vector2(x, y)));
        Assert.Equal(link, label.GetUrlAt(camera, new Vector2(x, y)));
        // a hit's point counts from the lower left
        Assert.Equal(link, label.GetUrlAt(new UiHit(null!, camera, new Vector2(x, 600 - y))));
    }

    [Theory]
    [InlineData(TextAlignment.Center, 395, 0)]   // "ab" 20 wide centred on 400: 390-410
    [InlineData(TextAlignment.Center, 389, -1)]
    [InlineData(TextAlignment.Right, 585, 0)]    // the label's right edge at 600: 580-600
    [InlineData(TextAlignment.Right, 579, -1)]
    public void Aligned_lines_are_measured_from_where_they_start(TextAlignment alignment, float x, int index)
    {
        var (camera, label) = Label("ab", alignment);
        Assert.Equal(index, label.GetCharacterIndexAt(camera, new Vector2(x, 300)));
    }
}
