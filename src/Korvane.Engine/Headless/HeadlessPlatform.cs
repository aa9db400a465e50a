using Korvane.Engine.Platform;

namespace Korvane.Engine.Headless;

/// <summary>The headless back ends: draws recorded as a list, scripted input, a null audio device, a window of fixed size.</summary>
public static class HeadlessPlatform
{
    /// <summary>The platform name in the platform table.</summary>
    public const string Name = "headless";

    /// <summary>Makes a headless platform with a screen of the given size.</summary>
#pragma warning disable CA2000 // the platform owns its back ends; the engine's shut-down disposes the audio
    public static Platform.Platform Create(int width = 1280, int height = 720) =>
        new(Name, new HeadlessWindow(width, height), new RecordingRenderBackend(width, height), new ScriptedInput(), new NullAudioBackend());
#pragma warning restore CA2000
}
