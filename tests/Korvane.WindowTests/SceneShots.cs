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

    /// <summary>
    /// A window engine on a fake clock for a cutscene demo scene: the engine's and the demo's component types and
    /// the cutscene kinds registered, the repository's built-in resources, a data folder below <paramref name="dir"/>.
    /// </summary>
    public static (GameEngine Engine, FakeClock Clock) CutsceneWindow(Type demo, string title, string dir)
    {
        Korvane.Engine.Data.ComponentTypes.RegisterAssembly(typeof(GameEngine).Assembly);
        Korvane.Engine.Data.ComponentTypes.RegisterAssembly(demo.Assembly);
        Korvane.Engine.Timeline.TimelineKinds.RegisterAssembly(typeof(Korvane.Client.Cutscene.TLBaseCommond).Assembly);
        var clock = new FakeClock();
        var engine = new GameEngine(new EngineOptions
        {
            Platform = Korvane.Engine.Raylib.RaylibPlatform.Create(1280, 720, title),
            Clock = clock,
            DataDirectory = Path.Combine(dir, "data"),
            BuiltinResourcesRoot = Builtin(),
        });
        return (engine, clock);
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
