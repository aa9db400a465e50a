using System.Numerics;

namespace Korvane.Engine.Navigation;

/// <summary>
/// A baked navigation surface: square cells over the ground, each walkable or not, with the ground's height.
/// Cell (x, z) covers [Origin.X + x·CellSize, +CellSize) × [Origin.Z + z·CellSize, +CellSize) in world space;
/// index = z·Width + x. Agents walk from cell to cell in eight directions, diagonally only past two open sides.
/// </summary>
public sealed class NavGrid
{
    private readonly bool[] _walkable;
    private readonly float[] _height;
    private NavPathFinder? _finder;

    /// <summary>A grid of the given cells (all blocked, height 0) whose first cell starts at <paramref name="origin"/> (x, z).</summary>
    public NavGrid(Vector2 origin, float cellSize, int width, int depth)
    {
        if (cellSize <= 0 || !float.IsFinite(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), "The cell size must be positive.");
        if (width <= 0 || depth <= 0 || (long)width * depth > 16_000_000)
            throw new ArgumentOutOfRangeException(nameof(width), "A grid has between 1 and 16 million cells.");
        Origin = origin;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        _walkable = new bool[width * depth];
        _height = new float[width * depth];
    }

    /// <summary>The world (x, z) of the first cell's outer corner.</summary>
    public Vector2 Origin { get; }

    /// <summary>The side of a cell in world units.</summary>
    public float CellSize { get; }

    /// <summary>Cells along x.</summary>
    public int Width { get; }

    /// <summary>Cells along z.</summary>
    public int Depth { get; }

    /// <summary>The number of cells.</summary>
    public int Count => _walkable.Length;

    /// <summary>How far above or below a cell's ground a point still stands on it.</summary>
    public float HeightTolerance { get; set; } = 1f;

    /// <summary>Whether a cell is walkable.</summary>
    public bool IsWalkable(int index) => (uint)index < (uint)_walkable.Length && _walkable[index];

    /// <summary>Whether cell (x, z) is inside the grid and walkable.</summary>
    public bool IsWalkable(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth && _walkable[z * Width + x];

    /// <summary>The ground height of a cell.</summary>
    public float HeightAt(int index) => _height[index];

    /// <summary>Opens or blocks a cell with its ground height.</summary>
    public void Set(int x, int z, bool walkable, float height = 0f)
    {
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth) throw new ArgumentOutOfRangeException(nameof(x));
        _walkable[z * Width + x] = walkable;
        _height[z * Width + x] = height;
    }

    /// <summary>The index of the cell under a world point, or -1 outside the grid.</summary>
    public int CellAt(Vector3 world)
    {
        float fx = (world.X - Origin.X) / CellSize, fz = (world.Z - Origin.Y) / CellSize;
        if (!(fx >= 0 && fz >= 0 && fx < Width && fz < Depth)) return -1;
        return (int)fz * Width + (int)fx;
    }

    /// <summary>The world point at the middle of a cell, on its ground.</summary>
    public Vector3 CellCenter(int index)
    {
        int x = index % Width, z = index / Width;
        return new Vector3(Origin.X + (x + 0.5f) * CellSize, _height[index], Origin.Y + (z + 0.5f) * CellSize);
    }

    /// <summary>
    /// The walkable cell a point stands on: its own cell, else the nearest walkable one of the eight around it,
    /// the ground within <see cref="HeightTolerance"/> of the point; -1 when it is off the surface.
    /// </summary>
    public int Locate(Vector3 world)
    {
        float fx = (world.X - Origin.X) / CellSize, fz = (world.Z - Origin.Y) / CellSize;
        if (!(fx >= -1 && fz >= -1 && fx < Width + 1 && fz < Depth + 1)) return -1;
        int cx = (int)MathF.Floor(fx), cz = (int)MathF.Floor(fz);
        if (OnCell(cx, cz, world.Y)) return cz * Width + cx;
        int best = -1;
        float bestD = float.MaxValue;
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int x = cx + dx, z = cz + dz;
                if ((dx == 0 && dz == 0) || !OnCell(x, z, world.Y)) continue;
                float ex = Math.Clamp(fx, x, x + 1) - fx, ez = Math.Clamp(fz, z, z + 1) - fz;
                float d = ex * ex + ez * ez;
                if (d < bestD) { bestD = d; best = z * Width + x; }
            }
        return best;
    }

    private bool OnCell(int x, int z, float y) => IsWalkable(x, z) && MathF.Abs(_height[z * Width + x] - y) <= HeightTolerance;

    /// <summary>A point brought onto a cell: held inside its square, on its ground.</summary>
    public Vector3 Clamp(Vector3 world, int index)
    {
        int x = index % Width, z = index / Width;
        if (CellAt(world) == index) return new Vector3(world.X, _height[index], world.Z);
        // Held a hair inside, so that the point reads back as this cell and not its neighbour.
        float e = CellSize * 1e-3f, x0 = Origin.X + x * CellSize, z0 = Origin.Y + z * CellSize;
        return new Vector3(Math.Clamp(world.X, x0 + e, x0 + CellSize - e), _height[index], Math.Clamp(world.Z, z0 + e, z0 + CellSize - e));
    }

    /// <summary>
    /// The path between two world points as corners (start and end included, on the ground), or false when either
    /// point is off the surface or no walk joins them. The list is cleared first.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        _finder ??= new NavPathFinder(this);
        return _finder.Find(from, to, corners);
    }

    /// <summary>
    /// The point on the surface's boundary (where walkable cells meet blocked ones or the grid's edge) nearest to a
    /// point on the surface, or false when the point is off it.
    /// </summary>
    public bool FindClosestEdge(Vector3 from, out NavHit hit)
    {
        hit = default;
        int start = Locate(from);
        if (start < 0) return false;
        Vector3 p = Clamp(from, start);
        float fx = (p.X - Origin.X) / CellSize, fz = (p.Z - Origin.Y) / CellSize;
        int cx = start % Width, cz = start / Width;
        float best = float.MaxValue;
        Vector2 bestPoint = default, bestNormal = default;
        int bestCell = -1;
        int maxRing = Math.Max(Width, Depth);
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // Every cell of this ring is at least (ring - 1) cells away: stop once that exceeds the best found.
            float bound = MathF.Max(0, ring - 1);
            if (bound * bound > best) break;
            for (int z = cz - ring; z <= cz + ring; z++)
            {
                bool edgeRow = z == cz - ring || z == cz + ring;
                for (int x = cx - ring; x <= cx + ring; x += edgeRow ? 1 : 2 * ring)
                {
                    if (!IsWalkable(x, z)) continue;
                    // Each of the four sides that faces a blocked cell (or the outside) is boundary.
                    Side(x, z, 0, -1); Side(x, z, 0, 1); Side(x, z, -1, 0); Side(x, z, 1, 0);
                }
            }
        }
        if (bestCell < 0) return false;
        var point = new Vector3(Origin.X + bestPoint.X * CellSize, _height[bestCell], Origin.Y + bestPoint.Y * CellSize);
        hit = new NavHit(point, MathF.Sqrt(best) * CellSize, new Vector3(bestNormal.X, 0, bestNormal.Y), true);
        return true;

        void Side(int x, int z, int dx, int dz)
        {
            if (IsWalkable(x + dx, z + dz)) return;
            // The side's segment in cell units, and the point on it nearest to p.
            float sx0, sz0, sx1, sz1;
            if (dx != 0) { sx0 = sx1 = dx > 0 ? x + 1 : x; sz0 = z; sz1 = z + 1; }
            else { sz0 = sz1 = dz > 0 ? z + 1 : z; sx0 = x; sx1 = x + 1; }
            float qx = Math.Clamp(fx, sx0, sx1), qz = Math.Clamp(fz, sz0, sz1);
            float d = (qx - fx) * (qx - fx) + (qz - fz) * (qz - fz);
            if (d < best)
            {
                best = d;
                bestPoint = new Vector2(qx, qz);
                bestNormal = new Vector2(-dx, -dz);
                bestCell = z * Width + x;
            }
        }
    }

    /// <summary>Whether a straight walk between two world points crosses only walkable cells.</summary>
    public bool Raycast(Vector3 from, Vector3 to)
    {
        _finder ??= new NavPathFinder(this);
        return _finder.Clear(from, to);
    }
}

/// <summary>What a navigation query found: a point on the surface, its distance, the boundary's normal.</summary>
public readonly record struct NavHit(Vector3 Position, float Distance, Vector3 Normal, bool Hit);
