using System.Numerics;
using Korvane.Engine.Physics;

namespace Korvane.Engine.Navigation;

/// <summary>
/// A navigation surface: baked from the solid colliders inside its volume, a grid of cells on which agents walk.
/// A cell is walkable where the top of a collider on a <see cref="WalkableLayers"/> layer lies under its middle,
/// and no other solid shape stands within <see cref="AgentRadius"/> of that middle between <see cref="MaxClimb"/>
/// and <see cref="AgentHeight"/> above the ground. The volume is a box around the object's position (turn and
/// scale are not applied). The baked data stays where it was baked until it is removed and baked again.
/// </summary>
public sealed class NavSurface : Behaviour
{
    /// <summary>The volume's middle, offset from the object's position.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The volume's size.</summary>
    public Vector3 Size { get; set; } = new(20, 10, 20);

    /// <summary>The side of a cell.</summary>
    public float CellSize { get; set; } = 0.25f;

    /// <summary>How far the middle of a walkable cell keeps from a standing shape.</summary>
    public float AgentRadius { get; set; } = 0.3f;

    /// <summary>The head room an agent needs above the ground.</summary>
    public float AgentHeight { get; set; } = 1.8f;

    /// <summary>The highest shape an agent steps over.</summary>
    public float MaxClimb { get; set; } = 0.4f;

    /// <summary>The layers whose tops are ground (a layer mask; all by default).</summary>
    public int WalkableLayers { get; set; } = -1;

    /// <summary>The layers whose shapes count at all (a layer mask; all but the interface layer by default).</summary>
    public int GeometryLayers { get; set; } = ~Layers.Mask(Layers.UI);

    /// <summary>The baked grid, or null before a bake and after <see cref="RemoveData"/>.</summary>
    public NavGrid? Data { get; private set; }

    /// <summary>Whether a bake's data is held.</summary>
    public bool HasData => Data is not null;

    /// <summary>Drops the baked data: agents no longer find this surface.</summary>
    public void RemoveData() => Data = null;

    /// <summary>Bakes the volume around the object's current position, replacing earlier data.</summary>
    public void BuildNavMesh()
    {
        float cell = CellSize > 0 && float.IsFinite(CellSize) ? CellSize : 0.25f;
        Vector3 size = Vector3.Max(Vector3.Abs(Size), new Vector3(cell, 0, cell));
        Vector3 min = Transform.Position + Center - size / 2, max = min + size;
        int w = Math.Max(1, (int)MathF.Ceiling(size.X / cell - 1e-4f)), d = Math.Max(1, (int)MathF.Ceiling(size.Z / cell - 1e-4f));
        var grid = new NavGrid(new Vector2(min.X, min.Z), cell, w, d) { HeightTolerance = MathF.Max(AgentHeight, cell) };
        var ground = new float[w * d];
        Array.Fill(ground, float.NegativeInfinity);

        var shapes = new List<(Rendering.Bounds Box, bool Walkable)>();
        foreach (var c in PhysicsWorld.For(Engine).Colliders)
        {
            if (c.IsTrigger || (GeometryLayers & Layers.Mask(c.Layer)) == 0) continue;
            // Agents and characters move: they are no part of the ground or its obstacles.
            if (c is CharacterController || c.GetComponentInParent<NavAgent>() is not null) continue;
            var b = c.Bounds;
            if (b.Max.X < min.X || b.Min.X > max.X || b.Max.Z < min.Z || b.Min.Z > max.Z || b.Max.Y < min.Y || b.Min.Y > max.Y) continue;
            shapes.Add((b, (WalkableLayers & Layers.Mask(c.Layer)) != 0));
        }

        foreach (var (b, walkable) in shapes)
        {
            float top = b.Max.Y;
            if (!walkable || top > max.Y) continue;
            Cells(b.Min.X, b.Max.X, b.Min.Z, b.Max.Z, 0, (i, _, _) => ground[i] = MathF.Max(ground[i], top));
        }

        var blocked = new bool[w * d];
        float r = MathF.Max(0, AgentRadius);
        foreach (var (b, _) in shapes)
        {
            Cells(b.Min.X, b.Max.X, b.Min.Z, b.Max.Z, r, (i, cx, cz) =>
            {
                float h = ground[i];
                if (float.IsNegativeInfinity(h) || blocked[i]) return;
                if (b.Max.Y <= h + MaxClimb || b.Min.Y >= h + AgentHeight) return;
                // Within the radius of the box's footprint, measured from the cell's middle.
                float ex = MathF.Max(0, MathF.Max(b.Min.X - cx, cx - b.Max.X)), ez = MathF.Max(0, MathF.Max(b.Min.Z - cz, cz - b.Max.Z));
                if (ex * ex + ez * ez < r * r || (ex == 0 && ez == 0)) blocked[i] = true;
            });
        }

        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int i = z * w + x;
                bool open = !float.IsNegativeInfinity(ground[i]) && !blocked[i];
                grid.Set(x, z, open, open ? ground[i] : 0f);
            }
        Data = grid;
        BakedAt = Transform.Position;

        // Every cell whose middle lies within the footprint grown by the margin.
        void Cells(float x0, float x1, float z0, float z1, float margin, Action<int, float, float> each)
        {
            int ix0 = Math.Max(0, (int)MathF.Floor((x0 - margin - min.X) / cell - 0.5f));
            int ix1 = Math.Min(w - 1, (int)MathF.Ceiling((x1 + margin - min.X) / cell - 0.5f));
            int iz0 = Math.Max(0, (int)MathF.Floor((z0 - margin - min.Z) / cell - 0.5f));
            int iz1 = Math.Min(d - 1, (int)MathF.Ceiling((z1 + margin - min.Z) / cell - 0.5f));
            for (int iz = iz0; iz <= iz1; iz++)
            {
                float cz = min.Z + (iz + 0.5f) * cell;
                if (cz < z0 - margin || cz > z1 + margin) continue;
                for (int ix = ix0; ix <= ix1; ix++)
                {
                    float cx = min.X + (ix + 0.5f) * cell;
                    if (cx < x0 - margin || cx > x1 + margin) continue;
                    each(iz * w + ix, cx, cz);
                }
            }
        }
    }

    /// <summary>The object's position at the last bake.</summary>
    public Vector3 BakedAt { get; private set; }

    /// <inheritdoc />
    protected internal override void OnEnable() => NavWorld.For(Engine).Add(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => NavWorld.For(Engine).Remove(this);
}
