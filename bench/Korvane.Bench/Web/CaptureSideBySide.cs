/*
 * Each turn of Run draws the same picture, times ScreenCapturer on it, then reads the screen again
 * and halves it off the clock, so that the plain encoder and the strip encoder work on pixels of
 * the same frame. The capturer's own timings of its last capture are gathered beside these and
 * printed as medians. The exit code depends only on the ratio of the capture's median to the plain
 * encoder's.
 */
using System.Diagnostics;
using Korvane.Client.Account;
using Korvane.Engine;
using Korvane.Engine.Raylib;
using Korvane.Engine.Rendering;

using Korvane.Bench.HotUpdate;

namespace Korvane.Bench.Web;

/// <summary>
/// A 1280 x 720 capture to its half-size JPEG in the window (the capture road once the frame is drawn: the screen
/// read, the scaler, the encoder at quality 75), against the JPEG encoder alone on the already halved pixels. Turns
/// alternate; medians; ratio goal at most 1.5. Also shows where the capture's time goes, the strip encoder alone,
/// and how far the capture's picture is from the halved pixels'. Needs a display.
/// </summary>
internal static unsafe class CaptureSideBySide
{
    public const string Command = "capture";

    public static int Run(string[] args)
    {
        int turns = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 60;
        var platform = RaylibPlatform.Create(1280, 720, "Korvane capture bench", "截图");
        var render = platform.Render;
        var screen = new PixelTexture(1280, 720);
        var probe = new PixelTexture(1, 1);
        using var capturer = new ScreenCapturer();
        using var strips = new StripJpegEncoder();
        var capture = new List<double>();
        var encoder = new List<double>();
        var stripped = new List<double>();
        var reads = new List<double>();
        var scales = new List<double>();
        var waits = new List<double>();
        var joins = new List<double>();
        var workerStrips = new List<double>();
        int encodedOnWorker = 0;
        int worst = 0;
        try
        {
            // The turns from -5 to -1 are warm-up: they do all the work but are dropped before
            // anything is recorded, so 60 turns run 65 times.
            for (int i = -5; i < turns; i++)
            {
                render.BeginFrame(new Color(0.2f, 0.3f, 0.5f));
                // Sixteen blocks step down the diagonal, ending at x = 1280 and y = 640, which
                // gives the encoder edges and changing colours instead of one flat fill.
                for (int k = 0; k < 16; k++)
                    render.DrawRectangle(new Rect(k * 80, k * 40, 80, 40), new Color(k / 16f, 1 - k / 16f, 0.5f));
                render.ReadPixels(0, 0, probe); // the software renderer finishes the frame's drawing first
                long t0 = Stopwatch.GetTimestamp();
                byte[] jpeg = capturer.Capture(render, 0, 0, 1280, 720, 0.5f) ?? throw new InvalidOperationException("The window could not be read.");
                double ours = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                var last = capturer.Last;
                render.ReadPixels(0, 0, screen); // the halved pixels of the same frame, outside the clock
                render.EndFrame();

                // The halving stays outside both clocks, as the reference is to be the encoding
                // alone.
                var halved = ToolsTexGzip.TexGzipBegin(screen, 0.5f);
                long t1 = Stopwatch.GetTimestamp();
                byte[] alone = halved.EncodeToJpg();
                double reference = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;

                long t2 = Stopwatch.GetTimestamp();
                // The strip encoder is used in a fixed order: Begin with the size and 3 bytes a
                // pixel, EncodeStrip for each strip, then Join for the whole file. All three are
                // inside the measured time.
                strips.Begin(halved.Width, halved.Height, 3);
                // Pins the pixel array so that the garbage collector cannot move it under the raw
                // pointer. Strip s starts s × StripRows full rows in: with 16 rows a strip and a
                // width of 640, strip 2 would start at byte 2 × 16 × 640 × 3 = 61,440.
                fixed (byte* p = halved.Pixels)
                    for (int s = 0; s < strips.StripCount; s++) strips.EncodeStrip(s, p + s * strips.StripRows * halved.Width * 3);
                GC.KeepAlive(strips.Join());
                double stripMs = Stopwatch.GetElapsedTime(t2).TotalMilliseconds;
                if (i < 0) continue;
                // Compared once, on the first counted turn, since every turn draws the same
                // picture; decoding happens after the clocks have been read.
                if (i == 0) worst = MaxDifference(JpegCodec.Decode(jpeg)!, JpegCodec.Decode(alone)!);
                capture.Add(ours);
                encoder.Add(reference);
                stripped.Add(stripMs);
                reads.Add(last.Read);
                scales.Add(last.Scale);
                waits.Add(last.EncodeWait);
                joins.Add(last.Join);
                workerStrips.Add(last.WorkerStrips);
                if (last.EncodedOnWorker) encodedOnWorker++;
            }
        }
        finally
        {
            // The window is closed even when a turn throws, and before the figures are worked out,
            // which need only the lists.
            platform.Window.Close();
        }
        // Above 1 the capture is slower than the encoder alone: 6 ms against 4 ms gives 1.5, which
        // still meets the goal.
        double a = SideBySideReport.Median(capture), b = SideBySideReport.Median(encoder), ratio = a / b;
        Console.WriteLine($"1280 x 720 capture to its half-size JPEG: median {a:F2} ms; the encoder alone on the halved pixels: median {b:F2} ms ({turns} turns)");
        Console.WriteLine($"of which the screen read (with the strips scaled between reads) {SideBySideReport.Median(reads):F2} ms, the rest of the scaling {SideBySideReport.Median(scales):F2} ms, " +
            $"the wait for the encoder after the read {SideBySideReport.Median(waits):F2} ms, the join {SideBySideReport.Median(joins):F3} ms; " +
            $"the strip encoder alone on the halved pixels {SideBySideReport.Median(stripped):F2} ms");
        Console.WriteLine($"the fastest turn: the capture {capture.Min():F2} ms, the encoder alone {encoder.Min():F2} ms; " +
            $"the scaler worker took {SideBySideReport.Median(workerStrips):F0} strips (median), a worker encoded in {encodedOnWorker} of {turns} turns");
        Console.WriteLine($"the two files decode to pictures at most {worst} apart in any channel");
        Console.WriteLine($"ratio {ratio:F2} (goal at most 1.5): {(ratio <= 1.5 ? "met" : "missed")}");
        return ratio <= 1.5 ? 0 : 1;
    }

    /// <summary>
    /// Pictures of different size count as 255, the largest difference two bytes can have. The
    /// subtraction is done in int, so 10 - 250 gives -240 and counts as 240 instead of wrapping
    /// round.
    /// </summary>
    private static int MaxDifference(PixelTexture a, PixelTexture b)
    {
        if (a.Width != b.Width || a.Height != b.Height) return 255;
        int worst = 0;
        for (int i = 0; i < a.Pixels.Length; i++) worst = Math.Max(worst, Math.Abs(a.Pixels[i] - b.Pixels[i]));
        return worst;
    }
}
