using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Client.Frame;

/// <summary>
/// Developer overlay on "GlobalGenerator": shows the last text of the update messages and a few
/// lines of developer instructions in the bottom right corner, right-aligned: the launcher's boxes and panel
/// keep the middle of the screen, the log console its tabs along the top and its buttons down the left. While
/// the console shows a channel's lines over the screen, the overlay gives way.
/// </summary>
public sealed class AppView : View
{
    private static readonly string[] Instructions =
    [
        "` (back-quote) or three fingers: log console",
        "Left Shift + Tab or four fingers: tools panel",
        "Hold G and M: GM panel",
    ];

    // In place of the tools and GM lines while the console's tabs are open.
    private static readonly string[] ConsoleInstructions =
    [
        "` (back-quote) or three fingers: log console",
        "Console tabs: pick a channel; Font Up / Font Down / To Txt / Clean",
        "Clean All: forget every channel",
    ];

    private readonly List<string> _messages =
    [
        NotiConst.UPDATE_MESSAGE,
        NotiConst.UPDATE_EXTRACT,
        NotiConst.UPDATE_DOWNLOAD,
        NotiConst.UPDATE_PROGRESS,
    ];

    private string _message = "";

    /// <summary>The last stored text.</summary>
    public string Text => _message;

    protected override void OnCreate()
    {
        RemoveMessage(this, _messages);
        RegisterMessage(this, _messages);
    }

    public override void OnMessage(IMessage message)
    {
        string body = message.Body?.ToString() ?? "";
        switch (message.Name)
        {
            case NotiConst.UPDATE_MESSAGE: UpdateMessage(body); break;
            case NotiConst.UPDATE_EXTRACT: UpdateExtract(body); break;
            case NotiConst.UPDATE_DOWNLOAD: UpdateDownload(body); break;
            case NotiConst.UPDATE_PROGRESS: UpdateProgress(body); break;
        }
    }

    public void UpdateMessage(string data) => _message = data;

    public void UpdateExtract(string data) => _message = data;

    public void UpdateDownload(string data) => _message = data;

    public void UpdateProgress(string data) => _message = data;

    /// <summary>The font size of the overlay's lines.</summary>
    public const int FontSize = 15;

    /// <summary>The distance of the overlay's lines from the right and bottom edges.</summary>
    public const float Margin = 8;

    // Three lines fit below the download panel's bar (its bottom edge at 0.9 of the height).
    private const float LineHeight = FontSize * 1.2f;

    protected override void OnInterface(Gui gui)
    {
        if (MyDebugger.IsOpen && MyDebugger.Instance?.ShownChannel is not null) return;
        var render = Engine.Platform.Render;
        float right = Engine.Screen.Width - Margin;
        var lines = MyDebugger.IsOpen ? ConsoleInstructions : Instructions;
        int count = lines.Length + (_message.Length > 0 ? 1 : 0);
        float y = Engine.Screen.Height - Margin - count * LineHeight;
        gui.TextColor = Color.White;
        if (_message.Length > 0) Line(_message);
        foreach (string line in lines) Line(line);

        void Line(string text)
        {
            float width = render.MeasureText(text, FontSize).X;
            gui.Label(new Rect(right - width, y, width + 1, LineHeight), text, FontSize, wrap: false);
            y += LineHeight;
        }
    }
}
