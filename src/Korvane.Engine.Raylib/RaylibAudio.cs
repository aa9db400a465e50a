using Korvane.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvane.Engine.Raylib;

/// <summary>
/// Sound through raylib's audio device. Each play uses its own alias of the clip, so one clip can sound several
/// times at once. Clips made from the bytes of a sound file are decoded into a device sound when they first play
/// (on the window's thread, like every raylib call) and kept until the clip is unloaded.
/// </summary>
public sealed class RaylibAudio : IAudioBackend
{
    private readonly List<PlayingSound> _playing = new();
    private readonly Dictionary<AudioClip, Sound?> _decoded = new(ReferenceEqualityComparer.Instance);
    private double _now;

    private RaylibAudio() { }

    /// <summary>
    /// Opens the audio device; null when there is none (the caller then uses the null device). It needs no window,
    /// so it may run on another thread while the window opens.
    /// </summary>
    public static RaylibAudio? TryOpen()
    {
        // Without a sound card or sound server the native audio layer only prints pages of errors: skip it.
        if (!HasSoundOutput()) return null;
        RL.InitAudioDevice();
        // A device that failed to start has been taken down again by raylib itself.
        return RL.IsAudioDeviceReady() ? new RaylibAudio() : null;
    }

    private static bool HasSoundOutput()
    {
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    /// <inheritdoc />
    public bool HasDevice => true;

    /// <inheritdoc />
    public AudioClip? LoadClip(string filePath)
    {
        if (!File.Exists(filePath)) return null;
        var sound = RL.LoadSound(filePath);
        if (sound.FrameCount == 0) return null;
        double length = sound.Stream.SampleRate > 0 ? sound.FrameCount / (double)sound.Stream.SampleRate : 0;
        return new AudioClip(Path.GetFileNameWithoutExtension(filePath), length, sound);
    }

    /// <inheritdoc />
    public PlayingSound Play(AudioClip clip, float volume, bool loop)
    {
        if (SoundOf(clip) is not Sound sound)
        {
            var silent = new PlayingSound(clip, _now, loop);
            silent.MarkEnded();
            return silent;
        }
        var alias = RL.LoadSoundAlias(sound);
        var s = new PlayingSound(clip, _now, loop, alias);
        s.SetVolumeValue(volume);
        RL.SetSoundVolume(alias, s.Volume);
        RL.PlaySound(alias);
        _playing.Add(s);
        return s;
    }

    /// <inheritdoc />
    public void Stop(PlayingSound sound)
    {
        if (!_playing.Remove(sound)) return;
        var alias = (Sound)sound.Handle!;
        RL.StopSound(alias);
        RL.UnloadSoundAlias(alias);
        sound.MarkEnded();
    }

    /// <inheritdoc />
    public void SetVolume(PlayingSound sound, float volume)
    {
        sound.SetVolumeValue(volume);
        if (sound.IsPlaying) RL.SetSoundVolume((Sound)sound.Handle!, sound.Volume);
    }

    /// <inheritdoc />
    public void Unload(AudioClip clip)
    {
        foreach (var s in _playing.Where(s => ReferenceEquals(s.Clip, clip)).ToArray()) Stop(s);
        if (clip.Handle is Sound sound) RL.UnloadSound(sound);
        if (_decoded.Remove(clip, out var decoded) && decoded is Sound d) RL.UnloadSound(d);
    }

    // The device sound of a clip: its own handle, or the sound decoded once from its file bytes (null when they
    // cannot be decoded, which is not tried again).
    private Sound? SoundOf(AudioClip clip)
    {
        if (clip.Handle is Sound own) return own;
        if (clip.Data is not { } data || clip.FileType is not { } type) return null;
        if (_decoded.TryGetValue(clip, out var known)) return known;
        Sound? made = null;
        var wave = RL.LoadWaveFromMemory(type, data);
        if (RL.IsWaveValid(wave))
        {
            var sound = RL.LoadSoundFromWave(wave);
            if (RL.IsSoundValid(sound)) made = sound;
        }
        RL.UnloadWave(wave);
        _decoded[clip] = made;
        return made;
    }

    /// <inheritdoc />
    public void Update(double realTime)
    {
        _now = realTime;
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            var alias = (Sound)s.Handle!;
            if (RL.IsSoundPlaying(alias)) continue;
            if (s.Loop) { RL.PlaySound(alias); continue; }
            _playing.RemoveAt(i);
            RL.UnloadSoundAlias(alias);
            s.MarkEnded();
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var s in _playing.ToArray()) Stop(s);
        foreach (var sound in _decoded.Values) if (sound is Sound d) RL.UnloadSound(d);
        _decoded.Clear();
        RL.CloseAudioDevice();
    }
}
