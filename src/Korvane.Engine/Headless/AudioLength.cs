using Korvane.Engine.Audio;

namespace Korvane.Engine.Headless;

/// <summary>Reads the play length of a sound file from its header.</summary>
public static class AudioLength
{
    /// <summary>Seconds of sound in a WAV or Ogg Vorbis file; 0 when the form is unknown or broken.</summary>
    public static double Read(string filePath)
    {
        try
        {
            return SoundFile.Read(File.ReadAllBytes(filePath)).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { return 0; }
    }
}
