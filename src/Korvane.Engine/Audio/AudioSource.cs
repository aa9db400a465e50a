using Korvane.Engine.Platform;

namespace Korvane.Engine.Audio;

/// <summary>
/// Plays a clip through the engine's audio back end: volume, loop and mute apply to the playing sound at once;
/// the pitch is kept for the back ends that can change it. Switching the source off or destroying it stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private PlayingSound? _playing;
    private readonly List<PlayingSound> _shots = new();
    private float _volume = 1f;
    private bool _mute;

    /// <summary>The clip that <see cref="Play"/> plays.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Volume, 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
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

    /// <summary>Pitch factor (1: as recorded).</summary>
    public float Pitch { get; set; } = 1f;

    /// <summary>Whether <see cref="Play"/> starts the clip over at its end.</summary>
    public bool Loop { get; set; }

    /// <summary>Whether the clip starts by itself when the source is created.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Whether the clip started by <see cref="Play"/> is still playing.</summary>
    public bool IsPlaying => _playing is { IsPlaying: true };

    /// <summary>Starts the clip from its beginning (stopping it first when it plays); nothing without a clip.</summary>
    public void Play()
    {
        StopMain();
        if (Clip is null || !IsAlive) return;
        _playing = Engine.Platform.Audio.Play(Clip, EffectiveVolume, Loop);
    }

    /// <summary>Plays a clip once beside whatever the source plays (the source's clip when none is given).</summary>
    public void PlayOneShot(AudioClip? clip = null, float volumeScale = 1f)
    {
        clip ??= Clip;
        if (clip is null || !IsAlive) return;
        _shots.RemoveAll(static s => !s.IsPlaying);
        _shots.Add(Engine.Platform.Audio.Play(clip, EffectiveVolume * Math.Clamp(volumeScale, 0f, 1f), false));
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var s in _shots) if (s.IsPlaying) Engine.Platform.Audio.Stop(s);
        _shots.Clear();
    }

    private float EffectiveVolume => _mute ? 0f : _volume;

    private void StopMain()
    {
        if (_playing is { IsPlaying: true } p) Engine.Platform.Audio.Stop(p);
        _playing = null;
    }

    private void ApplyVolume()
    {
        if (!IsAlive) return;
        if (_playing is { IsPlaying: true } p) Engine.Platform.Audio.SetVolume(p, EffectiveVolume);
        foreach (var s in _shots) if (s.IsPlaying) Engine.Platform.Audio.SetVolume(s, EffectiveVolume);
    }

    /// <inheritdoc />
    protected internal override void OnCreate()
    {
        if (PlayOnAwake) Play();
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => Stop();
}
