using System.Runtime.CompilerServices;

namespace Korvane.Engine.Animation;

/// <summary>The animators of one engine that are switched on; the frame loop samples them once a frame.</summary>
internal sealed class AnimationSystem
{
    private static readonly ConditionalWeakTable<GameEngine, AnimationSystem> s_systems = new();
    private Animator[] _scratch = Array.Empty<Animator>();

    public readonly List<Animator> Animators = new();
    public readonly List<LegacyAnimation> Legacy = new();
    public readonly List<PlayableGraph> Graphs = new();
    private LegacyAnimation[] _legacyScratch = Array.Empty<LegacyAnimation>();
    private PlayableGraph[] _graphScratch = Array.Empty<PlayableGraph>();

    public static AnimationSystem For(GameEngine engine) => s_systems.GetValue(engine, static _ => new AnimationSystem());

    /// <summary>
    /// Samples every animator, then the legacy clip components, then the playing graphs (snapshots: one switched
    /// off by another's pose change or event waits a frame).
    /// </summary>
    public static void Sample(GameEngine engine)
    {
        if (!s_systems.TryGetValue(engine, out var sys)) return;
        float dt = engine.Time.Delta, udt = engine.Time.UnscaledDelta;
        if (sys.Animators.Count > 0) sys.SampleAnimators(engine, dt, udt);
        if (sys.Legacy.Count > 0) sys.SampleLegacy(engine, dt);
        if (sys.Graphs.Count > 0) sys.SampleGraphs(engine, dt);
    }

    private void SampleLegacy(GameEngine engine, float dt)
    {
        int n = Legacy.Count;
        if (_legacyScratch.Length < n) _legacyScratch = new LegacyAnimation[n * 2];
        Legacy.CopyTo(_legacyScratch);
        for (int i = 0; i < n; i++)
        {
            var a = _legacyScratch[i];
            _legacyScratch[i] = null!;
            if (!a.IsActiveAndEnabled) continue;
            try { a.Update(dt); }
            catch (Exception e) { engine.Log.Exception(e); }
        }
    }

    private void SampleGraphs(GameEngine engine, float dt)
    {
        int n = Graphs.Count;
        if (_graphScratch.Length < n) _graphScratch = new PlayableGraph[n * 2];
        Graphs.CopyTo(_graphScratch);
        for (int i = 0; i < n; i++)
        {
            var g = _graphScratch[i];
            _graphScratch[i] = null!;
            if (!g.IsPlaying) continue;
            try { g.Evaluate(dt); }
            catch (Exception e) { engine.Log.Exception(e); }
        }
    }

    private void SampleAnimators(GameEngine engine, float dt, float udt)
    {
        var sys = this;
        int n = sys.Animators.Count;
        if (sys._scratch.Length < n) sys._scratch = new Animator[n * 2];
        sys.Animators.CopyTo(sys._scratch);
        for (int i = 0; i < n; i++)
        {
            var a = sys._scratch[i];
            sys._scratch[i] = null!;
            if (!a.IsActiveAndEnabled) continue;
            try { a.Update(a.UnscaledTime ? udt : dt); }
            catch (Exception e) { engine.Log.Exception(e); }
        }
    }
}
