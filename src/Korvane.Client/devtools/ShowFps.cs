using System.Globalization;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Client.DevTools;

/// <summary>
/// An orange frame-rate label at the top of the screen, measured over 2 seconds of game time; more than two
/// fingers on the screen open or close the log console, on every frame that the touch lasts.
/// </summary>
public sealed class ShowFps : Behaviour
{
    /// <summary>The label's text colour (orange).</summary>
    public static readonly Color LabelColor = new(1f, 0.5f, 0f);

    public float fpsMeasuringDelta = 2.0f;
    public float timePassed;
    public int m_FrameCount;
    public float m_FPS;
    public GuiStyle? bb;

    protected override void OnStart()
    {
        timePassed = 0f;
        bb = new GuiStyle("fps") { TextColor = LabelColor, FontSize = 15 };
    }

    protected override void OnFrame()
    {
        m_FrameCount++;
        timePassed += Engine.Time.Delta;
        if (timePassed > fpsMeasuringDelta)
        {
            m_FPS = m_FrameCount / timePassed;
            timePassed = 0f;
            m_FrameCount = 0;
        }
        if (Engine.Input.TouchCount > 2) MyDebugger.IsOpen = !MyDebugger.IsOpen;
    }

    /// <summary>The label's text: "FPS: " and the value truncated to an integer.</summary>
    public string Text => "FPS: " + ((int)m_FPS).ToString(CultureInfo.InvariantCulture);

    protected override void OnInterface(Gui gui)
    {
        if (bb is null) return;
        gui.Label(new Rect(Engine.Screen.Width / 2 - 40, 0, 200, 200), Text, bb);
    }
}
