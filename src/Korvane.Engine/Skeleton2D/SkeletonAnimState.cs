namespace Korvane.Engine.Skeleton2D;

/// <summary>
/// The tracks of one skeleton: each holds the entry playing now and those queued after it. <see cref="Update"/>
/// advances time and raises <see cref="Complete"/> at every end (each loop's too); <see cref="Apply"/> poses a
/// skeleton, later tracks over earlier ones.
/// </summary>
/// <remarks>
/// How a queue runs: an entry added to an empty track waits its delay, then plays; one added behind another waits
/// its delay from the end the one before it reaches next (a loop's next end), while the one before holds its last
/// pose. Setting an animation drops the track's entry and queue without a completion. A completion handler may set
/// or queue animations; the track goes on from what the handler left.
/// </remarks>
public sealed class SkeletonAnimState
{
    private const int MaxEndsPerStep = 64;
    private TrackEntry?[] _tracks = new TrackEntry?[1];

    /// <summary>Tracks for the data's animations.</summary>
    public SkeletonAnimState(SkeletonData? data = null) => Data = data;

    /// <summary>The data whose animations are looked up by name.</summary>
    public SkeletonData? Data { get; private set; }

    /// <summary>Raised with an entry each time it reaches its end (every loop's end too).</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>Swaps the data: every track is emptied; the completion handlers stay.</summary>
    public void Reset(SkeletonData? data)
    {
        Data = data;
        ClearTracks();
    }

    /// <summary>Empties every track (no completion is raised).</summary>
    public void ClearTracks() => Array.Clear(_tracks);

    /// <summary>Plays the animation on the track at once from its start, dropping what the track held.</summary>
    /// <exception cref="ArgumentException">The data has no animation of that name.</exception>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var entry = new TrackEntry(Find(animationName), CheckTrack(trackIndex), loop, 0f);
        Slot(trackIndex) = entry;
        return entry;
    }

    /// <summary>Queues the animation on the track behind what it holds (see the remarks for the delay).</summary>
    /// <exception cref="ArgumentException">The data has no animation of that name.</exception>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        var entry = new TrackEntry(Find(animationName), CheckTrack(trackIndex), loop, delay);
        ref var slot = ref Slot(trackIndex);
        if (slot is null) slot = entry;
        else
        {
            var last = slot;
            while (last.Next is not null) last = last.Next;
            last.Next = entry;
        }
        return entry;
    }

    /// <summary>The entry playing (or waiting to play) on the track, or null.</summary>
    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Length ? _tracks[trackIndex] : null;

    /// <summary>Advances every track by the seconds, raising completions as ends are reached.</summary>
    public void Update(float seconds)
    {
        if (!(seconds > 0f) || !float.IsFinite(seconds)) return;
        for (int t = 0; t < _tracks.Length; t++) Step(t, seconds);
    }

    /// <summary>Poses the skeleton: its rest pose, then each track's entry at its time.</summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        skeleton.SetToRest();
        foreach (var entry in _tracks)
        {
            if (entry is null) continue;
            if (entry.Delay > 0f)
            {
                if (entry.Previous is { } held) Pose.Apply(held.Animation, skeleton, held.Loop ? held.Animation.Length : held.SampleTime);
                continue;
            }
            Pose.Apply(entry.Animation, skeleton, entry.SampleTime);
        }
    }

    private void Step(int track, float seconds)
    {
        var entry = _tracks[track];
        if (entry is null) return;
        if (entry.Delay > 0f)
        {
            entry.Delay -= seconds;
            if (entry.Delay > 0f) return;
            seconds = -entry.Delay;
            entry.Delay = 0f;
            entry.Previous = null;
        }
        entry.Advance(seconds);
        float length = entry.Animation.Length;
        float overshoot = 0f;
        bool ended = false;
        if (entry.Loop)
        {
            long ends = length > 0f ? (long)(entry.TrackTime / length) : entry.Ends + 1;
            // A huge step reports a bounded number of ends rather than spinning.
            if (ends - entry.Ends > MaxEndsPerStep) entry.Ends = ends - MaxEndsPerStep;
            while (entry.Ends < ends)
            {
                entry.Ends++;
                ended = true;
                Complete?.Invoke(entry);
                if (!ReferenceEquals(_tracks[track], entry)) return;
            }
            if (ended && length > 0f) overshoot = entry.TrackTime - ends * length;
        }
        else if (!entry.Completed && entry.TrackTime >= length)
        {
            entry.Completed = true;
            ended = true;
            Complete?.Invoke(entry);
            if (!ReferenceEquals(_tracks[track], entry)) return;
            overshoot = entry.TrackTime - length;
        }
        else if (entry.Completed) ended = true;

        if (ended && entry.Next is { } next)
        {
            _tracks[track] = next;
            next.Previous = entry;
            if (overshoot >= next.Delay)
            {
                next.Advance(overshoot - next.Delay);
                next.Delay = 0f;
                next.Previous = null;
            }
            else next.Delay -= overshoot;
        }
    }

    private AnimationData Find(string name) =>
        Data?.FindAnimation(name) ?? throw new ArgumentException($"the skeleton has no animation '{name}'", nameof(name));

    private static int CheckTrack(int track) =>
        track is >= 0 and < 64 ? track : throw new ArgumentOutOfRangeException(nameof(track), "tracks are numbered 0 to 63");

    private ref TrackEntry? Slot(int track)
    {
        if (track >= _tracks.Length) Array.Resize(ref _tracks, track + 1);
        return ref _tracks[track];
    }
}

/// <summary>Samples an animation's timelines onto a skeleton's local pose and parts.</summary>
internal static class Pose
{
    public static void Apply(AnimationData animation, Skeleton skeleton, float time)
    {
        foreach (var line in animation.BoneTimelines)
        {
            int b = line.Bone;
            var times = line.Times;
            var values = line.Values;
            if (line.Channel == BoneChannel.Turn)
            {
                skeleton.Turn[b] = skeleton.RestTurn[b] + Sample1(times, values, time);
                continue;
            }
            var (x, y) = Sample2(times, values, time);
            if (line.Channel == BoneChannel.Offset) { skeleton.X[b] = skeleton.RestX[b] + x; skeleton.Y[b] = skeleton.RestY[b] + y; }
            else { skeleton.ScaleX[b] = skeleton.RestScaleX[b] * x; skeleton.ScaleY[b] = skeleton.RestScaleY[b] * y; }
        }
        foreach (var line in animation.SpriteTimelines)
            skeleton.Sprites[line.Part] = line.Sprites[Held(line.Times, time)];
        foreach (var line in animation.ColourTimelines)
        {
            var times = line.Times;
            int i = Before(times, time);
            var c = line.Colours;
            if (i < 0) skeleton.Colours[line.Part] = c[0];
            else if (i >= times.Length - 1) skeleton.Colours[line.Part] = c[^1];
            else
            {
                float f = (time - times[i]) / (times[i + 1] - times[i]);
                var a = c[i];
                var d = c[i + 1];
                skeleton.Colours[line.Part] = new Color(a.R + (d.R - a.R) * f, a.G + (d.G - a.G) * f, a.B + (d.B - a.B) * f, a.A + (d.A - a.A) * f);
            }
        }
    }

    // The last key at or before the time (-1 before the first).
    private static int Before(float[] times, float time)
    {
        int lo = 0, hi = times.Length - 1;
        if (time < times[0]) return -1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    private static int Held(float[] times, float time) => Math.Max(0, Before(times, time));

    private static float Sample1(float[] times, float[] values, float time)
    {
        int i = Before(times, time);
        if (i < 0) return values[0];
        if (i >= times.Length - 1) return values[^1];
        float f = (time - times[i]) / (times[i + 1] - times[i]);
        return values[i] + (values[i + 1] - values[i]) * f;
    }

    private static (float, float) Sample2(float[] times, float[] values, float time)
    {
        int i = Before(times, time);
        if (i < 0) return (values[0], values[1]);
        if (i >= times.Length - 1) return (values[^2], values[^1]);
        float f = (time - times[i]) / (times[i + 1] - times[i]);
        int k = i * 2;
        return (values[k] + (values[k + 2] - values[k]) * f, values[k + 1] + (values[k + 3] - values[k + 1]) * f);
    }
}
