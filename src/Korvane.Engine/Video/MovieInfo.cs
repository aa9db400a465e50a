using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Korvane.Engine.Video;

/// <summary>What a movie file holds, as ffprobe tells it: the picture's size and frame rate, the length, whether it has sound.</summary>
public sealed record MovieInfo(int Width, int Height, double FrameRate, double Length, bool HasAudio)
{
    /// <summary>How long ffprobe may take before the movie counts as unreadable.</summary>
    public static readonly TimeSpan ProbeTimeLimit = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Runs ffprobe on a file URL ("file:" and a full path) and reads its answer; an <see cref="InvalidDataException"/>
    /// says why the file is no playable movie. Runs on a worker thread (it waits for the child process).
    /// </summary>
    public static MovieInfo Probe(VideoTools tools, string fileUrl)
    {
        var error = new ErrorText();
        using var process = MovieProcess.Child(tools.Ffprobe, ["-v", "error", "-protocol_whitelist", "file", "-show_entries",
            "stream=codec_type,width,height,r_frame_rate,avg_frame_rate:format=duration", "-of", "json", fileUrl], readOutput: true, error);
        // Read as it comes, so that a file that never ends (a pipe put where the movie should be) meets the time limit.
        var json = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (json) json.Append(e.Data).Append('\n'); };
        process.BeginOutputReadLine();
        if (!process.WaitForExit(ProbeTimeLimit))
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit();
            throw new InvalidDataException("ffprobe took too long to read the movie");
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidDataException($"ffprobe cannot read the movie: {error.FirstLine}");
        lock (json) return Parse(json.ToString());
    }

    /// <summary>Reads ffprobe's JSON answer; an <see cref="InvalidDataException"/> names what is missing.</summary>
    public static MovieInfo Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            int width = 0, height = 0;
            double rate = 0;
            bool video = false, audio = false;
            if (root.TryGetProperty("streams", out var streams) && streams.ValueKind == JsonValueKind.Array)
            {
                foreach (var s in streams.EnumerateArray())
                {
                    string? kind = s.TryGetProperty("codec_type", out var k) ? k.GetString() : null;
                    if (kind == "audio") audio = true;
                    if (kind != "video" || video) continue;
                    video = true;
                    width = s.TryGetProperty("width", out var w) && w.TryGetInt32(out int wv) ? wv : 0;
                    height = s.TryGetProperty("height", out var h) && h.TryGetInt32(out int hv) ? hv : 0;
                    rate = Rate(s, "avg_frame_rate") is > 0 and var avg ? avg : Rate(s, "r_frame_rate");
                }
            }
            if (!video) throw new InvalidDataException("the file holds no picture stream");
            if (width <= 0 || height <= 0 || width > 8192 || height > 8192) throw new InvalidDataException($"the picture is {width} x {height}");
            if (!(rate > 0 && rate <= 240)) throw new InvalidDataException("the picture stream has no frame rate");
            double length = root.TryGetProperty("format", out var f) && f.TryGetProperty("duration", out var d) && d.GetString() is { } text
                && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double l) && l > 0 ? l : 0;
            return new MovieInfo(width, height, rate, length, audio);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("ffprobe's answer cannot be read: " + e.Message, e);
        }
    }

    // "30000/1001" or "30/1"; 0 when unknown ("0/0").
    private static double Rate(JsonElement stream, string name)
    {
        if (!stream.TryGetProperty(name, out var v) || v.GetString() is not { } text) return 0;
        int slash = text.IndexOf('/');
        if (slash < 0) return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double r) ? r : 0;
        return double.TryParse(text.AsSpan(0, slash), NumberStyles.Float, CultureInfo.InvariantCulture, out double n)
            && double.TryParse(text.AsSpan(slash + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double q) && q > 0 ? n / q : 0;
    }

}

/// <summary>The first lines a child process wrote to its error stream, kept for the message when it fails (any thread).</summary>
internal sealed class ErrorText
{
    private readonly List<string> _lines = new();

    public void Add(string? line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        lock (_lines) if (_lines.Count < 8) _lines.Add(line.Length > 300 ? line[..300] : line);
    }

    /// <summary>The first line, or a note that there was none.</summary>
    public string FirstLine
    {
        get { lock (_lines) return _lines.Count > 0 ? _lines[0].Trim() : "no reason given"; }
    }
}
