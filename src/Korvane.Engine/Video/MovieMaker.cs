using System.Diagnostics;
using System.Globalization;

namespace Korvane.Engine.Video;

/// <summary>
/// Makes a movie from ffmpeg's own test sources, for the demo content, the tests and the benchmarks (no movie
/// file is kept with the sources): a test picture whose frames all differ and, optionally, a steady tone. A key
/// frame every second keeps whole-second seeks cheap; the output is the same bytes for the same settings.
/// </summary>
public static class MovieMaker
{
    /// <summary>Writes the movie (H.264 and AAC in MP4); an <see cref="InvalidDataException"/> says why when ffmpeg fails.</summary>
    public static void Make(VideoTools tools, string file, double seconds, int width, int height, int frameRate, int toneHz = 440)
    {
        ArgumentNullException.ThrowIfNull(tools);
        if (seconds <= 0 || width < 16 || height < 16 || frameRate <= 0) throw new ArgumentOutOfRangeException(nameof(seconds), "A movie needs a length, a size of at least 16 x 16 and a frame rate.");
        string dir = Path.GetDirectoryName(Path.GetFullPath(file))!;
        Directory.CreateDirectory(dir);
        string part = file + ".part.mp4";
        string s = seconds.ToString("0.###", CultureInfo.InvariantCulture);
        var args = new List<string>
        {
            "-nostdin", "-hide_banner", "-loglevel", "error", "-y",
            "-f", "lavfi", "-i", string.Create(CultureInfo.InvariantCulture, $"testsrc=size={width}x{height}:rate={frameRate}:duration={s}"),
        };
        if (toneHz > 0) args.AddRange(["-f", "lavfi", "-i", string.Create(CultureInfo.InvariantCulture, $"sine=frequency={toneHz}:sample_rate=48000:duration={s}")]);
        args.AddRange(["-map", "0:v"]);
        if (toneHz > 0) args.AddRange(["-map", "1:a", "-c:a", "aac", "-b:a", "96k", "-ac", "2"]);
        args.AddRange(["-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-g", frameRate.ToString(CultureInfo.InvariantCulture),
            "-threads", "1", "-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact", "-map_metadata", "-1",
            "-movflags", "+faststart", "-f", "mp4", part]);

        var errors = new ErrorText();
        using var process = MovieProcess.Child(tools.Ffmpeg, args, readOutput: false, errors);
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            File.Delete(part);
            throw new InvalidDataException($"ffmpeg could not make the movie {Path.GetFileName(file)}: {errors.FirstLine}");
        }
        File.Move(part, file, overwrite: true);
    }
}
