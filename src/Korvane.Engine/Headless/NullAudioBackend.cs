using Korvane.Engine.Platform;

namespace Korvane.Engine.Headless;

/// <summary>
/// An audio device that makes no sound but keeps play clocks: a sound ends when its clip's length has passed
/// in real time (looping sounds play until stopped). Clip lengths are read from WAV and Ogg headers.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly List<PlayingSound> _playing = new();
    private double _now;

    /// <inheritdoc />
    public bool HasDevice => false;

    /// <summary>The sounds playing now.</summary>
    public IReadOnlyList<PlayingSound> Playing => _playing;

    /// <inheritdoc />
    public AudioClip? LoadClip(string filePath)
    {
        if (!File.Exists(filePath)) return null;
        double length = AudioLength.Read(filePath);
        return new AudioClip(Path.GetFileNameWithoutExtension(filePath), length);
    }

    /// <inheritdoc />
    public PlayingSound Play(AudioClip clip, float volume, bool loop)
    {
        var s = new PlayingSound(clip, _now, loop);
        s.SetVolumeValue(volume);
        if (!loop && clip.Length <= 0) s.MarkEnded();
        else _playing.Add(s);
        return s;
    }

    /// <inheritdoc />
    public void Stop(PlayingSound sound)
    {
        sound.MarkEnded();
        _playing.Remove(sound);
    }

    /// <inheritdoc />
    public void SetVolume(PlayingSound sound, float volume) => sound.SetVolumeValue(volume);

    /// <inheritdoc />
    public void Unload(AudioClip clip)
    {
        foreach (var s in _playing.Where(s => ReferenceEquals(s.Clip, clip)).ToArray()) Stop(s);
    }

    /// <inheritdoc />
    public void Update(double realTime)
    {
        _now = realTime;
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (!s.Loop && realTime - s.StartedAt >= s.Clip.Length) { s.MarkEnded(); _playing.RemoveAt(i); }
        }
    }

    /// <inheritdoc />
    public void Dispose() => _playing.Clear();
}
