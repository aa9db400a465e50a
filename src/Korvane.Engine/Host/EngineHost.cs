namespace Korvane.Engine;

/// <summary>The host loop: runs frames until the engine is asked to quit or a frame limit is reached, then shuts it down.</summary>
public static class EngineHost
{
    /// <summary>
    /// Runs the engine. With <paramref name="frames"/> it stops after that many frames; with
    /// <paramref name="screenshotPath"/> the last frame is written there as a PNG. Answers the number of frames run.
    /// </summary>
    public static int Run(GameEngine engine, int? frames = null, string? screenshotPath = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        int n = 0;
        engine.ScreenshotOnQuit = screenshotPath;
        try
        {
            while (true)
            {
                n++;
                bool last = frames is int max && n >= max;
                if (last) engine.Quit();
                engine.Step();
                engine.Platform.Window.Pace(engine.IdleBetweenFrames);
                if (engine.QuitRequested) break;
            }
        }
        finally
        {
            engine.Shutdown();
        }
        return n;
    }
}
