using System.Runtime.CompilerServices;

namespace Korvane.Engine.Animation;

/// <summary>The animators of one engine that are switched on; the frame loop samples them once a frame.</summary>
internal sealed class AnimationSystem
{
    private static readonly ConditionalWeakTable<GameEngine, AnimationSystem> s_systems = new();
    private Animator[] _scratch = Array.Empty<Animator>();

    public readonly List<Animator> Animators = new();

    public static AnimationSystem For(GameEngine engine) => s_systems.GetValue(engine, static _ => new AnimationSystem());

    /// <summary>Samples every animator (a snapshot: one switched off by another's pose change waits a frame).</summary>
    public static void Sample(GameEngine engine)
    {
        if (!s_systems.TryGetValue(engine, out var sys) || sys.Animators.Count == 0) return;
        int n = sys.Animators.Count;
        if (sys._scratch.Length < n) sys._scratch = new Animator[n * 2];
        sys.Animators.CopyTo(sys._scratch);
        float dt = engine.Time.Delta, udt = engine.Time.UnscaledDelta;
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
