namespace Korvane.Engine.Raylib;

/// <summary>Whether this machine has somewhere to send sound, asked before the audio device is started.</summary>
public static class SoundOutput
{
    /// <summary>The environment variable that switches the sound device off when it reads "null" (the tests set it).</summary>
    public const string Variable = "KORVANE_AUDIO";

    /// <summary>Null when sound can be played here, otherwise the reason why not.</summary>
    public static string? Find()
    {
        if (string.Equals(Environment.GetEnvironmentVariable(Variable), "null", StringComparison.OrdinalIgnoreCase))
            return $"sound is switched off ({Variable}=null)";
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return null;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return null;
        return "no sound card and no sound server";
    }
}
