/*
 * Turns each live particle into a camera-facing quad and hands them all out as one mesh. Reading
 * DrawnMesh drives the work: it looks up the particle system, gives null when there is nothing to
 * draw, and otherwise runs Build on the first such read of a frame. Build places the vertices with
 * the system's transform itself, so DrawMatrix has to stay the identity.
 */
using System.Numerics;

namespace Korvane.Engine.Rendering;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as quads facing the main camera, their
/// colour fading out with the life they have left. Switched off (<see cref="Behaviour.Enabled"/>), it draws nothing.
/// </summary>
public sealed class ParticleSystemRenderer : MaterialRenderer
{
    private readonly StripGeometry _geometry = new("Particles");
    private ParticleSystem? _system;
    private int _builtFrame = -1;

    /// <inheritdoc />
    public override Mesh? DrawnMesh
    {
        get
        {
            if (_system is null || !_system.IsAlive) _system = GetComponent<ParticleSystem>();
            if (_system is null || _system.ParticleCount == 0) return null;
            int frame = Engine.Time.FrameCount;
            // Later reads in the same frame reuse this mesh, even if particles have changed since.
            if (_builtFrame != frame) { _builtFrame = frame; Build(_system); }
            return _geometry.Mesh;
        }
    }

    /// <inheritdoc />
    public override Matrix4x4 DrawMatrix => Matrix4x4.Identity;

    private void Build(ParticleSystem system)
    {
        var cam = Camera.MainOf(Engine);
        Vector3 right = cam is not null ? cam.Transform.Right : Vector3.UnitX, up = cam is not null ? cam.Transform.Up : Vector3.UnitY;
        // With the fallback axes this is Y × X = (0, 0, -1), towards a viewer looking along +z.
        Vector3 facing = Vector3.Cross(up, right);
        var t = system.Transform;
        var place = Matrix4x4.CreateScale(system.DrawScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        // The largest axis keeps quads square under uneven scale: (1, -3, 2) gives 3, so a
        // particle of size 0.5 gets h = 0.75.
        float scale = MathF.Max(MathF.Abs(system.DrawScale.X), MathF.Max(MathF.Abs(system.DrawScale.Y), MathF.Abs(system.DrawScale.Z)));
        int n = system.ParticleCount;
        var colour = system.StartColor;
        _geometry.Begin(n * 4);
        for (int i = 0; i < n; i++)
        {
            var centre = Vector3.Transform(system.ParticlePosition(i), place);
            float h = system.ParticleSize(i) * scale * 0.5f;
            var c = colour with { A = colour.A * system.ParticleLifeLeft(i) };
            Vector3 r = right * h, u = up * h;
            _geometry.Vertex(centre - r - u, new Vector2(0, 0), c, facing);
            _geometry.Vertex(centre + r - u, new Vector2(1, 0), c, facing);
            _geometry.Vertex(centre - r + u, new Vector2(0, 1), c, facing);
            _geometry.Vertex(centre + r + u, new Vector2(1, 1), c, facing);
        }
        _geometry.End(strip: false);
    }
}
