using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.WindowTests;

/// <summary>The two steps of every scene probe: a screenshot of the next frame, and the pixel a world point lands on.</summary>
internal static class SceneShots
{
    /// <summary>The repository's built-in resources folder, found above the test's folder.</summary>
    public static string Builtin()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Korvane.sln"))) return Path.Combine(dir.FullName, "content", "builtin");
        throw new InvalidOperationException("the repository is not above " + AppContext.BaseDirectory);
    }

    /// <summary>Asks for a screenshot, runs the frame that writes it to <paramref name="dir"/>/NAME.png, and reads it back.</summary>
    public static Screenshot Shot(GameEngine engine, string dir, string name)
    {
        string file = Path.Combine(dir, name + ".png");
        engine.RequestScreenshot(file);
        engine.Step();
        return new Screenshot(file);
    }

    /// <summary>The picture's pixel (from its top left) where the camera sees the world point.</summary>
    public static (int X, int Y) PixelOf(Camera camera, Screenshot shot, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return ((int)s.X, shot.Height - 1 - (int)s.Y);
    }
}
