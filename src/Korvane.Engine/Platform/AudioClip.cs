using Korvane.Engine.Audio;

namespace Korvane.Engine.Platform;

/// <summary>
/// A loaded sound: its name, its length in seconds, and what the back end keeps for it. A clip made from the
/// bytes of a sound file (<see cref="FromBytes"/>, as bundles load them) keeps the file itself; the audio back
/// end decodes it on the engine's thread when it first plays.
/// </summary>
public sealed class AudioClip
{
    /// <summary>A clip of a name and length, with what the back end keeps for it.</summary>
    public AudioClip(string name, double length, object? handle = null)
    {
        Name = name;
        Length = length;
        Handle = handle;
        LoadedObjects.Register(this);
    }

    /// <summary>The clip's name (its file name without extension).</summary>
    public string Name { get; }

    /// <summary>Its length in seconds (0 when unknown).</summary>
    public double Length { get; }

    /// <summary>The back end's own data for the clip.</summary>
    public object? Handle { get; }

    /// <summary>The sound file a clip made from bytes keeps (null for clips a back end loaded itself).</summary>
    public byte[]? Data { get; private init; }

    /// <summary>The file type of <see cref="Data"/> (".wav", ".ogg"), or null.</summary>
    public string? FileType { get; private init; }

    /// <summary>
    /// A clip over the bytes of a WAV or Ogg Vorbis file, its length read from the header; an
    /// <see cref="InvalidDataException"/> names what is wrong with bytes that are no such file. Safe on any thread.
    /// </summary>
    public static AudioClip FromBytes(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var (fileType, length) = SoundFile.Read(data);
        return new AudioClip(name, length) { Data = data, FileType = fileType };
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
