using Korvane.Engine.Audio;
using Korvane.Engine.Platform;

namespace Korvane.Engine.Headless;

/// <summary>
/// An audio device that makes no sound but keeps play clocks: a sound's clock runs with real time at its pitch and
/// the sound ends when the clock reaches its clip's length (looping sounds play until stopped); a raw stream plays
/// the frames queued at its rate. Clip lengths are read from WAV and Ogg headers.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly List<PlayingSound> _playing = new();
    private readonly List<PcmStream> _streams = new();
    private readonly SoundClock _clock = new();
    // The earliest time a playing sound may end: frames before it check nothing per sound.
    private double _nextEnd = double.PositiveInfinity;

    /// <inheritdoc />
    public bool HasDevice => false;

    /// <summary>The sounds playing now.</summary>
    public IReadOnlyList<PlayingSound> Playing => _playing;

    /// <summary>The raw streams open now.</summary>
    public IReadOnlyList<PcmStream> Streams => _streams;

    /// <inheritdoc />
    public AudioClip? LoadClip(string filePath)
    {
        if (!File.Exists(filePath)) return null;
        double length = AudioLength.Read(filePath);
        return new AudioClip(Path.GetFileNameWithoutExtension(filePath), length);
    }

    /// <inheritdoc />
    public PlayingSound Play(AudioClip clip, float volume, bool loop, float pitch)
    {
        var s = new PlayingSound(clip, _clock.Now, loop, clock: _clock);
        s.SetVolumeValue(volume);
        s.SetPitchValue(pitch);
        if (!loop && clip.Length <= 0) s.MarkEnded();
        else
        {
            _playing.Add(s);
            _nextEnd = Math.Min(_nextEnd, s.EndsAt);
        }
        return s;
    }

    /// <summary>Starts playing a clip at its recorded pitch.</summary>
    public PlayingSound Play(AudioClip clip, float volume, bool loop) => Play(clip, volume, loop, 1f);

    /// <inheritdoc />
    public void Stop(PlayingSound sound)
    {
        sound.MarkEnded();
        _playing.Remove(sound);
    }

    /// <inheritdoc />
    public void SetVolume(PlayingSound sound, float volume) => sound.SetVolumeValue(volume);

    /// <inheritdoc />
    public void SetPitch(PlayingSound sound, float pitch)
    {
        sound.SetPitchValue(pitch);
        if (sound.IsPlaying) _nextEnd = Math.Min(_nextEnd, sound.EndsAt);
    }

    /// <inheritdoc />
    public void UnloadData(AudioClip clip)
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_playing[i].Clip, clip)) Stop(_playing[i]);
    }

    /// <inheritdoc />
    public void Unload(AudioClip clip) => UnloadData(clip);

    /// <inheritdoc />
    public PcmStream OpenStream(int sampleRate, int channels, int bufferFrames)
    {
        var stream = new PcmStream(sampleRate, channels, bufferFrames, s => _streams.Remove(s));
        _streams.Add(stream);
        return stream;
    }

    /// <inheritdoc />
    public void Update(double realTime)
    {
        double delta = realTime - _clock.Now;
        if (delta <= 0) return;
        _clock.Now = realTime;
        if (realTime >= _nextEnd)
        {
            _nextEnd = double.PositiveInfinity;
            for (int i = _playing.Count - 1; i >= 0; i--)
            {
                var s = _playing[i];
                double end = s.EndsAt;
                if (realTime >= end) { s.MarkEnded(); _playing.RemoveAt(i); }
                else _nextEnd = Math.Min(_nextEnd, end);
            }
        }
        for (int i = 0; i < _streams.Count; i++) _streams[i].Skip(delta);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var s in _playing) s.MarkEnded();
        _playing.Clear();
        foreach (var stream in _streams.ToArray()) stream.Dispose();
    }
}
