namespace Korvane.Engine.Skeleton2D;

/// <summary>One animation set or queued on a track: what plays, whether it loops, and how far it has played.</summary>
public sealed class TrackEntry
{
    private float _trackTime;

    internal TrackEntry(AnimationData animation, int trackIndex, bool loop, float delay)
    {
        Animation = animation;
        TrackIndex = trackIndex;
        Loop = loop;
        Delay = delay > 0f && float.IsFinite(delay) ? delay : 0f;
    }

    /// <summary>The animation.</summary>
    public AnimationData Animation { get; }

    /// <summary>The track it is on.</summary>
    public int TrackIndex { get; }

    /// <summary>Whether it starts over at each end.</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds it still waits before it starts playing (queued entries).</summary>
    public float Delay { get; internal set; }

    /// <summary>
    /// Seconds it has played. Writing it moves the play there: a loop counts its ends from there on, a single play
    /// not yet at its end completes when the time reaches it.
    /// </summary>
    public float TrackTime
    {
        get => _trackTime;
        set
        {
            _trackTime = float.IsFinite(value) && value > 0f ? value : 0f;
            float length = Animation.Length;
            Ends = Loop && length > 0f ? (long)(_trackTime / length) : 0;
            Completed = false;
        }
    }

    /// <summary>The entry queued after it, or null.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>The entry it followed, held on its last pose while this one still waits (null once it plays).</summary>
    internal TrackEntry? Previous { get; set; }

    /// <summary>Loop ends already reported.</summary>
    internal long Ends { get; set; }

    /// <summary>Whether a single play already reported its end.</summary>
    internal bool Completed { get; set; }

    internal void Advance(float seconds) => _trackTime += seconds;

    /// <summary>The time to sample: wrapped for a loop, held at the end for a single play.</summary>
    internal float SampleTime
    {
        get
        {
            float length = Animation.Length;
            if (length <= 0f) return 0f;
            return Loop ? _trackTime % length : Math.Min(_trackTime, length);
        }
    }
}
