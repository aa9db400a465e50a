namespace Korvane.Engine.Platform;

/// <summary>A sound started by an audio back end; it ends when its clip has played through (unless it loops) or is stopped.</summary>
public sealed class PlayingSound(AudioClip clip, double startedAt, bool loop, object? handle = null)
{
    /// <summary>The lowest pitch a sound plays at: a pitch of 0 would stop its clock for ever.</summary>
    public const float MinPitch = 1 / 64f;

    /// <summary>The highest pitch a sound plays at.</summary>
    public const float MaxPitch = 4f;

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

    /// <summary>Its pitch: the speed at which the clip plays (1: as recorded), between <see cref="MinPitch"/> and <see cref="MaxPitch"/>.</summary>
    public float Pitch { get; private set; } = 1f;

    /// <summary>The play clock: seconds of the clip played so far (from its start again after each loop).</summary>
    public double Position { get; private set; }

    /// <summary>The back end's own data for the sound.</summary>
    public object? Handle { get; } = handle;

    private double _clockTime = startedAt;
    private double _anchorTime = startedAt;
    private double _anchorPosition;

    /// <summary>Marks the sound as ended (for back ends).</summary>
    public void MarkEnded() => IsPlaying = false;

    /// <summary>Sets the stored volume (for back ends).</summary>
    public void SetVolumeValue(float volume) => Volume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    /// <summary>Sets the stored pitch, held within its bounds; the play clock runs at it from the last clock time on (for back ends).</summary>
    public void SetPitchValue(float pitch)
    {
        _anchorPosition = Position;
        _anchorTime = _clockTime;
        Pitch = ClampPitch(pitch);
    }

    /// <summary>A pitch held within <see cref="MinPitch"/> and <see cref="MaxPitch"/> (1 for a pitch that is no number).</summary>
    public static float ClampPitch(float pitch) => float.IsNaN(pitch) ? 1f : Math.Clamp(pitch, MinPitch, MaxPitch);

    /// <summary>
    /// Moves the play clock to the real time <paramref name="realTime"/> (seconds since start-up) at the sound's pitch;
    /// answers true when a sound that does not loop has reached the end of its clip (for back ends).
    /// </summary>
    public bool Advance(double realTime)
    {
        if (!IsPlaying || realTime <= _clockTime) return false;
        _clockTime = realTime;
        // From an anchor rather than step by step, so that the clock does not gather rounding over many frames.
        Position = _anchorPosition + (realTime - _anchorTime) * Pitch;
        // A microsecond short of the end counts as the end: a clock summed from frame times falls just below it.
        if (Position < Clip.Length - 1e-6) return false;
        if (!Loop) { Position = Clip.Length; return true; }
        Position = Clip.Length > 0 ? Position % Clip.Length : 0;
        _anchorPosition = Position;
        _anchorTime = realTime;
        return false;
    }
}
