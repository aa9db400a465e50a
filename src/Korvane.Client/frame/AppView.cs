using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Client.Frame;

/// <summary>
/// Developer overlay on "GlobalGenerator": shows the last text of the update messages and a few
/// lines of developer instructions at the top left of the screen.
/// </summary>
public sealed class AppView : View
{
    private static readonly string[] Instructions =
    [
        "` (back-quote) or three fingers: log console",
        "Left Shift + Tab or four fingers: tools panel",
        "Hold G and M: GM panel",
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

    protected override void OnInterface(Gui gui)
    {
        const float x = 10, lineHeight = 24;
        float y = 10;
        gui.TextColor = Color.White;
        gui.Label(new Rect(x, y, 960, lineHeight), _message, 18, wrap: false);
        foreach (string line in Instructions)
        {
            y += lineHeight;
            gui.Label(new Rect(x, y, 960, lineHeight), line, 18, wrap: false);
        }
    }
}
