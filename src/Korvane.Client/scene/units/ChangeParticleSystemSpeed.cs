using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Rendering;

namespace OmbrinFamework.Avatar;

/// <summary>Changes the playback speed of a whole effect: its particle systems, legacy clip components and animators.</summary>
public sealed class ChangeParticleSystemSpeed : Behaviour
{
    public List<ParticleSystem> m_ParticleSystems = new();
    public List<LegacyAnimation> m_Animations = new();
    public List<Animator> m_Animators = new();

    protected override void OnCreate() => Create();

    /// <summary>Collects the active particle systems, legacy clip components and animators below the object.</summary>
    public void Create()
    {
        m_ParticleSystems = GetComponentsInChildren<ParticleSystem>();
        m_Animations = GetComponentsInChildren<LegacyAnimation>();
        m_Animators = GetComponentsInChildren<Animator>();
    }

    /// <summary>Sets every collected part's speed.</summary>
    public void ChangeSpeed(float speed)
    {
        foreach (var p in m_ParticleSystems) if (p.IsAlive) p.SimulationSpeed = speed;
        foreach (var a in m_Animations)
            if (a.IsAlive) foreach (var s in a.States) s.Speed = speed;
        foreach (var a in m_Animators) if (a.IsAlive) a.Speed = speed;
    }
}
