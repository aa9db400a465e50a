using Korvane.Engine.Headless;
using Korvane.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvane.Engine.Raylib;

/// <summary>The window platform over raylib: window, 2D drawing with a CJK font, keys and mouse, and sound when a device exists.</summary>
public static class RaylibPlatform
{
    /// <summary>The platform name in the platform table.</summary>
    public const string Name = "window";

    /// <summary>Null when a window can be opened here, otherwise the reason (raylib crashes the process without a display).</summary>
    public static string? Probe()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "no display (DISPLAY is not set)";
        if (!OperatingSystem.IsLinux() || System.Runtime.InteropServices.RuntimeInformation.OSArchitecture != System.Runtime.InteropServices.Architecture.X64)
            return "the window back end ships for Linux x64 only";
        return null;
    }

    /// <summary>Size in pixels at which glyphs are rasterised (drawn text of other sizes is scaled from it).</summary>
    public const int FontBaseSize = 48;

    /// <summary>
    /// Opens the window and makes its back ends. The font is the CJK font found by <see cref="FontLocator"/> (a
    /// collection's first face); <paramref name="initialText"/> seeds its glyph set.
    /// </summary>
    public static Platform.Platform Create(int width = 1280, int height = 720, string title = "Korvane", string initialText = "", EngineLog? log = null)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Reading the font, rasterising its first glyphs onto pages in memory and starting the sound device need
        // no window: they run on other threads while the window opens on this one.
        var glyphs = new SideThread<GlyphFont>("Window font", () => new GlyphFont(FontFile.Load(FontLocator.Find(), FontBaseSize, initialText), FontBaseSize));
        // Without a sound card or sound server the native audio layer only prints pages of errors: it is not started.
        string? noSound = SoundOutput.Find();
        var sound = noSound is null ? new SideThread<RaylibAudio>("Sound device", RaylibAudio.TryOpen) : null;
        RaylibWindow window;
        try
        {
            window = new RaylibWindow(width, height, title);
        }
        catch
        {
            try { sound?.Join()?.Dispose(); } catch (Exception e) { log?.Warning("The sound device could not be closed: " + e.Message); }
            throw;
        }
        var font = glyphs.Join()!;
        if (font.Problem is { } problem) log?.Warning(problem);
#pragma warning disable CA2000 // the platform owns its back ends: the window's closing disposes the renderer, the engine's shut-down the audio
        var renderer = new RaylibRenderer(window, font);
        window.Closing += renderer.Dispose;
        var audio = ChooseAudio(sound?.Join(), noSound ?? "the sound device did not start", log);
#pragma warning restore CA2000
        var input = new RaylibInput(window);
        window.EventsRead += input.Gather;
        return new Platform.Platform(Name, window, renderer, input, audio);
    }

    /// <summary>The sound device when it opened, else the null device, which keeps the play clocks so that sounds still end.</summary>
    internal static IAudioBackend ChooseAudio(RaylibAudio? device, string whyNot, EngineLog? log)
    {
        if (device is not null) return device;
        log?.Info($"No sound: {whyNot}; sounds keep their time without being heard.");
        return new NullAudioBackend();
    }
}
