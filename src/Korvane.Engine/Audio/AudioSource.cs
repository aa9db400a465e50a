using Korvane.Engine.Platform;

namespace Korvane.Engine.Audio;

/// <summary>
/// Plays a clip through the engine's audio back end: volume, mute and pitch apply to the playing sound and its
/// one-shots at once. Each one-shot is a voice of its own beside the clip. Switching the source off or destroying
/// it stops it and closes the raw streams opened through it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private PlayingSound? _playing;
    private readonly List<PlayingSound> _shots = new();
    private readonly List<PcmStream> _streams = new();
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _mute;

    /// <summary>The clip that <see cref="Play"/> plays.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Volume, 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Pitch factor (1: as recorded), held between <see cref="PlayingSound.MinPitch"/> and <see cref="PlayingSound.MaxPitch"/>.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = PlayingSound.ClampPitch(value);
            if (!IsAlive) return;
            var audio = Engine.Platform.Audio;
            if (_playing is { IsPlaying: true } p) audio.SetPitch(p, _pitch);
            foreach (var s in _shots) if (s.IsPlaying) audio.SetPitch(s, _pitch);
        }
    }

    /// <summary>Whether <see cref="Play"/> starts the clip over at its end.</summary>
    public bool Loop { get; set; }

    /// <summary>Whether the clip starts by itself when the source is created.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Whether the clip started by <see cref="Play"/> or a one-shot is still playing.</summary>
    public bool IsPlaying => _playing is { IsPlaying: true } || _shots.Exists(static s => s.IsPlaying);

    /// <summary>The play clock of the clip started by <see cref="Play"/>, in seconds of the clip (0 when it does not play).</summary>
    public double PlayTime => _playing is { IsPlaying: true } p ? p.Position : 0;

    /// <summary>Starts the clip from its beginning (stopping it first when it plays); nothing without a clip or on a source that is switched off.</summary>
    public void Play()
    {
        StopMain();
        if (Clip is null || !IsActiveAndEnabled) return;
        _playing = Engine.Platform.Audio.Play(Clip, EffectiveVolume, Loop, _pitch);
    }

    /// <summary>
    /// Plays a clip once as a voice of its own beside whatever the source plays (the source's clip when none is
    /// given); nothing on a source that is switched off.
    /// </summary>
    public void PlayOneShot(AudioClip? clip = null, float volumeScale = 1f)
    {
        clip ??= Clip;
        if (clip is null || !IsActiveAndEnabled) return;
        _shots.RemoveAll(static s => !s.IsPlaying);
        var shot = Engine.Platform.Audio.Play(clip, EffectiveVolume * Math.Clamp(volumeScale, 0f, 1f), false, _pitch);
        if (shot.IsPlaying) _shots.Add(shot);
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var s in _shots) if (s.IsPlaying) Engine.Platform.Audio.Stop(s);
        _shots.Clear();
    }

    /// <summary>
    /// Opens a raw stream (<see cref="IAudioBackend.OpenStream"/>) that plays through this source: it follows the
    /// source's volume and mute and closes when the source is switched off or destroyed.
    /// </summary>
    public PcmStream OpenStream(int sampleRate, int channels, int bufferFrames)
    {
        if (!IsActiveAndEnabled) throw new InvalidOperationException("a raw stream needs a live, enabled audio source");
        _streams.RemoveAll(static s => s.IsClosed);
        var stream = Engine.Platform.Audio.OpenStream(sampleRate, channels, bufferFrames);
        stream.Volume = EffectiveVolume;
        _streams.Add(stream);
        return stream;
    }

    private float EffectiveVolume => _mute ? 0f : _volume;

    private void StopMain()
    {
        if (_playing is { IsPlaying: true } p) Engine.Platform.Audio.Stop(p);
        _playing = null;
    }

    private void ApplyVolume()
    {
        foreach (var s in _streams) s.Volume = EffectiveVolume;
        if (!IsAlive) return;
        var audio = Engine.Platform.Audio;
        if (_playing is { IsPlaying: true } p) audio.SetVolume(p, EffectiveVolume);
        foreach (var s in _shots) if (s.IsPlaying) audio.SetVolume(s, EffectiveVolume);
    }

    /// <inheritdoc />
    protected internal override void OnCreate()
    {
        if (PlayOnAwake) Play();
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        Stop();
        foreach (var s in _streams) s.Dispose();
        _streams.Clear();
    }
}
