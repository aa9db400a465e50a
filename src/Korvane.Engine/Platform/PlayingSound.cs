namespace Korvane.Engine.Platform;

/// <summary>A sound started by an audio back end; it ends when its clip has played through (unless it loops) or is stopped.</summary>
public sealed class PlayingSound(AudioClip clip, double startedAt, bool loop, object? handle = null)
{
    /// <summary>The clip being played.</summary>
    public AudioClip Clip { get; } = clip;

    /// <summary>Real time (seconds since start-up) when it started.</summary>
    public double StartedAt { get; } = startedAt;

    /// <summary>Whether it starts over at the end.</summary>
    public bool Loop { get; } = loop;

    /// <summary>Whether it is still playing.</summary>
    public bool IsPlaying { get; internal set; } = true;

    /// <summary>Its volume, 0 to 1.</summary>
    public float Volume { get; internal set; } = 1f;

    /// <summary>The back end's own data for the sound.</summary>
    public object? Handle { get; } = handle;

    /// <summary>Marks the sound as ended (for back ends).</summary>
    public void MarkEnded() => IsPlaying = false;

    /// <summary>Sets the stored volume (for back ends).</summary>
    public void SetVolumeValue(float volume) => Volume = Math.Clamp(volume, 0f, 1f);
}
