/*
 * Checks the life of a particle system over time, how calls reach child systems, how the renderer
 * scales its quads, and that a warm simulation allocates nothing. Time moves only through
 * host.Frames at 1/60 s a frame, so expected counts follow from delay, rate and lifetime. Counts
 * are checked as ranges because a birth or death may fall on either side of a frame edge.
 */
using System.Numerics;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// The settings are applied after the component is added, before any frame has run. With the
    /// 0.5 s delay and 2 s duration, emission runs from 0.5 s to 2.5 s.
    /// </summary>
    private static ParticleSystem System(SceneObject obj, bool loop = false, float rate = 10f)
    {
        var p = obj.AddComponent<ParticleSystem>();
        p.Loop = loop;
        p.Duration = 2f;
        p.StartDelay = 0.5f;
        p.StartLifetime = 1f;
        p.RateOverTime = rate;
        p.StartSpeed = 1f;
        return p;
    }

    [Fact]
    public void A_system_waits_its_delay_emits_over_its_duration_and_ends_when_its_last_particle_dies()
    {
        using var host = new TestHost();
        var p = System(new SceneObject("fx"));
        Assert.True(p.IsPlaying);                         // plays on creation
        host.Frames(30, 1 / 60.0);                        // 0.5 s: still in its delay
        Assert.Equal(0, p.ParticleCount);
        host.Frames(60, 1 / 60.0);                        // one second of emission at 10 per second, each living 1 s
        Assert.InRange(p.ParticleCount, 9, 10);
        Assert.True(p.ParticlePosition(0).Y > 0, "particles fly up their cone");
        host.Frames(90, 1 / 60.0);                        // 3 s: emission ended at 2.5 s
        Assert.False(p.IsPlaying);
        // Particles alive at 3 s were born after 2 s, and emission stopped at 2.5 s: half a second
        // at 10 per second is about 5. IsPlaying is already false while they live out their time.
        Assert.InRange(p.ParticleCount, 4, 6);
        host.Frames(60, 1 / 60.0);
        // At 4 s the last particle, born by 2.5 s, has been dead for half a second.
        Assert.True(p.IsStopped);
    }

    [Fact]
    public void Speed_stop_play_and_simulate_reach_the_child_systems()
    {
        using var host = new TestHost();
        var root = new SceneObject("fx");
        var parent = System(root, loop: true);
        // Systems play as soon as they are created, so both are stopped here to let a single Play
        // start them together.
        parent.Stop();
        var childObj = new SceneObject("spark", root.Transform);
        var child = System(childObj, loop: true);
        child.Stop();
        Assert.False(parent.IsPlaying);
        Assert.False(child.IsPlaying);

        parent.Play();                                    // with its child
        Assert.True(child.IsPlaying);
        child.SimulationSpeed = 2f;
        host.Frames(60, 1 / 60.0);
        Assert.InRange(parent.ParticleCount, 4, 5);       // 0.5 s past the delay at 10 per second
        Assert.InRange(child.ParticleCount, 9, 10);        // twice as fast: 1.5 s past its delay, each living 1 s

        parent.Simulate(1.5f);                            // from a restart, with its child, and held there
        Assert.False(parent.IsPlaying);
        // 1.5 s less the 0.5 s delay is one second of emission, so about 10 are alive.
        Assert.InRange(parent.ParticleCount, 9, 10);
        Assert.InRange(child.ParticleCount, 9, 10);
        host.Frames(30, 1 / 60.0);
        Assert.InRange(parent.ParticleCount, 9, 10);      // paused: nothing moves
        parent.Play(withChildren: false);
        host.Frames(30, 1 / 60.0);
        Assert.True(parent.IsPlaying);
        Assert.False(child.IsPlaying);
        // 1.5 s from Simulate plus 30 frames of 1/60 s; Play went on from the held time and did
        // not restart.
        Assert.Equal(2f, parent.Time, 2);

        parent.Stop();
        Assert.False(parent.IsEmitting || child.IsEmitting);
        // 1.5 s outlasts the 1 s lifetime, so the particles left by Stop are gone.
        host.Frames(90, 1 / 60.0);
        Assert.True(parent.IsStopped && child.IsStopped);
    }

    [Fact]
    public void The_renderer_draws_one_quad_per_particle_with_the_hierarchy_scale_and_not_when_switched_off()
    {
        using var host = new TestHost();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var parent = new SceneObject("holder");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var obj = new SceneObject("fx", parent.Transform);
        var p = System(obj);
        p.StartDelay = 0;
        // Without speed the particles stay on one spot, so the mesh bounds equal the size of a
        // single quad.
        p.StartSpeed = 0;
        var r = obj.AddComponent<ParticleSystemRenderer>();
        r.SharedMaterial = new Material(Shader.Find(BuiltinShaders.AdditiveParticles)!);
        host.Frames(31, 1 / 60.0);                        // about 5 particles
        int n = p.ParticleCount;
        Assert.InRange(n, 4, 6);
        var mesh = r.DrawnMesh!;
        Assert.Equal(1f, mesh.Bounds.Size.X, 3);          // size 1 at the object's own scale, all at the centre
        // The default mode ignored the holder's scale of 2; Hierarchy multiplies it in, which
        // doubles the quad.
        p.ScalingMode = ParticleScalingMode.Hierarchy;
        host.Frame();
        Assert.Equal(2f, r.DrawnMesh!.Bounds.Size.X, 3);
        Assert.Contains(host.Render.MeshDraws, d => d.ObjectName == "fx" && d.ShaderName == BuiltinShaders.AdditiveParticles);

        r.Enabled = false;
        host.Frame();
        Assert.DoesNotContain(host.Render.MeshDraws, d => d.ObjectName == "fx");
    }

    [Fact]
    public void A_frame_of_particle_simulation_allocates_nothing_once_warm()
    {
        using var host = new TestHost();
        var systems = Enumerable.Range(0, 4).Select(i =>
        {
            var p = System(new SceneObject("fx" + i), loop: true, rate: 200f);
            p.StartDelay = 0;
            return p;
        }).ToArray();
        // 2 s is twice the lifetime, so births and deaths balance at 200 per second * 1 s = 200
        // particles before allocations are measured.
        host.Frames(120, 1 / 60.0);
        Assert.All(systems, p => Assert.InRange(p.ParticleCount, 190, 210));
        Assert.True(Korvane.TestHarness.Allocations.OneWindowAllocatesNothing(() => host.Frames(60, 1 / 60.0), out string seen), seen);
    }
}
