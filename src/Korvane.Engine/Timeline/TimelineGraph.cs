namespace Korvane.Engine.Timeline;

/// <summary>
/// The playables a director built from its timeline: per output track a mixer and, after it, one playable per clip
/// as the mixer's inputs. It evaluates them for the director and raises the behaviours' callbacks (see
/// <see cref="TimelineDirector"/> for the rules).
/// </summary>
public sealed class TimelineGraph
{
    private readonly List<Playable> _all = new();
    private readonly List<Output> _outputs = new();
    private bool _started;
    // Evaluations under way: a callback may evaluate its own director again.
    private int _depth;

    internal sealed class Output(TrackAsset track, Playable mixer, TimelineClip[] clips, Playable[] playables)
    {
        public readonly TrackAsset Track = track;
        public readonly Playable Mixer = mixer;
        public readonly TimelineClip[] Clips = clips;
        public readonly Playable[] Playables = playables;
        // Per clip, side by side: a frame reads them together.
        public readonly ClipState[] State = Filled(clips.Length);
        // Whether any of its playables processes frames: only those are handed the track's binding.
        public readonly bool NeedsBinding = (mixer.Calls & PlayableBehaviour.Callbacks.ProcessFrame) != 0
            || Array.Exists(playables, p => (p.Calls & PlayableBehaviour.Callbacks.ProcessFrame) != 0);
        // The clips a frame visits while the time goes forward.
        public readonly ClipCursor Cursor = new(track, clips);

        private static ClipState[] Filled(int n)
        {
            var a = new ClipState[n];
            Array.Fill(a, new ClipState { Quiet = true });
            return a;
        }
    }

    internal struct ClipState
    {
        // Whether its play was raised since it entered or resumed.
        public bool Played;
        // Paused by the director while in play; if the time is outside it when evaluated again, it is left.
        public bool Held;
        // Out of play with nothing to undo (weight 0, not played, not held). Such a clip outside its span and without
        // hold extrapolation needs no work in a frame: most clips of a long track are so.
        public bool Quiet;
        public float Weight;
    }

    internal TimelineGraph(TimelineDirector director) => Director = director;

    /// <summary>The director that built it: behaviours reach it here (and resolve exposed references through it).</summary>
    public TimelineDirector Director { get; }

    /// <summary>The timeline's length when the graph was built (a length from the clips walks every track: read once).</summary>
    public double Duration { get; private init; }

    /// <summary>True once destroyed: its playables are no longer valid.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The outputs' tracks in output order.</summary>
    public IEnumerable<TrackAsset> Tracks => _outputs.Select(o => o.Track);

    /// <summary>The mixer of an output track, or null when the track built none.</summary>
    public Playable? MixerOf(TrackAsset track) => _outputs.Find(o => o.Track == track)?.Mixer;

    /// <summary>Makes a playable in this graph with the behaviour (its created callback is raised).</summary>
    public Playable CreatePlayable(PlayableBehaviour? behaviour)
    {
        if (IsDestroyed) throw new InvalidOperationException("the graph was destroyed");
        var p = new Playable(this, behaviour);
        _all.Add(p);
        if ((p.Calls & PlayableBehaviour.Callbacks.Created) != 0) behaviour!.OnPlayableCreated(p);
        return p;
    }

    internal static TimelineGraph Build(TimelineDirector director, TimelineAsset timeline, SceneObject owner, EngineLog log)
    {
        var graph = new TimelineGraph(director) { Duration = timeline.Duration };
        foreach (var track in timeline.OutputTracks())
        {
            if (track.Muted) continue;
            int first = graph._all.Count;
            try
            {
                var clips = track.Clips.ToArray();
                var mixer = track.CreateTrackMixer(graph, owner, clips.Length);
                mixer.Duration = graph.Duration;
                var playables = new Playable[clips.Length];
                for (int i = 0; i < clips.Length; i++)
                {
                    var clip = clips[i];
                    var p = clip.Asset is { } asset ? asset.CreatePlayable(graph, owner) : graph.CreatePlayable(null);
                    p.Duration = clip.Duration;
                    playables[i] = p;
                    mixer.AddInput(p);
                }
                graph._outputs.Add(new Output(track, mixer, clips, playables));
            }
            catch (Exception e)
            {
                // One track that cannot build stops only itself: its playables go, the others play.
                log.Error($"The timeline '{timeline.Name}' cannot build its track '{track.Name}': {e.Message}");
                for (int i = graph._all.Count - 1; i >= first; i--)
                {
                    graph._all[i].Destroyed();
                    graph._all.RemoveAt(i);
                }
            }
        }
        return graph;
    }

    internal void Start()
    {
        if (_started || IsDestroyed) return;
        _started = true;
        foreach (var p in _all.ToArray())
            if ((p.Calls & PlayableBehaviour.Callbacks.GraphStart) != 0) p.Behaviour!.OnGraphStart(p);
    }

    /// <summary>
    /// Raises the pause of every clip that plays now: with the weight it has (a director pause), or with 0 when the
    /// time leaves them all (a loop going back to the start). Answers false when a callback paused or stopped the
    /// director, which ends it there.
    /// </summary>
    internal bool PauseAll(bool leaving = false)
    {
        long generation = Director.Generation;
        foreach (var o in _outputs)
        {
            for (int i = 0; i < o.Clips.Length; i++)
            {
                ref var s = ref o.State[i];
                if (!s.Played) continue;
                s.Played = false;
                s.Held = !leaving;
                var p = o.Playables[i];
                p.PlayState = PlayState.Paused;
                float weight = leaving ? 0f : s.Weight;
                if (leaving) s.Weight = 0f;
                if ((p.Calls & PlayableBehaviour.Callbacks.Pause) != 0) p.Behaviour!.OnPause(p, new FrameInfo(0f, weight));
                if (leaving && Director.Generation != generation) return false;
            }
            // A director pause is the mixer's pause too (a mixer that owns a process-wide value gives it back).
            bool mixerPlayed = o.Mixer.PlayState == PlayState.Playing;
            o.Mixer.PlayState = PlayState.Paused;
            if (!leaving && mixerPlayed && (o.Mixer.Calls & PlayableBehaviour.Callbacks.Pause) != 0) o.Mixer.Behaviour!.OnPause(o.Mixer, new FrameInfo(0f, 1f));
        }
        return true;
    }

    internal void Destroy()
    {
        if (IsDestroyed) return;
        if (_started)
            foreach (var p in _all.ToArray())
                if ((p.Calls & PlayableBehaviour.Callbacks.GraphStop) != 0) p.Behaviour!.OnGraphStop(p);
        foreach (var p in _all.ToArray()) p.Destroyed();
        IsDestroyed = true;
        _all.Clear();
    }

    /// <summary>
    /// Evaluates every output at the director's time. With <paramref name="transitions"/> the plays and pauses of
    /// clips entering and leaving are raised; without (a manual evaluation) only the frame callbacks. Answers
    /// false when a callback paused or stopped the director, which ends the evaluation there.
    /// </summary>
    internal bool Evaluate(float delta, bool transitions)
    {
        _depth++;
        try
        {
            return EvaluateOutputs(delta, transitions);
        }
        catch
        {
            // A callback that throws leaves a track's list of clips to visit halfway through.
            foreach (var o in _outputs) o.Cursor.Drop();
            throw;
        }
        finally
        {
            _depth--;
        }
    }

    private bool EvaluateOutputs(float delta, bool transitions)
    {
        var director = Director;
        long generation = director.Generation;
        for (int k = 0; k < _outputs.Count; k++)
        {
            var o = _outputs[k];
            object? binding = o.NeedsBinding ? director.GetGenericBinding(o.Track) : null;
            if (!EvaluateClips(o, delta, transitions, binding, generation)) return false;
            // The mixer after its clips, every evaluated frame.
            o.Mixer.Time = director.Time;
            if (transitions) o.Mixer.PlayState = PlayState.Playing;
            var mixer = o.Mixer;
            if ((mixer.Calls & PlayableBehaviour.Callbacks.PrepareFrame) != 0)
            {
                mixer.Behaviour!.OnPrepareFrame(mixer, new FrameInfo(delta, 1f));
                if (director.Generation != generation) return false;
            }
            if ((mixer.Calls & PlayableBehaviour.Callbacks.ProcessFrame) != 0)
            {
                mixer.Behaviour!.OnProcessFrame(mixer, new FrameInfo(delta, 1f), binding);
                if (director.Generation != generation) return false;
            }
        }
        return true;
    }

    // An output's clips in clip order. While the time only goes forward the cursor lists the clips that can do
    // anything; a clip left out is quiet and outside its span for good. Otherwise every clip is visited (the cursor
    // seeded again when they all saw one time), as is the rest of the track once a callback writes the time.
    private bool EvaluateClips(Output o, float delta, bool transitions, object? binding, long generation)
    {
        var director = Director;
        var cursor = o.Cursor;
        double time = director.Time;
        if (_depth > 1)
        {
            // An evaluation from a callback visits every clip; what it changes is not in the lists, which are seeded again.
            return VisitAll(o, 0, time, delta, transitions, binding, generation, seed: false);
        }
        if (!cursor.MoveTo(time)) return VisitAll(o, 0, time, delta, transitions, binding, generation);
        int kept = 0;
        for (int at = 0; at < cursor.Count; at++)
        {
            int i = cursor[at];
            if (!Visit(o, i, time, delta, transitions, binding, generation))
            {
                cursor.EndVisit(kept, at);
                return false;
            }
            if (cursor.Keeps(i, o.State[i].Quiet)) cursor.Keep(kept++, i);
            if (director.Time != time) return VisitAll(o, i + 1, director.Time, delta, transitions, binding, generation);
        }
        cursor.EndVisit(kept, cursor.Count);
        return true;
    }

    // Visits the clips from index `from` on, reading the time again for each; seeds the cursor when the whole track
    // was visited at one time.
    private bool VisitAll(Output o, int from, double first, float delta, bool transitions, object? binding, long generation, bool seed = true)
    {
        var director = Director;
        o.Cursor.Drop();
        bool oneTime = seed && from == 0;
        for (int i = from; i < o.Clips.Length; i++)
        {
            double time = director.Time;
            oneTime &= time == first;
            if (!Visit(o, i, time, delta, transitions, binding, generation)) return false;
        }
        if (oneTime && director.Time == first) o.Cursor.Seed(first, o.State);
        return true;
    }

    // One clip at the time: its weight and local time, its play or pause, its frame callbacks. False when a callback
    // paused or stopped the director.
    private bool Visit(Output o, int i, double time, float delta, bool transitions, object? binding, long generation)
    {
        var director = Director;
        double duration = Duration;
        ref var s = ref o.State[i];
        if (s.Quiet)
        {
            var c = o.Clips[i];
            double end = c.Start + c.Duration;
            if ((time < c.Start || time > end || (time == end && end < duration))
                && c.PreExtrapolation == ClipExtrapolation.None && c.PostExtrapolation == ClipExtrapolation.None)
                return true;
        }
        bool active = IsActive(o.Clips, i, time, duration, out float weight, out double local);
        var p = o.Playables[i];
        s.Weight = active ? weight : 0f;
        o.Mixer.SetInputWeight(i, s.Weight);
        s.Quiet = false;
        if (active)
        {
            p.Time = local;
            if (transitions && !s.Played)
            {
                s.Played = true;
                s.Held = false;
                p.PlayState = PlayState.Playing;
                if ((p.Calls & PlayableBehaviour.Callbacks.Play) != 0)
                {
                    p.Behaviour!.OnPlay(p, new FrameInfo(delta, weight));
                    if (director.Generation != generation) return false;
                }
            }
            if ((p.Calls & PlayableBehaviour.Callbacks.PrepareFrame) != 0)
            {
                p.Behaviour!.OnPrepareFrame(p, new FrameInfo(delta, weight));
                if (director.Generation != generation) return false;
            }
            if ((p.Calls & PlayableBehaviour.Callbacks.ProcessFrame) != 0)
            {
                p.Behaviour!.OnProcessFrame(p, new FrameInfo(delta, weight), binding);
                if (director.Generation != generation) return false;
            }
        }
        else if (transitions && (s.Played || s.Held))
        {
            s.Played = false;
            s.Held = false;
            p.PlayState = PlayState.Paused;
            if ((p.Calls & PlayableBehaviour.Callbacks.Pause) != 0)
            {
                p.Behaviour!.OnPause(p, new FrameInfo(delta, 0f));
                if (director.Generation != generation) return false;
            }
        }
        if (!active && !s.Played && !s.Held) s.Quiet = true;
        return true;
    }

    /// <summary>
    /// Whether clip <paramref name="i"/> of a track is in play at the time, its weight (linear ease ramps, 1 while
    /// held) and its local time. A span is [start, end); the timeline's last moment counts as inside a clip ending
    /// there. A held clip plays before its start back to the end of the clip before it (pre) or after its end up to
    /// the start of the next (post).
    /// </summary>
    public static bool IsActive(TimelineClip[] clips, int i, double time, double duration, out float weight, out double local)
    {
        var c = clips[i];
        weight = 1f;
        local = time - c.Start;
        bool inside = time >= c.Start && (time < c.End || (time == c.End && c.End >= duration));
        if (inside)
        {
            double w = 1;
            if (c.EaseInDuration > 0) w = Math.Min(w, (time - c.Start) / c.EaseInDuration);
            if (c.EaseOutDuration > 0) w = Math.Min(w, (c.End - time) / c.EaseOutDuration);
            weight = (float)Math.Clamp(w, 0, 1);
            return true;
        }
        if (time < c.Start && c.PreExtrapolation == ClipExtrapolation.Hold && (i == 0 || time >= clips[i - 1].End))
        {
            local = 0;
            return true;
        }
        if (time >= c.End && c.PostExtrapolation == ClipExtrapolation.Hold && (i == clips.Length - 1 || time < clips[i + 1].Start))
        {
            local = c.Duration;
            return true;
        }
        weight = 0f;
        return false;
    }
}
