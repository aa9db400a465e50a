namespace Korvane.Engine.Timeline;

/// <summary>
/// The clips of one track a frame has to visit, so that a frame touches the clips in play and those the time reaches
/// instead of testing every clip: the clips ordered by start, how many of those starts the time has reached, and the
/// list to visit in clip order (clips not quiet, clips that extrapolate, clips just reached).
/// It stands for one time and follows the time forward only. The graph visits every clip and seeds it again after
/// anything else: a jump back (a loop, a seek), a jump far ahead, a time written by a callback partway through the
/// track, a change to a clip's timing, an evaluation from a callback, a callback that throws.
/// </summary>
internal sealed class ClipCursor
{
    // More starts reached at once than this (a seek far ahead): one visit of every clip costs less than inserting them.
    private const int MaxReachedAtOnce = 16;

    private readonly TimelineClip[] _clips;
    private readonly TrackAsset _track;
    private readonly double[] _starts;
    private readonly int[] _byStart;
    private readonly bool[] _extrapolates;
    private readonly int[] _visit;
    private int _count;
    private int _reached;
    private double _time;
    private int _version;
    private bool _ordered;

    public ClipCursor(TrackAsset track, TimelineClip[] clips)
    {
        _track = track;
        _clips = clips;
        _starts = new double[clips.Length];
        _byStart = new int[clips.Length];
        _extrapolates = new bool[clips.Length];
        _visit = new int[clips.Length];
    }

    /// <summary>False until seeded, and from the moment the graph stops keeping it up to date.</summary>
    public bool Seeded { get; private set; }

    /// <summary>How many clips the list holds.</summary>
    public int Count => _count;

    /// <summary>The clip index at a place of the list.</summary>
    public int this[int at] => _visit[at];

    /// <summary>Drops it until the next seed.</summary>
    public void Drop() => Seeded = false;

    /// <summary>
    /// Moves it forward to <paramref name="time"/>, listing the clips whose start it reaches. False when it cannot
    /// stand for that time (not seeded, the time went back, the clips' timing changed, too many starts at once).
    /// </summary>
    public bool MoveTo(double time)
    {
        if (!Seeded || !(time >= _time) || _track.TimingVersion != _version) return false;
        int end = _reached;
        // A start that is not a number compares as reached: such a clip never plays, and is dropped at its visit.
        while (end < _starts.Length && !(_starts[end] > time))
            if (++end - _reached > MaxReachedAtOnce) return false;
        for (int k = _reached; k < end; k++) Insert(_byStart[k]);
        _reached = end;
        _time = time;
        return true;
    }

    /// <summary>
    /// Seeds it at <paramref name="time"/> right after every clip was visited at that time: the list becomes the clips
    /// not quiet and the clips that extrapolate.
    /// </summary>
    public void Seed(double time, TimelineGraph.ClipState[] states)
    {
        if (!_ordered || _track.TimingVersion != _version)
        {
            _version = _track.TimingVersion;
            _ordered = true;
            for (int i = 0; i < _clips.Length; i++)
            {
                var c = _clips[i];
                _starts[i] = c.Start;
                _byStart[i] = i;
                _extrapolates[i] = c.PreExtrapolation != ClipExtrapolation.None || c.PostExtrapolation != ClipExtrapolation.None;
            }
            Array.Sort(_starts, _byStart);
        }
        _reached = 0;
        while (_reached < _starts.Length && !(_starts[_reached] > time)) _reached++;
        _count = 0;
        for (int i = 0; i < _clips.Length; i++)
            if (!states[i].Quiet || _extrapolates[i]) _visit[_count++] = i;
        _time = time;
        Seeded = true;
    }

    /// <summary>
    /// Ends a visit of the list stopped at place <paramref name="at"/> (or run through: the count) with
    /// <paramref name="kept"/> places kept before it; the places from <paramref name="at"/> on stay listed.
    /// </summary>
    public void EndVisit(int kept, int at)
    {
        if (kept == at) return;
        Array.Copy(_visit, at, _visit, kept, _count - at);
        _count = kept + _count - at;
    }

    /// <summary>Whether a clip just visited stays listed: a clip that is quiet and does not extrapolate never plays again while the time goes forward.</summary>
    public bool Keeps(int i, bool quiet) => !quiet || _extrapolates[i];

    /// <summary>Writes the clip index at a kept place during a visit of the list.</summary>
    public void Keep(int place, int i) => _visit[place] = i;

    // In clip order, once.
    private void Insert(int i)
    {
        int at = _count;
        while (at > 0 && _visit[at - 1] > i) at--;
        if (at > 0 && _visit[at - 1] == i) return;
        Array.Copy(_visit, at, _visit, at + 1, _count - at);
        _visit[at] = i;
        _count++;
    }
}
