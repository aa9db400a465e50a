namespace Korvane.Engine.Video;

/// <summary>
/// The two programs a movie is read with: ffprobe tells its streams, ffmpeg decodes them. Both are found on a
/// search path (the process's PATH unless one is given), by full path, so that a child process never goes through
/// a shell or a lookup of its own.
/// </summary>
public sealed record VideoTools(string Ffmpeg, string Ffprobe)
{
    /// <summary>The decoder's program name.</summary>
    public const string FfmpegName = "ffmpeg";

    /// <summary>The prober's program name.</summary>
    public const string FfprobeName = "ffprobe";

    /// <summary>
    /// Finds both programs on the search path (folders split by ':'; null: the process's PATH). Answers null, with
    /// the reason in <paramref name="whyNot"/>, when either is missing.
    /// </summary>
    public static VideoTools? Find(string? searchPath, out string? whyNot)
    {
        searchPath ??= Environment.GetEnvironmentVariable("PATH") ?? "";
        string? ffmpeg = FindOne(searchPath, FfmpegName), ffprobe = FindOne(searchPath, FfprobeName);
        if (ffmpeg is not null && ffprobe is not null)
        {
            whyNot = null;
            return new VideoTools(ffmpeg, ffprobe);
        }
        string missing = ffmpeg is null && ffprobe is null ? "ffmpeg and ffprobe are" : (ffmpeg is null ? FfmpegName : FfprobeName) + " is";
        whyNot = $"{missing} not on the search path (the Debian package ffmpeg installs them)";
        return null;
    }

    private static string? FindOne(string searchPath, string name)
    {
        foreach (string dir in searchPath.Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            // Only rooted folders: a relative entry would make the program depend on the working folder.
            if (!Path.IsPathRooted(dir)) continue;
            string file = Path.Combine(dir, name);
            try
            {
                if (File.Exists(file) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(file) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0))
                    return file;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }
}
