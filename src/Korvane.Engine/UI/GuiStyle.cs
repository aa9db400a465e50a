namespace Korvane.Engine.UI;

/// <summary>Space kept inside a style's rectangle, in interface units.</summary>
public record struct GuiOffset(float Left, float Right, float Top, float Bottom)
{
    /// <summary>The width the left and right sides take together.</summary>
    public readonly float Horizontal => Left + Right;

    /// <summary>The height the top and bottom sides take together.</summary>
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Where a style places its text inside its rectangle.</summary>
public enum GuiTextPlacement
{
    /// <summary>From the top left, inside the padding (labels).</summary>
    TopLeft,
    /// <summary>Centred both ways (buttons).</summary>
    Centre,
}

/// <summary>
/// How the immediate-mode interface draws one kind of element: its font size, text colour, background (none for a
/// label), the background under a press, padding, text placement, wrapping and whether size and colour tags are read.
/// Styles are values that callers copy and change (<see cref="GuiStyle(GuiStyle)"/>); the skin holds the shared ones.
/// </summary>
public sealed class GuiStyle
{
    /// <summary>A style with no background, white text at the interface's default size.</summary>
    public GuiStyle(string name = "") => Name = name;

    /// <summary>A copy of another style (the name included), to change without touching the original.</summary>
    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Name = other.Name;
        FontSize = other.FontSize;
        TextColor = other.TextColor;
        Background = other.Background;
        PressedBackground = other.PressedBackground;
        Padding = other.Padding;
        Placement = other.Placement;
        WordWrap = other.WordWrap;
        RichText = other.RichText;
    }

    /// <summary>The name the skin knows the style by.</summary>
    public string Name { get; set; }

    /// <summary>The font size in pixels; 0 takes the interface's default.</summary>
    public int FontSize { get; set; }

    /// <summary>The colour of the text.</summary>
    public Color TextColor { get; set; } = Color.White;

    /// <summary>The fill behind the element; null draws none.</summary>
    public Color? Background { get; set; }

    /// <summary>The fill of a button under a press; null keeps <see cref="Background"/>.</summary>
    public Color? PressedBackground { get; set; }

    /// <summary>Space between the rectangle's edges and the text (and, for an area, its content).</summary>
    public GuiOffset Padding { get; set; }

    /// <summary>Where the text sits inside the rectangle.</summary>
    public GuiTextPlacement Placement { get; set; }

    /// <summary>Whether text is broken into lines at the rectangle's width.</summary>
    public bool WordWrap { get; set; }

    /// <summary>Whether "&lt;size=N&gt;" and "&lt;color=...&gt;" tags in the text are read instead of drawn.</summary>
    public bool RichText { get; set; } = true;
}

/// <summary>
/// The interface's shared styles: the label, button and box styles, and further styles by name that a game adds
/// (<see cref="Add"/>) and its panels look up (<see cref="GetStyle"/>).
/// </summary>
public sealed class GuiSkin
{
    private readonly Dictionary<string, GuiStyle> _named = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>A skin with the interface's own label, button and box styles.</summary>
    public GuiSkin()
    {
        Label = new GuiStyle("label") { WordWrap = true };
        Button = new GuiStyle("button")
        {
            Background = new Color(0.15f, 0.15f, 0.18f, 0.85f),
            PressedBackground = new Color(0.3f, 0.3f, 0.38f, 0.95f),
            Padding = new GuiOffset(6, 6, 3, 3),
            Placement = GuiTextPlacement.Centre,
        };
        Box = new GuiStyle("box") { Background = new Color(0.15f, 0.15f, 0.18f, 0.85f), Padding = new GuiOffset(4, 4, 4, 4), Placement = GuiTextPlacement.Centre };
        foreach (var s in new[] { Label, Button, Box }) _named[s.Name] = s;
    }

    /// <summary>The style of labels.</summary>
    public GuiStyle Label { get; }

    /// <summary>The style of buttons.</summary>
    public GuiStyle Button { get; }

    /// <summary>The style of boxes and boxed areas.</summary>
    public GuiStyle Box { get; }

    /// <summary>Adds (or replaces) a style under its name.</summary>
    public void Add(GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        ArgumentException.ThrowIfNullOrEmpty(style.Name);
        _named[style.Name] = style;
    }

    /// <summary>The style of that name ("label", "button", "box" or one added), or null.</summary>
    public GuiStyle? FindStyle(string name) => _named.GetValueOrDefault(name);

    /// <summary>The style of that name; a name the skin lacks answers the label style (with a warning the first time).</summary>
    public GuiStyle GetStyle(string name)
    {
        if (FindStyle(name) is { } style) return style;
        if (_warned.Add(name)) EngineLog.Current.Warning("The interface skin has no style \"" + name + "\"; the label style stands in.");
        return Label;
    }

    private readonly HashSet<string> _warned = new(StringComparer.OrdinalIgnoreCase);
}
