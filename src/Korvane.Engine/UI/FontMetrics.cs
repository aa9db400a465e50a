namespace Korvane.Engine.UI;

/// <summary>How wide a label's characters are: the one thing text layout asks of a font.</summary>
public abstract class FontMetrics
{
    /// <summary>How far the pen moves past the code point at the font size (0 for a line break).</summary>
    public abstract float Advance(int codepoint, float fontSize);

    /// <summary>Says that the text will be laid out soon, so that its glyphs can be fetched together with others.</summary>
    public virtual void Expect(string text) { }

    /// <summary>The metrics the labels of an engine use: its drawing back end's font, behind one glyph cache.</summary>
    public static FontMetrics For(GameEngine engine) => UiScene.For(engine).Glyphs(engine);
}
