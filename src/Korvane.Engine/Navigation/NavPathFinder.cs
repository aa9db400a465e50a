/*
 * Turns two world points into a list of corners that runs over the walkable cells of one grid.
 * Find locates both cells and runs Search, whose Trace leaves the cell path in _cells; Pull then
 * reduces that path to corners, with Clear as its line-of-sight test. Search, Relax and the heap
 * methods share their state through fields, so one instance can serve only one Find at a time.
 * Clear reads nothing but the grid and leaves that state alone.
 */
using System.Numerics;

namespace Korvane.Engine.Navigation;

/// <summary>
/// A* over one grid's cells (eight directions, no cutting past a blocked side, octile distance), then the cells
/// pulled into corners: from each corner the walk goes straight to the farthest turn of the cell path it can see.
/// The buffers are the grid's own and reused: a query allocates nothing once they are grown.
/// </summary>
internal sealed class NavPathFinder
{
    private const float Diagonal = 1.41421356f;
    // A hair over 1 breaks the ties of equal estimates toward the goal, which spares most of the open cells.
    private const float Greed = 1.001f;

    private readonly NavGrid _grid;
    /// <summary>
    /// Cost from the start in cell units, meaningful only where _seen holds the current generation.
    /// </summary>
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _seen;   // generation in which g and parent were written
    private readonly int[] _closed; // generation in which the cell was closed
    private readonly int[] _heapAt; // the cell's place in the heap while open
    /// <summary>
    /// Binary min-heap of open cells; _heapKey holds the cost plus estimate at the same index, and
    /// the children of i sit at 2i+1 and 2i+2.
    /// </summary>
    private int[] _heap;
    private float[] _heapKey;
    private int _heapCount;
    private int _generation;
    private readonly List<int> _cells = new();
    private readonly List<Vector3> _turns = new();

    public NavPathFinder(NavGrid grid)
    {
        _grid = grid;
        int n = grid.Count;
        _g = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _heapAt = new int[n];
        _heap = new int[64];
        _heapKey = new float[64];
    }

    /// <summary>
    /// The list is emptied first, so a false result leaves it empty. The search runs even when the
    /// straight line is clear; a clear line then replaces the cell path with just two corners.
    /// </summary>
    public bool Find(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        var grid = _grid;
        int start = grid.Locate(from), goal = grid.Locate(to);
        if (start < 0 || goal < 0) return false;
        Vector3 a = grid.Clamp(from, start), b = grid.Clamp(to, goal);
        if (start != goal && !Search(start, goal)) return false;
        if (start == goal || Clear(a, b))
        {
            corners.Add(a);
            corners.Add(b);
            return true;
        }
        Pull(a, b, corners);
        return true;
    }

    private bool Search(int start, int goal)
    {
        var grid = _grid;
        int w = grid.Width, d = grid.Depth;
        // A new generation makes every older stamp stale without clearing the arrays. Fresh arrays
        // hold 0, so generations start at 1, and the wipe before the counter overflows restarts
        // there too.
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _generation = 1;
        }
        int gen = _generation;
        int gx = goal % w, gz = goal / w;
        _heapCount = 0;
        _g[start] = 0;
        _parent[start] = -1;
        _seen[start] = gen;
        Push(start, Estimate(start % w, start / w, gx, gz));
        while (_heapCount > 0)
        {
            int cur = Pop();
            // The goal counts as reached when it is popped, not when first pushed, because a
            // cheaper way to it may still turn up while it is open.
            if (cur == goal) { Trace(goal); return true; }
            _closed[cur] = gen;
            int cx = cur % w, cz = cur / w;
            float gc = _g[cur];
            // The column and row tests come before the index is used: without them cur - 1 in
            // column 0 would be the last cell of the row below.
            bool west = cx > 0 && grid.IsWalkable(cur - 1), east = cx < w - 1 && grid.IsWalkable(cur + 1);
            bool south = cz > 0 && grid.IsWalkable(cur - w), north = cz < d - 1 && grid.IsWalkable(cur + w);
            if (west) Relax(cur - 1, gc + 1, cur, cx - 1, cz, gx, gz, gen);
            if (east) Relax(cur + 1, gc + 1, cur, cx + 1, cz, gx, gz, gen);
            if (south) Relax(cur - w, gc + 1, cur, cx, cz - 1, gx, gz, gen);
            if (north) Relax(cur + w, gc + 1, cur, cx, cz + 1, gx, gz, gen);
            if (south && west && grid.IsWalkable(cur - w - 1)) Relax(cur - w - 1, gc + Diagonal, cur, cx - 1, cz - 1, gx, gz, gen);
            if (south && east && grid.IsWalkable(cur - w + 1)) Relax(cur - w + 1, gc + Diagonal, cur, cx + 1, cz - 1, gx, gz, gen);
            if (north && west && grid.IsWalkable(cur + w - 1)) Relax(cur + w - 1, gc + Diagonal, cur, cx - 1, cz + 1, gx, gz, gen);
            if (north && east && grid.IsWalkable(cur + w + 1)) Relax(cur + w + 1, gc + Diagonal, cur, cx + 1, cz + 1, gx, gz, gen);
        }
        return false;
    }

    /// <summary>
    /// Octile distance: for offsets 5 and 3 it is 2 straight steps plus 3 diagonal ones, about
    /// 6.243, then times Greed about 6.249.
    /// </summary>
    private static float Estimate(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return ((hi - lo) + Diagonal * lo) * Greed;
    }

    private void Relax(int next, float g, int from, int x, int z, int gx, int gz, int gen)
    {
        // Closed cells are not reopened. A cell seen in this generation but not closed is still in
        // the heap, which is what makes its _heapAt entry valid for Decrease.
        if (_closed[next] == gen) return;
        if (_seen[next] == gen)
        {
            if (g >= _g[next]) return;
            _g[next] = g;
            _parent[next] = from;
            Decrease(next, g + Estimate(x, z, gx, gz));
            return;
        }
        _seen[next] = gen;
        _g[next] = g;
        _parent[next] = from;
        Push(next, g + Estimate(x, z, gx, gz));
    }

    private void Trace(int goal)
    {
        _cells.Clear();
        // The start's parent of -1 ends the loop; the cells come out goal first, hence the
        // reversal.
        for (int c = goal; c >= 0; c = _parent[c]) _cells.Add(c);
        _cells.Reverse();
    }

    // The corners: the path's start, each turn it cannot see past, its end.
    private void Pull(Vector3 a, Vector3 b, List<Vector3> corners)
    {
        var grid = _grid;
        var cells = _cells;
        var turns = _turns;
        turns.Clear();
        turns.Add(a);
        for (int i = 1; i < cells.Count - 1; i++)
        {
            // Steps are compared as index differences, 1 along x and the grid's width along z, so
            // a straight run adds no turns.
            int before = cells[i] - cells[i - 1], after = cells[i + 1] - cells[i];
            if (before != after) turns.Add(grid.CellCenter(cells[i]));
        }
        turns.Add(b);
        Vector3 anchor = a;
        corners.Add(a);
        for (int k = 1; k < turns.Count - 1; k++)
        {
            // With turns a, p, q, b where a sees q but not b, p is skipped, q becomes a corner and
            // the new anchor, and the result is a, q, b.
            if (Clear(anchor, turns[k + 1])) continue;
            anchor = turns[k];
            corners.Add(anchor);
        }
        corners.Add(b);
    }

    /// <summary>Whether the segment's cells are all walkable; through a cell corner both sides must be open.</summary>
    public bool Clear(Vector3 from, Vector3 to)
    {
        var grid = _grid;
        float s = grid.CellSize;
        // Works in cell units from here on; the grid's Origin is two-dimensional, so its Y is the
        // world's Z.
        float ax = (from.X - grid.Origin.X) / s, az = (from.Z - grid.Origin.Y) / s;
        float bx = (to.X - grid.Origin.X) / s, bz = (to.Z - grid.Origin.Y) / s;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!grid.IsWalkable(x, z) || !grid.IsWalkable(ex, ez)) return false;
        float dx = bx - ax, dz = bz - az;
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        // Both axes are measured as fractions of the segment: from x 0.25 to 2.25, a cell takes
        // 0.5 and the first border comes at 0.375. An axis without movement gets infinity, so it
        // is never stepped.
        float tdx = dx != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tdz = dz != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tx = dx != 0 ? (sx > 0 ? x + 1 - ax : ax - x) * tdx : float.PositiveInfinity;
        float tz = dz != 0 ? (sz > 0 ? z + 1 - az : az - z) * tdz : float.PositiveInfinity;
        // Bounds the walk in case rounding carries it past the end cell.
        int steps = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while ((x != ex || z != ez) && steps-- > 0)
        {
            if (MathF.Abs(tx - tz) < 1e-5f)
            {
                // Both borders are met at once, so the step is diagonal and follows the same rule
                // as the diagonal moves in Search.
                if (!grid.IsWalkable(x + sx, z) || !grid.IsWalkable(x, z + sz)) return false;
                x += sx; z += sz; tx += tdx; tz += tdz;
            }
            else if (tx < tz) { x += sx; tx += tdx; }
            else { z += sz; tz += tdz; }
            if (!grid.IsWalkable(x, z)) return false;
        }
        return true;
    }

    private void Push(int cell, float key)
    {
        if (_heapCount == _heap.Length)
        {
            Array.Resize(ref _heap, _heap.Length * 2);
            Array.Resize(ref _heapKey, _heapKey.Length * 2);
        }
        Up(_heapCount++, cell, key);
    }

    /// <summary>
    /// Moving up is enough because Relax only calls this with a lower cost and the cell's estimate
    /// does not change.
    /// </summary>
    private void Decrease(int cell, float key) => Up(_heapAt[cell], cell, key);

    /// <summary>
    /// Shifts larger parents down into the gap and writes the cell once, where its parent's key is
    /// no larger.
    /// </summary>
    private void Up(int i, int cell, float key)
    {
        var heap = _heap;
        var keys = _heapKey;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (keys[p] <= key) break;
            Place(i, heap[p], keys[p]);
            i = p;
        }
        Place(i, cell, key);
    }

    /// <summary>
    /// Heap entries are written through here so that _heapAt stays in step with them; Decrease
    /// relies on it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Place(int i, int cell, float key)
    {
        _heap[i] = cell;
        _heapKey[i] = key;
        _heapAt[cell] = i;
    }

    /// <summary>
    /// Needs a non-empty heap, which Search checks. The last entry is taken out and sunk from the
    /// root, with the smaller child moving up each time so that the parent stays no larger than
    /// either child.
    /// </summary>
    private int Pop()
    {
        var heap = _heap;
        var keys = _heapKey;
        int top = heap[0];
        int n = --_heapCount;
        if (n == 0) return top;
        int cell = heap[n];
        float key = keys[n];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= n) break;
            if (c + 1 < n && keys[c + 1] < keys[c]) c++;
            if (keys[c] >= key) break;
            Place(i, heap[c], keys[c]);
            i = c;
        }
        Place(i, cell, key);
        return top;
    }
}
