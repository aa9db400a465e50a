using Korvane.Engine.Headless;
using Korvane.Engine.Platform;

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

    /// <summary>
    /// Opens the window and makes its back ends. The font is the CJK font found by <see cref="FontLocator"/> (a
    /// collection's first face); <paramref name="initialText"/> seeds its glyph set.
    /// </summary>
    public static Platform.Platform Create(int width = 1280, int height = 720, string title = "Korvane", string initialText = "", EngineLog? log = null)
    {
        var window = new RaylibWindow(width, height, title);
        byte[]? ttf = null;
        var fontFile = FontLocator.Find();
        if (fontFile is null) log?.Warning("No CJK font found (install fonts-wqy-microhei or set KORVANE_FONT); Chinese text will show as boxes.");
        else
        {
            try
            {
                var bytes = File.ReadAllBytes(fontFile);
                ttf = TrueTypeCollection.IsCollection(bytes) ? TrueTypeCollection.ExtractFace(bytes, 0) : bytes;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                log?.Warning($"The font '{fontFile}' cannot be read ({e.Message}); Chinese text will show as boxes.");
            }
        }
        var font = new GlyphFont(ttf, 48, initialText);
        var renderer = new RaylibRenderer(window, font);
        window.Closing += renderer.Dispose;
        IAudioBackend audio = (IAudioBackend?)RaylibAudio.TryOpen() ?? new NullAudioBackend();
        return new Platform.Platform(Name, window, renderer, new RaylibInput(window), audio);
    }
}
