using System.Text;

namespace Korvane.Engine.UI;

/// <summary>A label's inline link markup: "[url=name]shown[/url]"; the shown text keeps only the shown parts.</summary>
public static class LabelLinks
{
    /// <summary>A link over the shown characters from <see cref="Start"/> up to (not including) <see cref="End"/>.</summary>
    public readonly record struct Span(string Name, int Start, int End);

    private const string Open = "[url=", Close = "[/url]";

    /// <summary>The shown text and its links. Markup left unclosed or unended stays as plain text.</summary>
    public static (string Shown, Span[] Links) Parse(string text)
    {
        var shown = new StringBuilder(text.Length);
        var links = new List<Span>();
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf(Open, i, StringComparison.Ordinal);
            int nameEnd = open < 0 ? -1 : text.IndexOf(']', open + Open.Length);
            int close = nameEnd < 0 ? -1 : text.IndexOf(Close, nameEnd + 1, StringComparison.Ordinal);
            if (close < 0)
            {
                shown.Append(text, i, text.Length - i);
                break;
            }
            shown.Append(text, i, open - i);
            string name = text.Substring(open + Open.Length, nameEnd - open - Open.Length);
            int start = shown.Length;
            shown.Append(text, nameEnd + 1, close - nameEnd - 1);
            links.Add(new Span(name, start, shown.Length));
            i = close + Close.Length;
        }
        return (shown.ToString(), links.ToArray());
    }
}
