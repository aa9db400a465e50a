using System.Globalization;
using System.Text;

namespace Korvane.Engine.UI;

/// <summary>One piece of text drawn at one size and colour.</summary>
public readonly record struct GuiTextRun(string Text, int FontSize, Color Color);

/// <summary>
/// The interface's rich text: "&lt;size=N&gt;…&lt;/size&gt;" and "&lt;color=#RRGGBB&gt;…&lt;/color&gt;" (nested, each
/// closing tag ending the innermost of its kind), "&lt;b&gt;" and "&lt;i&gt;" accepted and dropped. A tag that is not
/// one of these, or is not closed by '&gt;', stays text, so a stray '&lt;' in a message is drawn as written.
/// </summary>
public static class GuiRichText
{
    /// <summary>Splits <paramref name="text"/> into runs, starting at the given size and colour; line breaks stay in the runs.</summary>
    public static List<GuiTextRun> Parse(string text, int fontSize, Color color)
    {
        ArgumentNullException.ThrowIfNull(text);
        var runs = new List<GuiTextRun>();
        var sizes = new Stack<int>();
        var colours = new Stack<Color>();
        int size = fontSize;
        Color colour = color;
        var current = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out int end, out string name, out string? value, out bool closing))
            {
                int newSize = size;
                Color newColour = colour;
                bool known = true;
                switch (name)
                {
                    case "size" when closing: newSize = sizes.Count > 0 ? sizes.Pop() : fontSize; break;
                    case "size" when value is not null && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0:
                        sizes.Push(size); newSize = n; break;
                    case "color" when closing: newColour = colours.Count > 0 ? colours.Pop() : color; break;
                    case "color" when Color.TryParseHtml(value, out var c): colours.Push(colour); newColour = c; break;
                    case "b" or "i" when value is null: break;
                    default: known = false; break;
                }
                if (known)
                {
                    if (newSize != size || newColour != colour) Flush(runs, current, size, colour);
                    size = newSize;
                    colour = newColour;
                    i = end;
                    continue;
                }
            }
            current.Append(text[i]);
            i++;
        }
        Flush(runs, current, size, colour);
        return runs;
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, 1, Color.White).Select(r => r.Text));

    private static void Flush(List<GuiTextRun> runs, StringBuilder current, int size, Color colour)
    {
        if (current.Length == 0) return;
        runs.Add(new GuiTextRun(current.ToString(), size, colour));
        current.Clear();
    }

    // A tag "<name>", "<name=value>" or "</name>" starting at i; end is the index after '>'.
    private static bool TryTag(string text, int i, out int end, out string name, out string? value, out bool closing)
    {
        end = 0; name = ""; value = null; closing = false;
        int close = text.IndexOf('>', i + 1);
        if (close < 0) return false;
        string inner = text[(i + 1)..close];
        if (inner.StartsWith('/')) { closing = true; inner = inner[1..]; }
        int eq = inner.IndexOf('=');
        if (eq >= 0)
        {
            if (closing) return false;
            value = inner[(eq + 1)..].Trim().Trim('"');
            inner = inner[..eq];
        }
        name = inner.Trim().ToLowerInvariant();
        if (name.Length == 0) return false;
        end = close + 1;
        return true;
    }
}
