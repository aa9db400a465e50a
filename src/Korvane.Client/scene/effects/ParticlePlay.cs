using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Client.Frame;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Effects;

/// <summary>
/// A particle effect that waits for the scripts: its systems do not start by themselves; <see cref="Play"/>
/// starts them, and <see cref="PlayInTheEnd"/> jumps them to the end of the effect's longest run and plays on.
/// </summary>
public sealed class ParticlePlay : Behaviour
{
    public List<ParticleSystem> m_Particles = new();

    protected override void OnCreate()
    {
        m_Particles = GetComponentsInChildren<ParticleSystem>();
        foreach (var p in m_Particles)
        {
            p.PlayOnAwake = false;
            p.Stop(withChildren: false);
        }
    }

    /// <summary>Plays every system.</summary>
    public void Play()
    {
        foreach (var p in m_Particles) if (p.IsAlive) p.Play();
    }

    /// <summary>Runs every system ahead to the end of the effect's longest run, then plays on from there.</summary>
    public void PlayInTheEnd()
    {
        float run = GetParticalEffectMaxLength(Transform);
        foreach (var p in m_Particles)
        {
            if (!p.IsAlive) continue;
            p.Simulate(run, withChildren: true, restart: true);
            p.Play();
        }
    }

    /// <summary>
    /// The longest run of the effect below a transform: for each active system that draws and emits, its start
    /// delay, its duration when it emits over time, its particles' lifetime and the delays of the
    /// <see cref="Delay"/> components on its object and above; 0 when none counts.
    /// </summary>
    public float GetParticalEffectMaxLength(Transform transform) => LuaManager.LongestParticleLife(transform);
}
