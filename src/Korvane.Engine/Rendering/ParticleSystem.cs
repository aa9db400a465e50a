using System.Numerics;

namespace Korvane.Engine.Rendering;

/// <summary>How a particle system takes the scale of its transforms.</summary>
public enum ParticleScalingMode
{
    /// <summary>Only its own object's local scale.</summary>
    Local,
    /// <summary>The whole hierarchy's scale.</summary>
    Hierarchy,
}

/// <summary>
/// A CPU particle system: while playing it emits particles at its rate over its duration (again and again when
/// looping), after a start delay, each living its start lifetime and flying at its start speed from the object
/// up a narrow cone. Particles live in the object's space, in flat arrays that grow to the most ever alive, so
/// a frame of simulation allocates nothing. The systems on objects below are its child systems: play, stop and
/// simulate reach them unless asked not to. A <see cref="ParticleSystemRenderer"/> on the object draws them.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private float[] _px = Array.Empty<float>(), _py = Array.Empty<float>(), _pz = Array.Empty<float>();
    private float[] _vx = Array.Empty<float>(), _vy = Array.Empty<float>(), _vz = Array.Empty<float>();
    private float[] _age = Array.Empty<float>(), _life = Array.Empty<float>(), _size = Array.Empty<float>();
    private int _count;
    private float _time, _emitCarry;
    private bool _playing, _emitting, _listed;
    private uint _random;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration = 5f;
    /// <summary>Whether the cycle starts again at its end.</summary>
    public bool Loop = true;
    /// <summary>Seconds from play to the first emission.</summary>
    public float StartDelay;
    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime = 5f;
    /// <summary>Units per second a particle starts with.</summary>
    public float StartSpeed = 5f;
    /// <summary>A particle's size.</summary>
    public float StartSize = 1f;
    /// <summary>A particle's colour.</summary>
    public Color StartColor = Color.White;
    /// <summary>A factor on the time step (2: twice as fast).</summary>
    public float SimulationSpeed = 1f;
    /// <summary>Whether it starts playing when created.</summary>
    public bool PlayOnAwake = true;
    /// <summary>How it takes its transforms' scale.</summary>
    public ParticleScalingMode ScalingMode = ParticleScalingMode.Local;
    /// <summary>The most particles alive at once.</summary>
    public int MaxParticles = 1000;
    /// <summary>Half angle, in degrees, of the cone particles leave in (around the object's up).</summary>
    public float ConeAngle = 25f;
    /// <summary>Whether it emits at all.</summary>
    public bool EmissionEnabled = true;
    /// <summary>Particles emitted per second.</summary>
    public float RateOverTime = 10f;

    /// <summary>Whether it is playing (emitting, or past its delay waiting to).</summary>
    public bool IsPlaying => _playing;

    /// <summary>Whether it is neither playing nor has a particle alive.</summary>
    public bool IsStopped => !_playing && _count == 0;

    /// <summary>Whether it still emits.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>Seconds of simulation since it was last started.</summary>
    public new float Time => _time;

    /// <summary>The particles alive.</summary>
    public int ParticleCount => _count;

    /// <summary>The scale its particles are drawn with, after its scaling mode.</summary>
    public Vector3 DrawScale => ScalingMode == ParticleScalingMode.Hierarchy ? Transform.LossyScale : Transform.LocalScale;

    /// <summary>The position of a live particle in the object's space.</summary>
    public Vector3 ParticlePosition(int i) => new(_px[i], _py[i], _pz[i]);

    /// <summary>The size of a live particle.</summary>
    public float ParticleSize(int i) => _size[i];

    /// <summary>The share (0 to 1) of its life a live particle has left.</summary>
    public float ParticleLifeLeft(int i) => _life[i] > 0 ? 1f - _age[i] / _life[i] : 0f;

    /// <summary>Starts playing (from the start when stopped; a paused one goes on), with its child systems unless told not to.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren)) s.PlayOne();
    }

    /// <summary>Stops emitting (particles alive fade out as they live), with its child systems unless told not to.</summary>
    public void Stop(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren))
        {
            s._playing = false;
            s._emitting = false;
            s._paused = false;
            if (s._count > 0) s.List();
        }
    }

    /// <summary>Stops and removes every particle at once.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren)) s.ResetOne();
    }

    /// <summary>
    /// Runs the simulation ahead by a time at once (from a restart when asked) and leaves it paused there: a
    /// later <see cref="Play"/> goes on from that point. Reaches the child systems unless told not to.
    /// </summary>
    public void Simulate(float time, bool withChildren = true, bool restart = true)
    {
        foreach (var s in Systems(withChildren))
        {
            if (restart) s.ResetOne();
            s._emitting = s.EmissionWindowOpen();
            // Fixed sub-steps, so a jump and the same time played frame by frame land close together.
            const float step = 1f / 30f;
            float left = Math.Max(0f, time);
            while (left > 0f)
            {
                float dt = Math.Min(step, left);
                s.Advance(dt);
                left -= dt;
            }
            s._playing = false;
            s._paused = true;
        }
    }

    private bool _paused;

    private List<ParticleSystem> Systems(bool withChildren)
    {
        if (!withChildren) return [this];
        var list = new List<ParticleSystem>();
        SceneObject.GetComponentsInChildren(list, includeInactive: false);
        if (!list.Contains(this)) list.Insert(0, this);
        return list;
    }

    private void PlayOne()
    {
        if (_playing) return;
        if (!_paused && _count == 0) ResetOne();
        else if (!_paused) { _time = 0; _emitCarry = 0; }
        _paused = false;
        _playing = true;
        _emitting = EmissionWindowOpen();
        List();
    }

    private void ResetOne()
    {
        _count = 0;
        _time = 0;
        _emitCarry = 0;
        _playing = false;
        _emitting = false;
        _paused = false;
    }

    private bool EmissionWindowOpen() => Loop || _time - StartDelay < Duration;

    private void List()
    {
        if (_listed || !IsAlive) return;
        _listed = true;
        ParticleWorld.For(Engine).Systems.Add(this);
    }

    /// <summary>Advances the simulation by a time step (already at the system's own speed).</summary>
    internal void Advance(float dt)
    {
        if (dt <= 0f) return;
        // Age and move first, removing the dead by moving the last one into their place.
        int n = _count;
        var px = _px; var py = _py; var pz = _pz; var vx = _vx; var vy = _vy; var vz = _vz; var age = _age; var life = _life; var size = _size;
        for (int i = 0; i < n;)
        {
            float a = age[i] + dt;
            if (a >= life[i])
            {
                n--;
                px[i] = px[n]; py[i] = py[n]; pz[i] = pz[n]; vx[i] = vx[n]; vy[i] = vy[n]; vz[i] = vz[n];
                age[i] = age[n]; life[i] = life[n]; size[i] = size[n];
                continue;
            }
            age[i] = a;
            px[i] += vx[i] * dt; py[i] += vy[i] * dt; pz[i] += vz[i] * dt;
            i++;
        }
        _count = n;

        float before = _time;
        _time += dt;
        if (!_emitting || !EmissionEnabled || RateOverTime <= 0f) return;
        float from = Math.Max(before, StartDelay), to = _time;
        if (!Loop) to = Math.Min(to, StartDelay + Duration);
        if (to > from)
        {
            _emitCarry += (to - from) * RateOverTime;
            int emit = (int)_emitCarry;
            _emitCarry -= emit;
            for (int k = 0; k < emit; k++) Emit();
        }
        if (!Loop && _time - StartDelay >= Duration) { _emitting = false; _playing = false; }
    }

    private void Emit()
    {
        if (_count >= MaxParticles) return;
        if (_count == _px.Length) Grow();
        int i = _count++;
        // A direction in the cone around +y, from the system's own small generator (no shared state).
        float spread = ConeAngle * (MathF.PI / 180f);
        float theta = Next() * 2f * MathF.PI, phi = Next() * spread;
        float s = MathF.Sin(phi);
        _px[i] = 0; _py[i] = 0; _pz[i] = 0;
        _vx[i] = MathF.Cos(theta) * s * StartSpeed;
        _vy[i] = MathF.Cos(phi) * StartSpeed;
        _vz[i] = MathF.Sin(theta) * s * StartSpeed;
        _age[i] = 0;
        _life[i] = Math.Max(1e-3f, StartLifetime);
        _size[i] = StartSize;
    }

    private float Next()
    {
        uint x = _random == 0 ? 2463534242u ^ (uint)SceneObject.InstanceId : _random;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private void Grow()
    {
        int n = Math.Min(Math.Max(16, _px.Length * 2), Math.Max(16, MaxParticles));
        Array.Resize(ref _px, n); Array.Resize(ref _py, n); Array.Resize(ref _pz, n);
        Array.Resize(ref _vx, n); Array.Resize(ref _vy, n); Array.Resize(ref _vz, n);
        Array.Resize(ref _age, n); Array.Resize(ref _life, n); Array.Resize(ref _size, n);
    }

    /// <summary>Whether the frame loop still has work for it.</summary>
    internal bool NeedsSteps => _playing || (!_paused && _count > 0);

    internal void Unlisted() => _listed = false;

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        if (PlayOnAwake && !Started) Play(withChildren: false);
        else if (NeedsSteps) List();
    }

    /// <inheritdoc />
    protected internal override void OnDestroy() => ResetOne();
}

/// <summary>The particle systems of one engine with work to do; the frame loop steps them after the animation.</summary>
internal sealed class ParticleWorld
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameEngine, ParticleWorld> s_worlds = new();
    public readonly List<ParticleSystem> Systems = new();

    public static ParticleWorld For(GameEngine engine) => s_worlds.GetValue(engine, static _ => new ParticleWorld());

    /// <summary>Steps every listed system by the frame's game time at its speed; those with nothing left to do leave the list.</summary>
    public static void Step(GameEngine engine)
    {
        if (!s_worlds.TryGetValue(engine, out var world) || world.Systems.Count == 0) return;
        float dt = engine.Time.Delta;
        var list = world.Systems;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s.IsActiveAndEnabled && s.NeedsSteps)
            {
                try { s.Advance(dt * s.SimulationSpeed); }
                catch (Exception e) { engine.Log.Exception(e); }
            }
            if (!s.IsAlive || !s.NeedsSteps || !s.IsActiveAndEnabled)
            {
                s.Unlisted();
                list.RemoveAt(i--);
            }
        }
    }
}
