using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Client.DevTools;

/// <summary>Three buttons that set a full-screen resolution of 720 or 1080 lines at the screen's shape, or the original size.</summary>
public sealed class ResolutionTest : Behaviour
{
    private int _currentWidth;
    private int _currentHeight;

    /// <summary>Takes the screen size when the component is made.</summary>
    public ResolutionTest()
    {
        if (GameEngine.CurrentOrNull is { } engine)
        {
            _currentWidth = engine.Screen.Width;
            _currentHeight = engine.Screen.Height;
        }
    }

    public int CurrentWidth { get => _currentWidth; set => _currentWidth = value; }
    public int CurrentHeight { get => _currentHeight; set => _currentHeight = value; }

    /// <summary>The buttons' font size: 24 for each whole 1920 pixels of screen width (0, the skin's default, below).</summary>
    public int FontSize => Engine.Screen.Width / 1920 * 24;

    /// <summary>The width that keeps the original shape at a height.</summary>
    public int WidthFor(int height) => _currentHeight > 0 ? (int)((long)_currentWidth * height / _currentHeight) : 0;

    protected override void OnInterface(Gui gui)
    {
        var style = new GuiStyle(gui.Skin.Button) { FontSize = FontSize };
        float w = Engine.Screen.Width * 0.1f, h = Engine.Screen.Height * 0.08f;
        if (gui.Button(new Rect(800, 140, w, h), "720p分辨率", style)) Set(WidthFor(720), 720);
        if (gui.Button(new Rect(1080, 140, w, h), "1080p分辨率", style)) Set(WidthFor(1080), 1080);
        if (gui.Button(new Rect(1360, 140, w, h), "原始分辨率", style)) Set(_currentWidth, _currentHeight);
    }

    private void Set(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        Engine.Screen.SetResolution(width, height, true);
    }
}

/// <summary>Low, middle and high picture sizes (80 %, 90 % and 100 % of the screen), once the component has been enabled.</summary>
public sealed class ImageResolution : Behaviour
{
    public bool IsStar;

    protected override void OnEnable() => IsStar = true;

    public void LowImage() => Scale(0.8f);

    public void CenterImage() => Scale(0.9f);

    public void HigheImage() => Scale(1f);

    private void Scale(float factor)
    {
        if (!IsStar) return;
        int w = (int)(Engine.Screen.Width * factor), h = (int)(Engine.Screen.Height * factor);
        if (w > 0 && h > 0) Engine.Screen.SetResolution(w, h, true);
    }
}
