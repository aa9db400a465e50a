namespace Korvane.Engine.Platform;

/// <summary>
/// A sound started by an audio back end; it ends when its clip has played through (unless it loops) or is stopped.
/// Its play clock reads the back end's <see cref="SoundClock"/>: nothing is stepped per sound and frame.
/// </summary>
public sealed class PlayingSound(AudioClip clip, double startedAt, bool loop, object? handle = null, SoundClock? clock = null)
{
    /// <summary>The lowest pitch a sound plays at: a pitch of 0 would stop its clock for ever.</summary>
    public const float MinPitch = 1 / 64f;

    /// <summary>The highest pitch a sound plays at.</summary>
    public const float MaxPitch = 4f;

    // A microsecond of play short of the end counts as the end: a clock summed from frame times falls just below it.
    private const double EndSlack = 1e-6;

    private double _anchorTime = startedAt;
    private double _anchorPosition;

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

    /// <summary>The back end's own data for the sound.</summary>
    public object? Handle { get; } = handle;

    private double Now => clock?.Now ?? StartedAt;

    /// <summary>The play clock: seconds of the clip played so far (from its start again after each loop), as of the back end's last update.</summary>
    public double Position
    {
        get
        {
            double p = _anchorPosition + Math.Max(0, Now - _anchorTime) * Pitch;
            if (!Loop) return Math.Min(p, Clip.Length);
            return Clip.Length > 0 ? p % Clip.Length : 0;
        }
    }

    /// <summary>The real time at which a sound that does not loop reaches the end of its clip (infinity for a looping one).</summary>
    public double EndsAt => Loop ? double.PositiveInfinity : _anchorTime + (Clip.Length - _anchorPosition - EndSlack) / Pitch;

    /// <summary>Marks the sound as ended (for back ends).</summary>
    public void MarkEnded() => IsPlaying = false;

    /// <summary>Sets the stored volume (for back ends).</summary>
    public void SetVolumeValue(float volume) => Volume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    /// <summary>Sets the stored pitch, held within its bounds; the play clock runs at it from the clock's present time on (for back ends).</summary>
    public void SetPitchValue(float pitch)
    {
        _anchorPosition = Position;
        _anchorTime = Math.Max(Now, _anchorTime);
        Pitch = ClampPitch(pitch);
    }

    /// <summary>A pitch held within <see cref="MinPitch"/> and <see cref="MaxPitch"/> (1 for a pitch that is no number).</summary>
    public static float ClampPitch(float pitch) => float.IsNaN(pitch) ? 1f : Math.Clamp(pitch, MinPitch, MaxPitch);
}
