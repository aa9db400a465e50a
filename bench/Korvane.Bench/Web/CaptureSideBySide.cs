using System.Diagnostics;
using Korvane.Client.Account;
using Korvane.Engine;
using Korvane.Engine.Raylib;
using Korvane.Engine.Rendering;

using Korvane.Bench.HotUpdate;

namespace Korvane.Bench.Web;

/// <summary>
/// A 1280 x 720 capture to its half-size JPEG in the window (the screen read inside a drawn frame, the scaler, the
/// encoder at quality 75), against the JPEG encoder alone on the already halved pixels. Turns alternate; medians;
/// ratio goal at most 1.5. Needs a display.
/// </summary>
internal static class CaptureSideBySide
{
    public const string Command = "capture";

    public static int Run(string[] args)
    {
        int turns = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 60;
        var platform = RaylibPlatform.Create(1280, 720, "Korvane capture bench", "截图");
        var render = platform.Render;
        var screen = new PixelTexture(1280, 720);
        var probe = new PixelTexture(1, 1);
        var capture = new List<double>();
        var encoder = new List<double>();
        var reads = new List<double>();
        var scales = new List<double>();
        try
        {
            for (int i = -5; i < turns; i++)
            {
                render.BeginFrame(new Color(0.2f, 0.3f, 0.5f));
                for (int k = 0; k < 16; k++)
                    render.DrawRectangle(new Rect(k * 80, k * 40, 80, 40), new Color(k / 16f, 1 - k / 16f, 0.5f));
                render.ReadPixels(0, 0, probe); // the software renderer finishes the frame's drawing first
                long t0 = Stopwatch.GetTimestamp();
                render.ReadPixels(0, 0, screen);
                double readMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                long ts = Stopwatch.GetTimestamp();
                var scaled = ToolsTexGzip.TexGzipBegin(screen, 0.5f);
                double scaleMs = Stopwatch.GetElapsedTime(ts).TotalMilliseconds;
                byte[] jpeg = scaled.EncodeToJpg();
                double ours = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                render.EndFrame();

                var halved = ToolsTexGzip.TexGzipBegin(screen, 0.5f);
                long t1 = Stopwatch.GetTimestamp();
                byte[] alone = halved.EncodeToJpg();
                double reference = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
                if (i < 0) continue;
                capture.Add(ours);
                reads.Add(readMs);
                scales.Add(scaleMs);
                encoder.Add(reference);
                GC.KeepAlive(jpeg);
                GC.KeepAlive(alone);
            }
        }
        finally
        {
            platform.Window.Close();
        }
        double a = SideBySideReport.Median(capture), b = SideBySideReport.Median(encoder), ratio = a / b;
        Console.WriteLine($"1280 x 720 capture to its half-size JPEG: median {a:F2} ms; the encoder alone on the halved pixels: median {b:F2} ms ({turns} turns)");
        Console.WriteLine($"of which the screen read {SideBySideReport.Median(reads):F2} ms and the scaler {SideBySideReport.Median(scales):F2} ms");
        Console.WriteLine($"ratio {ratio:F2} (goal at most 1.5): {(ratio <= 1.5 ? "met" : "missed")}");
        return ratio <= 1.5 ? 0 : 1;
    }

}
