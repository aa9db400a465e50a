using Korvane.Engine;
using Korvane.Engine.Video;

namespace Korvane.TestHarness;

/// <summary>
/// A tiny movie made once per test class by ffmpeg from its test sources, in a temporary folder: 2 s of 160 × 68
/// at 10 frames a second with a tone (every frame's picture differs).
/// </summary>
public sealed class MovieFixture : IDisposable
{
    public const double Seconds = 2;
    public const int Width = 160, Height = 68, FrameRate = 10;

    private readonly TempFolder _folder = new("korvane-movie-");

    public MovieFixture()
    {
        Tools = VideoTools.Find(null, out string? why) ?? throw new InvalidOperationException("the movie tests need ffmpeg: " + why);
        File = _folder["clip.mp4"];
        MovieMaker.Make(Tools, File, Seconds, Width, Height, FrameRate);
    }

    public VideoTools Tools { get; }

    /// <summary>The movie's full path.</summary>
    public string File { get; }

    /// <summary>The folder it lies in (tests may put more files there).</summary>
    public string Folder => _folder.Path;

    /// <summary>Its URL.</summary>
    public string Url => "file:" + File;

    /// <summary>A folder with neither ffmpeg nor ffprobe, for a search path that finds no decoder.</summary>
    public string EmptySearchPath => _folder.Path;

    /// <summary>
    /// Runs frames that do not move the clock until the condition holds (the decoder works in its own process);
    /// false after the guard time, so a hang fails the test instead of stalling the run.
    /// </summary>
    public static bool Pump(HeadlessHost host, Func<bool> condition, double guardSeconds = 20) => Pump(host.Frame, condition, guardSeconds);

    /// <summary>As <see cref="Pump(HeadlessHost, Func{bool}, double)"/>, with the host's own frame step.</summary>
    public static bool Pump(Action<double> frame, Func<bool> condition, double guardSeconds = 20)
    {
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (guard.Elapsed.TotalSeconds > guardSeconds) return false;
            frame(0);
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Whether a process of that id still runs (a reaped child no longer does).</summary>
    public static bool Running(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    public void Dispose() => _folder.Dispose();
}
