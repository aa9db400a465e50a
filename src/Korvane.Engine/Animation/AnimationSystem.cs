using System.Runtime.CompilerServices;

namespace Korvane.Engine.Animation;

/// <summary>
/// The animators, legacy clip components and playing graphs of one engine that are switched on; the frame loop
/// samples them once a frame.
/// </summary>
internal sealed class AnimationSystem
{
    private static readonly ConditionalWeakTable<GameEngine, AnimationSystem> s_systems = new();
    private Animator[] _scratch = Array.Empty<Animator>();
    private LegacyAnimation[] _legacyScratch = Array.Empty<LegacyAnimation>();
    private PlayableGraph[] _graphScratch = Array.Empty<PlayableGraph>();

    public readonly List<Animator> Animators = new();
    public readonly List<LegacyAnimation> Legacy = new();
    public readonly List<PlayableGraph> Graphs = new();

    private long _graphSerial;

    public long NextGraphSerial() => ++_graphSerial;

    /// <summary>Puts a graph that starts playing among the playing ones in creation order: later graphs write later.</summary>
    public void AddGraph(PlayableGraph graph)
    {
        int i = Graphs.Count;
        while (i > 0 && Graphs[i - 1].Serial > graph.Serial) i--;
        Graphs.Insert(i, graph);
    }

    public static AnimationSystem For(GameEngine engine) => s_systems.GetValue(engine, static _ => new AnimationSystem());

    /// <summary>
    /// Samples every animator (its controller, then the timeline poses written on it this frame), then the legacy
    /// clip components, then the playing graphs in creation order (snapshots: one switched off by another's pose
    /// change or event waits a frame).
    /// </summary>
    public static void Sample(GameEngine engine)
    {
        if (!s_systems.TryGetValue(engine, out var sys)) return;
        float dt = engine.Time.Delta, udt = engine.Time.UnscaledDelta;
        Each(engine, sys.Animators, ref sys._scratch, dt, udt, static (a, dt, udt) => { if (a.IsActiveAndEnabled) a.Update(a.UnscaledTime ? udt : dt); });
        Each(engine, sys.Legacy, ref sys._legacyScratch, dt, udt, static (a, dt, _) => { if (a.IsActiveAndEnabled) a.Update(dt); });
        Each(engine, sys.Graphs, ref sys._graphScratch, dt, udt, static (g, dt, _) => { if (g.IsPlaying) g.Evaluate(dt); });
    }

    // Over a copy of the list, so that a step may switch others on or off; one that fails is logged and the rest run.
    private static void Each<T>(GameEngine engine, List<T> list, ref T[] scratch, float dt, float udt, Action<T, float, float> step) where T : class
    {
        int n = list.Count;
        if (n == 0) return;
        if (scratch.Length < n) scratch = new T[n * 2];
        list.CopyTo(scratch);
        for (int i = 0; i < n; i++)
        {
            var item = scratch[i];
            scratch[i] = null!;
            try { step(item, dt, udt); }
            catch (Exception e) { engine.Log.Exception(e); }
        }
    }
}
