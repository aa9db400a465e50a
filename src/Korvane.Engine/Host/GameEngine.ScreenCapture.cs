using Korvane.Engine.Rendering;

namespace Korvane.Engine;

public sealed partial class GameEngine
{
    private readonly List<ScreenCapture> _screenCaptures = new();
    private ScreenCapturer? _capturer;

    /// <summary>
    /// Asks for a screen rectangle (x, y from the lower-left corner) as this frame shows it, scaled by
    /// <paramref name="scale"/> with the share image's sampling and encoded as JPEG: read after the interface pass,
    /// before the frame is presented; done by the end-of-frame phase.
    /// </summary>
    public ScreenCapture CaptureScreenAtEndOfFrame(int x, int y, int width, int height, float scale, int quality = JpegCodec.DefaultQuality)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        _ = BilinearScaler.ScaledSize(width, scale);
        var capture = new ScreenCapture(x, y, width, height, scale, quality);
        _screenCaptures.Add(capture);
        return capture;
    }

    private void RunScreenCaptures()
    {
        if (_screenCaptures.Count == 0) return;
        _capturer ??= new ScreenCapturer();
        foreach (var capture in _screenCaptures)
        {
            byte[]? jpeg;
            try
            {
                jpeg = _capturer.Capture(Platform.Render, capture.X, capture.Y, capture.Width, capture.Height, capture.Scale, capture.Quality);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                jpeg = null;
            }
            capture.Complete(jpeg);
        }
        _screenCaptures.Clear();
    }
}
