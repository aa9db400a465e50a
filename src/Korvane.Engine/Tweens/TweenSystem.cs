using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.Tweens;

/// <summary>
/// The running tweens of one engine, stepped once a frame right after the per-frame callbacks. A tween runs
/// while its object lives and pauses while the object is inactive; tweens started during a step take their
/// first step in the next frame. Records are pooled, so a frame of running tweens allocates nothing.
/// </summary>
public sealed class TweenSystem
{
    private static readonly ConditionalWeakTable<GameEngine, TweenSystem> s_systems = new();
    private readonly GameEngine _engine;
    private readonly List<TweenState> _running = new();
    private readonly Stack<TweenState> _pool = new();
    private bool _finished;
    private int _hierarchyVersion;

    // The shake's jitter: seeded, so that a run under the fake clock repeats itself.
    internal readonly Random Random = new(7177);
    internal readonly List<MaterialRenderer> RendererScratch = new();

    private TweenSystem(GameEngine engine) => _engine = engine;

    /// <summary>The tween system of an engine, made on first use.</summary>
    public static TweenSystem For(GameEngine engine) =>
        s_systems.GetValue(engine ?? throw new ArgumentNullException(nameof(engine)), static e => new TweenSystem(e));

    /// <summary>How many tweens are running (waiting ones and paused ones included).</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var s in _running) if (!s.Done) n++;
            return n;
        }
    }

    /// <summary>How many tweens of the object are running.</summary>
    public int CountOf(SceneObject obj)
    {
        int n = 0;
        foreach (var s in _running) if (!s.Done && ReferenceEquals(s.Target, obj)) n++;
        return n;
    }

    /// <summary>Stops the tweens of the object (and of every object below it, when asked), without their completions.</summary>
    public void Stop(SceneObject obj, bool includeChildren = false)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var root = obj.Transform;
        foreach (var s in _running)
        {
            if (s.Done) continue;
            if (ReferenceEquals(s.Target, obj) || (includeChildren && s.Target.Transform.IsChildOf(root))) Finish(s);
        }
    }

    /// <summary>Stops every tween of the engine, without their completions.</summary>
    public void StopAll()
    {
        foreach (var s in _running) if (!s.Done) Finish(s);
    }

    private void Finish(TweenState s)
    {
        s.Done = true;
        _finished = true;
    }

    internal TweenState Rent(SceneObject target, TweenKind kind, in TweenSettings settings)
    {
        ArgumentNullException.ThrowIfNull(target);
        var s = _pool.Count > 0 ? _pool.Pop() : new TweenState();
        s.Done = false;
        s.Kind = kind;
        s.Target = target;
        s.Transform = target.Transform;
        s.Active = target.ActiveInHierarchy;
        s.Settings = settings;
        s.Loop = settings.Loop;
        s.Easing = settings.Easing;
        s.Local = settings.Local;
        s.RealTime = settings.IgnoreTimeScale;
        s.OnUpdate = settings.OnUpdate;
        s.StartedAt = _engine.Time.RealTimeSinceStartup;
        s.Elapsed = 0;
        s.DelayLeft = settings.Delay;
        s.Begun = false;
        s.Stepped = false;
        return s;
    }

    internal TweenHandle Add(TweenState s)
    {
        _running.Add(s);
        return new TweenHandle(s);
    }

    /// <summary>Steps every running tween (called by the frame loop).</summary>
    internal static void Step(GameEngine engine)
    {
        if (s_systems.TryGetValue(engine, out var system) && system._running.Count > 0) system.StepAll();
    }

    private void StepAll()
    {
        var time = _engine.Time;
        float scaled = time.Delta, unscaled = time.UnscaledDelta;
        double frameStart = time.UnscaledGameTime;
        // Only the tweens that were running when the step began: one started by a completion waits a frame (it is
        // added to the list, which may then move to a new array; the span keeps reading the old one, unchanged).
        var running = CollectionsMarshal.AsSpan(_running);
        // Reading each object's activity walks its parents: do it only after an activity change somewhere.
        int version = _engine.HierarchyVersion;
        bool activityChanged = version != _hierarchyVersion;
        _hierarchyVersion = version;
        for (int i = 0; i < running.Length; i++)
        {
            var s = running[i];
            if (s.Done) { _finished = true; continue; }
            if (!s.Transform.IsAlive) { Finish(s); continue; } // the object was destroyed
            if (activityChanged) s.Active = s.Target.ActiveInHierarchy;
            if (!s.Active) continue;
            bool real = s.RealTime;
            float dt = real ? unscaled : scaled;
            if (!s.Stepped)
            {
                s.Stepped = true;
                // A tween started in the middle of the last frame counts only the time since its start, not the
                // part of the frame before it (a start-up frame that loads for a second would skip most of a fade).
                if (s.StartedAt > frameStart - unscaled)
                    dt = Math.Min(dt, (float)Math.Max(0, frameStart - s.StartedAt) * (real ? 1f : time.TimeScale));
            }
            try { Advance(s, dt); }
            catch (Exception e)
            {
                Finish(s);
                _engine.Log.Error($"A tween of '{s.Target.Name}' failed and was stopped: {e.GetType().Name}: {e.Message}");
            }
        }
        if (_finished) Compact();
    }

    private void Advance(TweenState s, float dt)
    {
        if (s.DelayLeft > 0)
        {
            s.DelayLeft -= dt;
            if (s.DelayLeft > 0) return;
            dt = -s.DelayLeft;
            s.DelayLeft = 0;
        }
        if (!s.Begun) s.Begin();
        s.Elapsed += dt;
        var loop = s.Loop;
        float inv = s.InverseDuration, t;
        bool ended = false, backward = false;
        if (inv <= 0) { t = 1f; ended = true; } // no length: the end at once, a loop too
        else
        {
            t = s.Elapsed * inv;
            if (loop == TweenLoop.Loop)
            {
                if (t >= 1f) { s.Elapsed = Wrap(s.Elapsed, s.Duration); t = s.Elapsed * inv; }
            }
            else if (loop == TweenLoop.PingPong)
            {
                if (t >= 2f) { s.Elapsed = Wrap(s.Elapsed, 2 * s.Duration); t = s.Elapsed * inv; }
                if (t > 1f) { backward = true; t = 2f - t; }
            }
            else if (t >= 1f) { t = 1f; ended = true; }
        }
        float e = ended ? 1f : s.Easing == TweenEasing.Linear ? Math.Clamp(t, 0f, 1f) : Easing.Evaluate(s.Easing, t);
        s.Apply(e, dt, backward, Random);
        s.OnUpdate?.Invoke(s.Kind == TweenKind.Value ? TweenState.Lerp(s.FromValue, s.ToValue, e) : e);
        if (!ended || s.Done) return;
        Finish(s);
        if (loop != TweenLoop.None) return;
        Complete(s);
    }

    // The time into the current round (a float remainder is a library call; this runs only when a round ends).
    private static float Wrap(float elapsed, float round) => elapsed - round * MathF.Floor(elapsed / round);

    private void Complete(TweenState s)
    {
        ref var settings = ref s.Settings;
        if (settings.OnComplete is { } callback)
        {
            try { callback(); }
            catch (Exception e) { _engine.Log.Error($"The completion of a tween of '{s.Target.Name}' failed: {e.GetType().Name}: {e.Message}"); }
        }
        if (settings.CompleteTarget is { IsAlive: true } target && !string.IsNullOrEmpty(settings.CompleteMessage)
            && target.SendMessage(settings.CompleteMessage, settings.CompleteParameter) == 0)
            _engine.Log.Warning($"The tween completion '{settings.CompleteMessage}' found no receiver on '{target.Name}'.");
    }

    private void Compact()
    {
        _finished = false;
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var s = _running[r];
            if (s.Done) { s.Clear(); _pool.Push(s); continue; }
            _running[w++] = s;
        }
        _running.RemoveRange(w, _running.Count - w);
    }
}
