using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.App;

/// <summary>The boot scene's line of text, in Chinese and Latin, drawn in the interface pass.</summary>
public sealed class BootText : Behaviour
{
    /// <summary>The Chinese part of the line.</summary>
    public const string Chinese = "科瓦恩客户端正在启动";

    /// <summary>The Latin part of the line.</summary>
    public const string Latin = "Korvane client is starting";

    /// <summary>Font size (line height) in pixels.</summary>
    public const int FontSize = 40;

    /// <summary>Top of the line.</summary>
    public const int Top = 48;

    /// <summary>Left edge of the Chinese text.</summary>
    public const int ChineseLeft = 48;

    /// <summary>Left edge of the Latin text: after the Chinese text (each wide character at most one font size).</summary>
    public const int LatinLeft = ChineseLeft + 10 * FontSize + 24;

    /// <summary>Every character the line uses, to seed the font atlas.</summary>
    public const string AllText = Chinese + Latin;

    /// <inheritdoc />
    protected override void OnInterface(Gui gui)
    {
        gui.TextColor = Color.White;
        gui.Label(new Rect(ChineseLeft, Top, LatinLeft - ChineseLeft, FontSize * 2), Chinese, FontSize, wrap: false);
        gui.Label(new Rect(LatinLeft, Top, Engine.Screen.Width - LatinLeft, FontSize * 2), Latin, FontSize, wrap: false);
    }
}
