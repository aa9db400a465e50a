using System.Runtime;
using System.Runtime.InteropServices;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.Headless;
using Korvane.Engine.Platform;
using Korvane.Engine.Raylib;

namespace Korvane.App;

/// <summary>The executable: reads the command line, picks the back ends, loads the boot scene and runs the frame loop.</summary>
public static class Program
{
    /// <summary>Exit code for a command line that is not understood.</summary>
    public const int ExitUsage = 2;

    /// <summary>Exit code when no back end can run here (no display without --headless).</summary>
    public const int ExitNoPlatform = 3;

    private static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine("Korvane: " + error);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return ExitUsage;
        }
        StartupWarmup.Start();
        // The folder is resolved once, here: everything after reads it from the options (the engine, then
        // PathHelper.PersistentPath, which is the client's one reader of it).
        options = options with { DataDir = options.ResolveDataDirectory() };
        StartJitProfile(options.DataDir);
        return Run(options);
    }

    /// <summary>The name of the start-up profile that the runtime keeps in the persistent storage folder.</summary>
    public const string JitProfileName = "startup.jitprofile";

    /// <summary>
    /// Lets the runtime compile, on other cores, the methods that the last run compiled during start-up (it
    /// records them again for the next run). Without a usable folder or profile everything is compiled as usual.
    /// </summary>
    private static void StartJitProfile(string dataDir)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return;
        }
        ProfileOptimization.SetProfileRoot(dataDir);
        ProfileOptimization.StartProfile(JitProfileName);
    }

    /// <summary>The platform table: the window when there is a display, headless on request.</summary>
    public static PlatformTable Platforms(EngineLog? log = null) => new PlatformTable()
        .Add(RaylibPlatform.Name, static () => RaylibPlatform.Probe(), () => RaylibPlatform.Create(1280, 720, "Korvane", BootText.AllText, log))
        .Add(HeadlessPlatform.Name, static () => null, static () => HeadlessPlatform.Create());

    /// <summary>The name of the boot scene in the built-in resources ("Scenes/boot").</summary>
    public const string BootScene = "boot";

    /// <summary>
    /// Makes the component types of the engine and the client known to scenes and templates, then loads the boot
    /// scene, whose <c>Main</c> starts the client on the first frame. False (and an error in the log) when the
    /// built-in resources have no boot scene.
    /// </summary>
    public static bool Boot(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ComponentTypes.RegisterAssembly(typeof(GameEngine).Assembly);
        ComponentTypes.RegisterAssembly(typeof(Korvane.Client.Frame.Main).Assembly);
        ComponentTypes.RegisterAssembly(typeof(BootText).Assembly);
        return engine.LoadScene(BootScene) is not null;
    }

    /// <summary>Runs the program with parsed options; answers the exit code.</summary>
    public static int Run(LaunchOptions options)
    {
        var startupLog = new EngineLog();
        Platform? platform;
        string? reason;
        try
        {
            platform = Platforms(startupLog).Choose(options.Headless ? HeadlessPlatform.Name : RaylibPlatform.Name, out reason);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            platform = null;
            reason = e.Message;
        }
        if (platform is null)
        {
            Console.Error.WriteLine($"Korvane cannot open its window: {reason}.");
            Console.Error.WriteLine("Run it on a desktop session, under xvfb-run, or pass --headless.");
            return ExitNoPlatform;
        }
        string dataDir = options.ResolveDataDirectory();
        Directory.CreateDirectory(dataDir);
        var engine = new GameEngine(new EngineOptions { Platform = platform, DataDirectory = dataDir, Launch = options });
        engine.TargetFrameRate = 60;

        // Ctrl+C, Ctrl+\ and a termination request end the frame loop; the engine then shuts down as usual.
        void Quit(PosixSignalContext signal) { signal.Cancel = true; engine.Quit(); }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
        using var quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, Quit);
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
        if (!Boot(engine))
        {
            engine.Log.Error("The boot scene is missing from the built-in resources (" + engine.Resources.Root + "); showing the boot text alone.");
            new SceneObject("BootText").AddComponent<BootText>();
        }
        engine.Log.Info($"Korvane started on the {platform.Name} back end; persistent storage in {dataDir}.");
        EngineHost.Run(engine, options.Frames, options.ScreenshotPath);
        return 0;
    }
}
