using Korvane.Engine.Rendering;

namespace Korvane.Engine;

public sealed partial class GameEngine
{
    private readonly List<ScreenRead> _screenReads = new();

    /// <summary>
    /// Asks for the pixels of a screen rectangle (x, y from the lower-left corner) as this frame shows them: read
    /// after the interface pass, before the frame is presented; done by the end-of-frame phase.
    /// </summary>
    public ScreenRead ReadScreenAtEndOfFrame(int x, int y, int width, int height)
    {
        var read = new ScreenRead(x, y, new PixelTexture(width, height));
        _screenReads.Add(read);
        return read;
    }

    private void RunScreenReads()
    {
        if (_screenReads.Count == 0) return;
        foreach (var read in _screenReads)
        {
            bool ok;
            try
            {
                ok = Platform.Render.ReadPixels(read.X, read.Y, read.Texture);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                ok = false;
            }
            read.Complete(ok);
        }
        _screenReads.Clear();
    }
}
