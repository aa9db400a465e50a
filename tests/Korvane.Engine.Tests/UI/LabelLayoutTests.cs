using System.Globalization;
using System.Numerics;
using Korvane.Engine.UI;

namespace Korvane.Engine.Tests.UI;

/// <summary>Label layout with a font of fixed advances: line breaks, character positions, growing and shrinking, and the glyph cache.</summary>
public sealed class LabelLayoutTests : IDisposable
{
    // Narrow characters advance half the font size, wide ones the whole size.
    private static readonly FixedMetricsFont s_font = new();
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static LabelWidget Label(string text, float width, LabelFit fit, TextAlignment alignment = TextAlignment.Left, float height = 0f)
    {
        var label = new SceneObject("Label").AddComponent<LabelWidget>();
        (label.Metrics, label.FontSize, label.LineSpacing, label.Width, label.Alignment, label.Fit) = (s_font, 20f, 1.5f, width, alignment, fit);
        label.Pivot = new Vector2(0f, 1f); // top left at the origin
        label.Height = height;
        label.Text = text;
        return label;
    }

    private static string Positions(LabelWidget label)
    {
        var positions = new List<Vector3>();
        var indices = new List<int>();
        label.GetCharacterPositions(positions, indices);
        return string.Join(" ", positions.Select((p, i) => string.Create(CultureInfo.InvariantCulture, $"{indices[i]}@{p.X:0.#},{p.Y:0.#}")));
    }

    public static TheoryData<string, float, TextAlignment, string> Layouts => new()
    {
        // text, width, alignment → index@x,y for every position (y is the middle of the line; lines 30 apart at size 20)
        { "ab", 100f, TextAlignment.Left, "0@0,-10 1@10,-10 1@10,-10 2@20,-10" },
        { "ab", 100f, TextAlignment.Right, "0@80,-10 1@90,-10 1@90,-10 2@100,-10" },
        { "ab", 100f, TextAlignment.Center, "0@40,-10 1@50,-10 1@50,-10 2@60,-10" },
        // a line break gives its left edge only, and the next line starts at the left again
        { "a\nb", 100f, TextAlignment.Left, "0@0,-10 1@10,-10 1@10,-10 2@0,-40 3@10,-40" },
        // the word that does not fit moves down whole; the blank stays at the end of the first line
        { "aa bb", 40f, TextAlignment.Left, "0@0,-10 1@10,-10 1@10,-10 2@20,-10 2@20,-10 3@30,-10 3@0,-40 4@10,-40 4@10,-40 5@20,-40" },
        // a word longer than the width breaks where it must
        { "abcde", 30f, TextAlignment.Left, "0@0,-10 1@10,-10 1@10,-10 2@20,-10 2@20,-10 3@30,-10 3@0,-40 4@10,-40 4@10,-40 5@20,-40" },
        // wide characters break anywhere, even after a blank earlier in the line
        { "a 中文", 40f, TextAlignment.Left, "0@0,-10 1@10,-10 1@10,-10 2@20,-10 2@20,-10 3@40,-10 3@0,-40 4@20,-40" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Characters_lie_where_the_lines_break_and_the_alignment_puts_them(string text, float width, TextAlignment alignment, string expected)
    {
        var label = Label(text, width, LabelFit.GrowHeight, alignment);
        Assert.Equal(expected, Positions(label));
        Assert.Equal(20f, label.FinalFontSize);
    }

    [Theory]
    [InlineData("a", 20f)]
    [InlineData("aa bb", 50f)]
    [InlineData("a\nb\nc", 80f)]
    public void A_growing_label_takes_its_texts_height(string text, float height)
    {
        var label = Label(text, 40f, LabelFit.GrowHeight);
        label.ProcessText();
        Assert.Equal(height, label.Height);
        Assert.Equal(height, label.TextHeight);
    }

    [Fact]
    public void A_shrinking_label_lowers_its_final_font_size_until_the_text_fits_and_keeps_the_font_size()
    {
        var label = Label("aaaa bbbb cccc dddd", 80f, LabelFit.Shrink, height: 40f);
        label.ProcessText();
        Assert.Equal(20f, label.FontSize);
        Assert.True(label.FinalFontSize < 20f);
        Assert.True(label.Layout.TextHeight <= 40f, $"{label.Layout.TextHeight} high at {label.FinalFontSize}");
        label.Height = 400f;
        Assert.Equal(20f, label.FinalFontSize);
    }

    [Fact]
    public void A_block_shorter_than_its_rectangle_is_centred_in_it_as_it_is_drawn()
    {
        var label = Label("a", 100f, LabelFit.Wrap, height: 100f);
        Assert.Equal(new Vector3(0f, -50f, 0f), label.Layout.Positions[0]); // the line's middle at the rectangle's middle
        label.Pivot = new Vector2(0.5f, 0.5f);
        Assert.Equal(new Vector3(-50f, 0f, 0f), label.Layout.Positions[0]);
    }

    [Fact]
    public void Labels_that_change_in_one_frame_ask_the_back_end_for_their_new_glyphs_together()
    {
        var cache = (GlyphMetricsCache)FontMetrics.For(_host.Engine);
        var labels = new List<LabelWidget>();
        for (int i = 0; i < 50; i++)
        {
            var label = new SceneObject("Line" + i).AddComponent<LabelWidget>();
            (label.Width, label.Fit) = (200f, LabelFit.Wrap);
            label.Text = "line " + i + " 第" + (char)(0x4E00 + i);
            labels.Add(label);
        }
        int before = cache.Batches;
        foreach (var label in labels) label.ProcessText();
        Assert.Equal(before + 1, cache.Batches);
        // known glyphs cost nothing more, and the advances are the back end's
        labels[0].Text = "line 12";
        labels[0].ProcessText();
        Assert.Equal(before + 1, cache.Batches);
        Assert.Equal(Headless.RecordingRenderBackend.TextWidth("第", 30f), cache.Advance('第', 30f), 3);
    }

    public static TheoryData<string, float, LabelFit, TextAlignment, float> GrowingTexts => new()
    {
        // text, width, fit, alignment, pivot x: laid out as it grows one character at a time
        { "aa bb cc  dd", 40f, LabelFit.GrowHeight, TextAlignment.Left, 0f },
        { "ab\n\ncd ef", 30f, LabelFit.Wrap, TextAlignment.Center, 0.5f },
        { "a 中文中 b", 40f, LabelFit.GrowHeight, TextAlignment.Right, 1f },
        { "x\ny z", 100f, LabelFit.None, TextAlignment.Left, 0f },
        { "aaaa bbbb cccc", 40f, LabelFit.Shrink, TextAlignment.Left, 0f },
        { "\n\n", 40f, LabelFit.GrowHeight, TextAlignment.Left, 0f },
    };

    [Theory]
    [MemberData(nameof(GrowingTexts))]
    public void Lines_laid_on_from_a_shorter_text_answer_as_the_positions_of_a_full_layout_do(string text, float width, LabelFit fit, TextAlignment alignment, float pivotX)
    {
        var pivot = new Vector2(pivotX, 1f);
        var growing = new LabelLayout();
        var broken = new LabelLayout();
        for (int length = 0; length <= text.Length; length++)
        {
            string head = text[..length];
            growing.LayLines(head, s_font, 20f, fit, alignment, 1.5f, width, 30f, pivot);
            AnswersAsLaidOut(growing, head);
            // the same head with a line break put in, laid on from the head
            broken.LayLines(head, s_font, 20f, fit, alignment, 1.5f, width, 30f, pivot);
            string withBreak = head.Insert(length / 2, "\n");
            broken.LayLines(withBreak, s_font, 20f, fit, alignment, 1.5f, width, 30f, pivot);
            AnswersAsLaidOut(broken, withBreak);
        }

        void AnswersAsLaidOut(LabelLayout laid, string head)
        {
            var full = new LabelLayout();
            full.Lay(head, s_font, 20f, fit, alignment, 1.5f, width, 30f, pivot);
            Assert.Equal(full.Lines, laid.Lines);
            Assert.Equal((full.TextHeight, full.FontSize), (laid.TextHeight, laid.FontSize));
            var positions = full.Positions;
            int lines = positions.Count == 0 ? 0 : 1;
            for (int i = 1; i < positions.Count; i++)
                if (!positions[i].Y.Equals(positions[i - 1].Y)) lines++;
            Assert.Equal(lines, laid.PositionLines());
            // asked upwards, then downwards (each answer sums on from the one before where it can)
            foreach (int index in Enumerable.Range(-1, head.Length + 3).Concat(Enumerable.Range(-1, head.Length + 3).Reverse()))
            {
                int at = full.Indices.ToList().IndexOf(index);
                var expected = at >= 0 ? positions[at] : positions.Count > 0 ? positions[0] : Vector3.Zero;
                Assert.Equal(expected, laid.PositionOf(index));
            }
            Assert.Equal(positions, laid.Positions); // made when asked for
        }
    }
}
