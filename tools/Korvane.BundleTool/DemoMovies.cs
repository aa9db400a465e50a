using System.Text.Json;
using Korvane.Engine;
using Korvane.Engine.Video;

namespace Korvane.BundleTool;

/// <summary>
/// The demo movies: each recipe in the movie folder (a JSON file: the movie's path below the package's "GameRes",
/// its length, size, frame rate and tone) is made by ffmpeg from its own test sources into package/GameRes, so no
/// movie file is kept with the content. Without ffmpeg the movies are left out with a warning.
/// </summary>
public static class DemoMovies
{
    /// <summary>One recipe.</summary>
    public sealed record Recipe(string File, double Seconds, int Width, int Height, int FrameRate, int ToneHz);

    /// <summary>Makes every recipe's movie under <paramref name="outDir"/>/package/GameRes; answers how many were made.</summary>
    public static int Write(string moviesDir, string outDir, TextWriter warnings)
    {
        if (!Directory.Exists(moviesDir)) return 0;
        var recipes = Directory.EnumerateFiles(moviesDir, "*.json").Order(StringComparer.Ordinal).Select(Read).ToList();
        if (recipes.Count == 0) return 0;
        var tools = VideoTools.Find(null, out string? why);
        if (tools is null)
        {
            warnings.WriteLine($"warning: the demo movies are not made: {why}");
            return 0;
        }
        string root = Path.Combine(outDir, "package", ScriptTrees.PackageFolder);
        foreach (var r in recipes)
        {
            if (!FolderPaths.TryResolveInside(root, r.File, out string file))
                throw new BundleBuildException($"the movie path \"{r.File}\" leaves {ScriptTrees.PackageFolder}");
            try { MovieMaker.Make(tools, file, r.Seconds, r.Width, r.Height, r.FrameRate, r.ToneHz); }
            catch (InvalidDataException e) { throw new BundleBuildException(e.Message); }
        }
        return recipes.Count;
    }

    private static Recipe Read(string path)
    {
        try
        {
            var r = JsonSerializer.Deserialize<Recipe>(File.ReadAllText(path), new JsonSerializerOptions { PropertyNameCaseInsensitive = true });
            if (r is null || string.IsNullOrEmpty(r.File)) throw new BundleBuildException($"the movie recipe {Path.GetFileName(path)} names no file");
            return r;
        }
        catch (JsonException e)
        {
            throw new BundleBuildException($"the movie recipe {Path.GetFileName(path)} cannot be read: {e.Message}");
        }
    }
}
