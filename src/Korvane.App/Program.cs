using System.Runtime;
using System.Runtime.InteropServices;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.Headless;
using Korvane.Engine.Input;
using Korvane.Engine.Native;
using Korvane.Engine.Platform;
using Korvane.Engine.Raylib;
using Korvane.Engine.Web;
using Korvane.Native.Desktop;
using Korvane.WebView.Desktop;

namespace Korvane.App;

/// <summary>The executable: reads the command line, picks the back ends, loads the boot scene and runs the frame loop.</summary>
public static class Program
{
    /// <summary>Exit code for a command line that is not understood.</summary>
    public const int ExitUsage = 2;

    /// <summary>Exit code when no back end can run here (no display without --headless).</summary>
    public const int ExitNoPlatform = 3;

    /// <summary>Exit code when another program runs on the same persistent storage folder.</summary>
    public const int ExitDataFolderInUse = 4;

    /// <summary>Exit code when the demo scene of <c>--scene</c> cannot start.</summary>
    public const int ExitSceneFailed = 5;

    /// <summary>Exit code when the input script of <c>--input</c> fails (a step that never came within its time).</summary>
    public const int ExitInputScriptFailed = InputScriptPlayer.FailedExitCode;

    private static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine("Korvane: " + error);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return ExitUsage;
        }
        // The folder is resolved once, here: everything after reads it from the options (the engine, then
        // PathHelper.PersistentPath, which is the client's one reader of it).
        string dataDir = options.ResolveDataDirectory();
        options = options with { DataDir = dataDir };
#pragma warning disable CA2000 // the using block right below releases it; the refusal road has none
        if (!TakeDataFolder(dataDir, out DataFolderLock? folderLock)) return ExitDataFolderInUse;
#pragma warning restore CA2000
        using (folderLock)
        {
            StartupWarmup.Start();
            StartJitProfile(dataDir);
            int code = Run(options);
            DesktopWebView.AwaitClosedBrowsers(TimeSpan.FromSeconds(4));
            return code;
        }
    }

    // The lock comes before anything writes to the folder (the start-up profile included). A folder where no
    // lock file can be made runs without one, as before: the run meets that folder's trouble on its own road.
    private static bool TakeDataFolder(string dataDir, out DataFolderLock? folderLock)
    {
        try
        {
            folderLock = DataFolderLock.TryTake(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Korvane: no lock on the data folder {dataDir} ({e.Message}); going on without one.");
            folderLock = null;
            return true;
        }
        if (folderLock is not null) return true;
        Console.Error.WriteLine($"Korvane: the data folder {dataDir} is in use by another Korvane program.");
        Console.Error.WriteLine("Close that one first, or start this one with another --data-dir.");
        return false;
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

    /// <summary>
    /// The native side, chosen here beside the platform table: on the desktop, the stand-in of the phone's side for
    /// the channel the client configures, its settings read from the persistent storage.
    /// </summary>
    public static void InstallNativeSide(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        DesktopNativeSide.OfferTo(NativeBridge.For(engine));
    }

    /// <summary>
    /// The web view, chosen here beside the platform table: in a window, the desktop's browser view laid over the
    /// game; headless (or without the browser) the recording stand-in stays, and the log says why.
    /// </summary>
    public static void InstallWebView(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var web = WebViewPlatform.For(engine);
        if (engine.Platform.Name == HeadlessPlatform.Name) return;
        if (!DesktopWebView.OfferTo(web, out string? whyNot))
            engine.Log.Info("Web view: the recording stand-in stands in for the desktop view (" + whyNot + ").");
    }

    /// <summary>The name of the boot scene in the built-in resources ("Scenes/boot").</summary>
    public const string BootScene = "boot";

    /// <summary>
    /// Installs the native side, makes the component types of the engine and the client known to scenes and
    /// templates, then loads the boot scene, whose <c>Main</c> starts the client on the first frame. False (and an
    /// error in the log) when the built-in resources have no boot scene.
    /// </summary>
    public static bool Boot(GameEngine engine)
    {
        Prepare(engine);
        return engine.LoadScene(BootScene) is not null;
    }

    // What every start needs before its first scene: the stand-ins chosen beside the platform table and the
    // component types that scenes and templates name.
    private static void Prepare(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        InstallNativeSide(engine);
        InstallWebView(engine);
        RegisterComponentTypes();
    }

    /// <summary>Makes the component types of the engine, the client and the program known to scenes and templates.</summary>
    public static void RegisterComponentTypes()
    {
        ComponentTypes.RegisterAssembly(typeof(GameEngine).Assembly);
        ComponentTypes.RegisterAssembly(typeof(Korvane.Client.Frame.Main).Assembly);
        ComponentTypes.RegisterAssembly(typeof(BootText).Assembly);
        // Cutscene files name the client's track and command classes.
        Korvane.Engine.Timeline.TimelineKinds.RegisterAssembly(typeof(Korvane.Client.Frame.Main).Assembly);
    }

    /// <summary>The built-in resources folder beside the executable.</summary>
    public static string BuiltinRoot => Path.Combine(AppContext.BaseDirectory, "content", "builtin");

    /// <summary>Runs the program with parsed options; answers the exit code.</summary>
    public static int Run(LaunchOptions options)
    {
        if (options.Scene is { } sceneName && SceneDemo.KnownScenes(BuiltinRoot) is var known && !known.Contains(sceneName))
        {
            Console.Error.WriteLine("Korvane: " + SceneDemo.UnknownSceneMessage(sceneName, known));
            return ExitUsage;
        }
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
        InputScriptPlayer? script = null;
        if (options.InputScriptPath is { } scriptPath)
        {
            if (ReadInputScript(scriptPath) is not { } commands)
            {
                platform.Window.Close();
                return ExitUsage;
            }
            (platform, script) = InputScriptPlayer.Install(platform, commands);
        }
        string dataDir = options.ResolveDataDirectory();
        Directory.CreateDirectory(dataDir);
        var engine = new GameEngine(new EngineOptions { Platform = platform, DataDirectory = dataDir, Launch = options });
        script?.Attach(engine);
        engine.TargetFrameRate = 60;
        if (options.TouchMouse) engine.Input.IsMobilePlatform = true;
        // The second finger, still fingers and the focus key by hand (the README's keys).
        engine.Input.HandInput = true;

        // Ctrl+C, Ctrl+\ and a termination request end the frame loop; the engine then shuts down as usual.
        void Quit(PosixSignalContext signal) { signal.Cancel = true; engine.Quit(); }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
        using var quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, Quit);
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
        if (options.Scene is { } scene)
        {
            Prepare(engine);
            if (SceneDemo.Start(engine, scene) is { } why)
            {
                Console.Error.WriteLine("Korvane: " + why);
                engine.Shutdown();
                return ExitSceneFailed;
            }
        }
        else if (!Boot(engine))
        {
            engine.Log.Error("The boot scene is missing from the built-in resources (" + engine.Resources.Root + "); showing the boot text alone.");
            new SceneObject("BootText").AddComponent<BootText>();
        }
        engine.Log.Info($"Korvane started on the {platform.Name} back end; persistent storage in {dataDir}.");
        EngineHost.Run(engine, options.Frames, options.ScreenshotPath);
        if (script is { Failure: { } failure }) Console.Error.WriteLine("Korvane: " + failure);
        return script?.ExitCode ?? 0;
    }

    // The script's commands, or null with the reason on the error stream.
    private static IReadOnlyList<InputCommand>? ReadInputScript(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Korvane: the input script {path} cannot be read: {e.Message}");
            return null;
        }
        var commands = InputScript.Parse(text, out string? error);
        if (commands is null) Console.Error.WriteLine($"Korvane: {path}: {error}");
        return commands;
    }
}
