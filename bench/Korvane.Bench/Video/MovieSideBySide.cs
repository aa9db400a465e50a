/*
 * Run makes a test movie in a temporary folder and puts it through each measurement in turn:
 * PlainReader against PlayerThroughput, then RealTime against PlainCopyMicros, then Seeks. Each
 * player measurement takes a prepared player from NewPlayer, with an engine and a hand-moved clock
 * of its own, and shuts that engine down itself. Until is the one way they wait: it steps the
 * engine without moving the clock, so movie time passes only where a measurement advances it. The
 * exit code is 0 when the checked goals are met, 1 when one is missed and 2 when the video tools
 * are not found.
 */
using System.Diagnostics;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Engine.Rendering;
using Korvane.Engine.Video;

using static Korvane.Bench.HotUpdate.SideBySideReport;

namespace Korvane.Bench.Video;

/// <summary>
/// The movie player's figures on a generated 60 s, 1280 × 540, 30 frames a second movie (no sound; made by ffmpeg
/// from its test picture in a temporary folder): the decode-to-texture path against the same ffmpeg command read
/// by a plain reader that drops every frame (whole movie, alternating rounds, medians); at speed 1 in real time at
/// 60 frames a second, the share of frames dropped and the main thread's work per shown frame against one plain
/// copy of a frame; the most frames that waited in the ring; the time from a seek to its first new frame.
/// Prints "value movie.KEY NUMBER" lines for bench/all.sh.
/// </summary>
internal static class MovieSideBySide
{
    public const string Command = "movie";
    /// <summary>
    /// One RGBA frame at this size is 1280 × 540 × 4 = 2,764,800 bytes; the plain reader's buffer
    /// and the plain copy both derive their size from these constants, so they stay comparable with
    /// the player's texture.
    /// </summary>
    private const int Width = 1280, Height = 540, Rate = 30;

    public static int Run(string[] args)
    {
        // The first argument is the movie's length in seconds and the second the number of rounds;
        // one that is missing or does not parse falls back to 60 or 3.
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out double s) ? s : 60;
        int rounds = args.Length > 1 && int.TryParse(args[1], out int r) ? r : 3;
        var tools = VideoTools.Find(null, out string? why);
        if (tools is null) { Console.Error.WriteLine("movie: " + why); return 2; }
        string dir = Directory.CreateTempSubdirectory("korvane-movie-bench-").FullName;
        try
        {
            string file = Path.Combine(dir, "bench.mp4");
            var made = Stopwatch.StartNew();
            MovieMaker.Make(tools, file, seconds, Width, Height, Rate, toneHz: 0);
            Console.WriteLine(FormattableString.Invariant($"movie: made {seconds} s of {Width} x {Height} at {Rate} in {made.Elapsed.TotalSeconds:0.0} s"));
            string url = "file:" + file;
            // The count both decode paths are held to, for example 60 s × 30 = 1,800; rounding
            // takes care of lengths that are not a whole number of frames.
            long frames = (long)Math.Round(seconds * Rate);

            var plain = new List<double>();
            var player = new List<double>();
            int ringMax = 0;
            // Reader and player take turns within a round, so that a slow change in the machine's
            // load falls on both and not on one.
            for (int i = 0; i < rounds; i++)
            {
                plain.Add(PlainReader(tools, url, frames));
                var (time, ring) = PlayerThroughput(url, frames);
                player.Add(time);
                ringMax = Math.Max(ringMax, ring);
            }
            // Both are times, so throughput is the inverse ratio: 2.0 s for the reader and 2.2 s
            // for the player give 2.0 / 2.2 = 0.91. The check at the end uses e / p instead, where
            // 1 / 0.9 becomes the limit of 1.11.
            double p = Median(plain), e = Median(player);
            Console.WriteLine(FormattableString.Invariant($"movie: whole movie decoded, player {e:0.000} s ({string.Join(", ", player.Select(x => x.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)))}), plain reader {p:0.000} s ({string.Join(", ", plain.Select(x => x.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)))}): throughput {p / e:0.00} of the plain reader's (goal at least 0.9)"));
            // The invariant culture keeps a decimal point in the value lines whatever the
            // machine's locale, as a script reads them.
            Console.WriteLine(FormattableString.Invariant($"value movie.throughput.player {e:0.0000}"));
            Console.WriteLine(FormattableString.Invariant($"value movie.throughput.plain {p:0.0000}"));

            var (live, medianMicros) = RealTime(url, frames);
            // The ring's maximum covers the real-time run as well as all the throughput rounds.
            ringMax = Math.Max(ringMax, live.RingHighWater);
            double copy = PlainCopyMicros();
            // All main-thread time is spread over the shown frames, including engine steps that
            // showed nothing. Math.Max keeps the division defined when no frame was shown.
            double perFrame = live.MainThreadSeconds / Math.Max(1, live.FramesShown) * 1e6;
            // The share is of shown and dropped together: 1,782 shown and 18 dropped give 18 /
            // 1,800 = 1.00 %, which still meets the goal.
            double dropped = 100.0 * live.FramesDropped / Math.Max(1, live.FramesShown + live.FramesDropped);
            Console.WriteLine(FormattableString.Invariant($"movie: at speed 1 in real time, {live.FramesShown} shown, {live.FramesDropped} dropped ({dropped:0.00} %, goal under 1 %); main thread {perFrame:0.0} µs a shown frame (mean over every engine frame; {medianMicros:0.0} µs the median frame that showed one) against a plain copy of {copy:0.0} µs ({perFrame / copy:0.00}, goal at most 2); ring at most {ringMax} (goal at most {VideoPlayer.RingFrames})"));
            Console.WriteLine(FormattableString.Invariant($"value movie.droppedpercent {dropped:0.000}"));
            Console.WriteLine(FormattableString.Invariant($"value movie.mainperframe.player {perFrame:0.00}"));
            Console.WriteLine(FormattableString.Invariant($"value movie.mainperframe.copy {copy:0.00}"));
            Console.WriteLine($"value movie.ringmax {ringMax}");

            // The seek time is printed but takes no part in the exit code. A movie of 10 s or less
            // leaves no seek targets, and the median is then NaN.
            var seeks = Seeks(url, seconds);
            double seekMs = Median(seeks) * 1000;
            Console.WriteLine(FormattableString.Invariant($"movie: seek to its first new frame {seekMs:0.0} ms (median of {string.Join(", ", seeks.Select(x => (x * 1000).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)))} ms)"));
            Console.WriteLine(FormattableString.Invariant($"value movie.seekms {seekMs:0.0}"));
            Console.WriteLine("load: " + Uptime());
            // the same goals as bench/all.sh's movie rows, so that a short run of this script alone can fail
            bool ok = Check(FormattableString.Invariant($"decode to texture: {e / p:0.00} times the plain reader (goal at most 1.11)"), e / p <= 1.11);
            // The &= operator evaluates its right side even when ok is already false, so a missed
            // goal does not keep the later checks from running.
            ok &= Check(FormattableString.Invariant($"frames dropped {dropped:0.00} % (goal at most 1 %)"), dropped <= 1);
            ok &= Check(FormattableString.Invariant($"main-thread work a shown frame: {perFrame / copy:0.00} times a plain copy (goal at most 2)"), perFrame / copy <= 2);
            ok &= Check($"most frames in the ring {ringMax} (goal at most 4)", ringMax <= 4);
            return ok ? 0 : 1;
        }
        finally
        {
            // A folder that cannot be deleted is left behind, since an exception thrown here would
            // replace the result or the real error.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    // The same ffmpeg command as the player's at the movie's own size, its frames read into one buffer and dropped.
    private static double PlainReader(VideoTools tools, string url, long frames)
    {
        var start = new ProcessStartInfo(tools.Ffmpeg) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardInput = true };
        foreach (string a in (string[])["-nostdin", "-hide_banner", "-loglevel", "error", "-protocol_whitelist", "file", "-i", url,
            "-map", "0:v:0", "-an", "-sn", "-dn", "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1"])
            start.ArgumentList.Add(a);
        // Started before the process, so ffmpeg's own start-up is part of the reader's time.
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.StandardInput.Close();
        var buffer = new byte[Width * Height * 4];
        var pipe = process.StandardOutput.BaseStream;
        // Counts whole frames only: ReadAtLeast asks for a full buffer, and a shorter read means
        // the stream has ended, so a cut-off last frame is not counted.
        long read = 0;
        while (pipe.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false) == buffer.Length) read++;
        // Waited for only after the pipe is drained; a process still writing to a full pipe would
        // never exit.
        process.WaitForExit();
        double t = clock.Elapsed.TotalSeconds;
        // A wrong count is reported but the time is still used, so this message on the error
        // stream is the sign that a round's figure compares unequal work.
        if (read != frames) Console.Error.WriteLine($"movie: the plain reader read {read} frames, not {frames}");
        return t;
    }

    /// <summary>
    /// Returns a player that is prepared but not yet playing, so that callers can attach EndReached
    /// and start their watch before Play. The caller owns the engine and must shut it down.
    /// </summary>
    private static (GameEngine Engine, FakeClock Clock, VideoPlayer Player) NewPlayer(string url)
    {
        var clock = new FakeClock();
        var engine = new GameEngine(new EngineOptions
        {
            Clock = clock,
            Platform = HeadlessPlatform.Create(1280, 720),
            BuiltinResourcesRoot = Path.Combine(Path.GetTempPath(), "korvane-no-builtin"),
        });
        engine.Log.Output = TextWriter.Null;
        var player = new SceneObject("Movie").AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.TargetTexture = new RenderTexture(Width, Height, 0);
        player.Url = url;
        player.Prepare();
        Until(engine, () => player.IsPrepared);
        return (engine, clock, player);
    }

    /// <summary>
    /// The condition is tested before the first step, so one that already holds costs no step. Each
    /// call has its own limit of 120 s of wall time, after which it throws rather than hang the
    /// bench.
    /// </summary>
    private static void Until(GameEngine engine, Func<bool> condition)
    {
        var guard = Stopwatch.StartNew();
        while (!condition())
        {
            if (guard.Elapsed.TotalSeconds > 120) throw new TimeoutException("the movie player did not get there");
            engine.Step();
            // Waiting without spinning leaves the cores to ffmpeg, as the plain reader's blocking read does; the ring
            // keeps the decoder busy meanwhile.
            if (!condition()) Thread.Yield();
        }
    }

    // Every frame through the ring into the texture as fast as they come: the clock moves one frame at a time and the
    // engine steps until that frame is shown.
    private static (double Seconds, int Ring) PlayerThroughput(string url, long frames)
    {
        var (engine, clock, player) = NewPlayer(url);
        try
        {
            bool ended = false;
            player.EndReached += _ => ended = true;
            var watch = Stopwatch.StartNew();
            player.Play();
            Until(engine, () => player.Frame == 0);
            for (long k = 1; k < frames; k++)
            {
                // One frame's time makes just the next frame due. The clock then stands still
                // while Until waits for it, so a slow decoder lengthens the measured time instead
                // of leaving the player behind.
                clock.Advance(1.0 / Rate);
                engine.Step();
                long due = k;
                Until(engine, () => player.Frame >= due);
            }
            // The loop advanced the clock frames - 1 times; this last step brings it to the
            // movie's full length, 1,800 / 30 = 60 s, so that the end can be reached.
            clock.Advance(1.0 / Rate);
            Until(engine, () => ended);
            double t = watch.Elapsed.TotalSeconds;
            var stats = player.Stats;
            if (stats.FramesShown != frames) Console.Error.WriteLine($"movie: the player showed {stats.FramesShown} frames, not {frames}");
            return (t, stats.RingHighWater);
        }
        finally { engine.Shutdown(); }
    }

    // Speed 1 in real time: the engine paced at 60 frames a second, its clock the wall clock.
    private static (VideoPlayerStats Stats, double MedianMicros) RealTime(string url, long frames)
    {
        var (engine, clock, player) = NewPlayer(url);
        try
        {
            bool ended = false;
            player.EndReached += _ => ended = true;
            player.Play();
            Until(engine, () => player.Frame == 0);
            // Clears what preparing and showing the first frame cost, so that the figures describe
            // steady playback.
            player.ResetStats();
            var watch = Stopwatch.StartNew();
            double last = 0;
            long tick = 0;
            var perShown = new List<double>();
            // The extra 30 s bound the loop if the end is never reported: a 60 s movie is given up
            // after 90 s.
            while (!ended && watch.Elapsed.TotalSeconds < frames / (double)Rate + 30)
            {
                tick++;
                // Each step is scheduled from the start and not from the previous step, so a late
                // one does not push back the rest: tick 60 is due at 1.0 s whatever came before.
                double next = tick / 60.0;
                while (watch.Elapsed.TotalSeconds < next) Thread.Sleep(1);
                double now = watch.Elapsed.TotalSeconds;
                // The clock moves by the time really passed, not by a fixed 1/60 s, so a late
                // wake-up reaches the player as a longer step.
                clock.Advance(now - last);
                last = now;
                var before = player.Stats;
                engine.Step();
                var after = player.Stats;
                // At 60 steps a second a movie of 30 has a new frame on about every second step;
                // the others are left out, as they would pull the median down.
                if (after.FramesShown > before.FramesShown) perShown.Add((after.MainThreadSeconds - before.MainThreadSeconds) * 1e6);
            }
            var stats = player.Stats;
            // The first frame was shown before the counts started.
            return (stats with { FramesShown = stats.FramesShown + 1 }, Median(perShown));
        }
        finally { engine.Shutdown(); }
    }

    private static List<double> Seeks(string url, double seconds)
    {
        var (engine, _, player) = NewPlayer(url);
        try
        {
            player.Play();
            Until(engine, () => player.Frame == 0);
            player.Pause();
            var times = new List<double>();
            // The order mixes jumps forward and back, and targets at or beyond the movie's end are
            // skipped.
            foreach (double at in new[] { 10.0, 40, 20, 50, 30 }.Where(t => t < seconds))
            {
                player.Seek(at);
                // The player is paused, so it stays on the target once there and an exact match
                // can be awaited: 10 s × 30 is frame 300.
                long frame = (long)(at * Rate);
                Until(engine, () => player.Frame == frame);
                times.Add(player.Stats.SeekToFirstFrame ?? double.NaN);
            }
            return times;
        }
        finally { engine.Shutdown(); }
    }

    /// <summary>
    /// Times 300 copies of one frame between two arrays and takes the median of the last 280; the
    /// first 20 are warm-up, when code and memory are still cold.
    /// </summary>
    private static double PlainCopyMicros()
    {
        var from = new byte[Width * Height * 4];
        var to = new byte[from.Length];
        Random.Shared.NextBytes(from);
        var runs = new List<double>();
        for (int i = 0; i < 300; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            from.AsSpan().CopyTo(to);
            runs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000);
        }
        return Median(runs.Skip(20).ToList());
    }

    /// <summary>
    /// For an even count this takes the upper of the two middle values: 1, 2, 3, 4 gives 3. An
    /// empty list gives NaN, which fails every "at most" goal. Being a member of this class, it is
    /// found before any Median brought in by the static using.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }

    /// <summary>
    /// Returns the system's load averages, not its uptime. Where /proc does not exist, the missing
    /// file raises a kind of IOException and the answer is "unknown".
    /// </summary>
    private static string Uptime()
    {
        try { return File.ReadAllText("/proc/loadavg").Trim(); } catch (IOException) { return "unknown"; }
    }
}
