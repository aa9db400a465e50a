using System.Numerics;
using Korvane.Client.Scene.Effects;
using Korvane.Client.Scene.Units;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Input;
using Korvane.Engine.Rendering;
using OmbrinFamework.Avatar;

namespace Korvane.Client.Scene.Demo;

/// <summary>
/// The keys of the home scene's effects: G dashes the hero forward leaving its after-image and a ribbon, R sweeps a
/// clone in beside it, X has the dummy play "Hero01_attack" (its end event prints); the dummy struggles every few
/// seconds.
/// </summary>
public sealed class HomeEffectsKeys : Behaviour
{
    /// <summary>Seconds a dash lasts.</summary>
    public const float DashTime = 0.8f;

    /// <summary>Units per second of a dash.</summary>
    public const float DashSpeed = 7f;

    /// <summary>Seconds between the dummy's struggles.</summary>
    public const float StrugglePeriod = 4f;

    public SceneObject? Hero;
    public ArrowLock? Arrow;
    public GhostShadow? Ghost;
    public TrailRenderer? Trail;
    public RoleAppear? Appear;
    public SceneObject? AppearTemplate;
    public ParticlePlay? Burst;
    public AvatarStruggle? Struggle;

    private float _dashLeft, _nextStruggle;

    /// <summary>Whether the hero is dashing now.</summary>
    public bool Dashing => _dashLeft > 0;

    /// <summary>Starts a dash (G).</summary>
    public void Dash()
    {
        if (Hero is not { IsAlive: true }) return;
        _dashLeft = DashTime;
        Ghost?.Begin("FFC040", 1.2f, 0.08f, 1.5f);
        if (Trail is not null) Trail.Emitting = true;
    }

    /// <summary>Sweeps a clone in beside the hero (R).</summary>
    public void SweepIn()
    {
        if (Appear is null || Hero is not { IsAlive: true } hero) return;
        Appear.Transform.Position = hero.Transform.Position + hero.Transform.Right * 1.5f;
        Appear.Transform.Rotation = hero.Transform.Rotation;
        Appear.BeginAppear(AppearTemplate, Mannequin.Clip("idle"), "40E0FF", -1, 3, 2);
    }

    /// <summary>The dummy plays the attack whose end prints (X).</summary>
    public void Attack() => Struggle?.GetComponent<Animator>()?.Play(HomeEffects.AttackClip);

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(Key.G)) Dash();
        if (input.GetKeyDown(Key.R)) SweepIn();
        if (input.GetKeyDown(Key.X)) Attack();

        if (_dashLeft > 0 && Hero is { IsAlive: true } hero)
        {
            float step = MathF.Min(_dashLeft, Time.Delta);
            _dashLeft -= step;
            var forward = hero.Transform.Forward;
            hero.Transform.Position += new Vector3(forward.X, 0, forward.Z) * DashSpeed * step;
            if (_dashLeft <= 0)
            {
                Ghost?.Stop();
                if (Trail is not null) Trail.Emitting = false;
            }
        }

        if (Struggle is { IsAlive: true } s && Time.GameTime >= _nextStruggle)
        {
            _nextStruggle = (float)Time.GameTime + StrugglePeriod;
            s.doStruggle();
        }
    }
}
