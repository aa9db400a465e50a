using Korvane.Engine.Audio;
using Korvane.Engine.Platform;

namespace Korvane.Engine.UI;

/// <summary>
/// A touchable object's sound: its clip plays once at <see cref="Volume"/> on the event its trigger names, or
/// only when told (<see cref="PlaySoundTrigger.Custom"/>), through an audio source on the object.
/// </summary>
public sealed class PlaySound : Behaviour
{
    /// <summary>The sound played (nothing without one).</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>The volume, 0 to 1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>The event it plays on.</summary>
    public PlaySoundTrigger TriggerOn { get; set; } = PlaySoundTrigger.OnClick;

    internal void Trigger(PlaySoundTrigger what)
    {
        if (Enabled && what == TriggerOn && TriggerOn != PlaySoundTrigger.Custom) Play();
    }

    /// <summary>Plays the clip once at its volume.</summary>
    public void Play() => Play(Volume);

    /// <summary>Plays the clip once at a volume (0 or less plays nothing).</summary>
    public void Play(float volume)
    {
        if (Clip is null || !IsAlive || volume <= 0) return;
        var source = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        source.PlayOneShot(Clip, volume);
    }
}
