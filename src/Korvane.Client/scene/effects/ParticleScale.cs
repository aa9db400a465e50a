using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Effects;

/// <summary>Scales a whole particle effect at start: its systems take the hierarchy's scale, and its trails widen with it.</summary>
public sealed class ParticleScale : Behaviour
{
    public float ScaleValue = 1f;

    protected override void OnStart()
    {
        foreach (var p in GetComponentsInChildren<ParticleSystem>(includeInactive: true)) p.ScalingMode = ParticleScalingMode.Hierarchy;
        Transform.LocalScale *= ScaleValue;
        foreach (var t in GetComponentsInChildren<TrailRenderer>(includeInactive: true)) t.StartWidth *= ScaleValue;
    }
}
