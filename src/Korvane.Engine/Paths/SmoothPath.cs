using System.Numerics;
using Korvane.Engine.Maths;

namespace Korvane.Engine.Paths;

/// <summary>
/// A path through its waypoints that bends smoothly at every one: between two waypoints it is a cubic Bezier
/// whose control points make position and roll continuous in slope and curvature along the whole path (at the
/// ends of an open path the curvature goes to zero). Waypoint i sits at path position i; a looped path has one
/// more part, from the last waypoint back to the first. Distances come from a table sampled
/// <see cref="Resolution"/> times per part. The controls and the table are rebuilt when the waypoints, the loop
/// flag, the resolution or the object's scale change.
/// </summary>
public sealed class SmoothPath : PathBase
{
    /// <summary>The waypoints, in the path object's space.</summary>
    public Waypoint[] Waypoints = [];

    /// <summary>Whether the last waypoint joins the first.</summary>
    public bool Looped;

    /// <summary>Distance-table samples per path unit (at least 1).</summary>
    public int Resolution = 20;

    // Per part: the two control points, xyz the position and w the roll, so that roll follows the same curve rule.
    private Vector4[] _c1 = [], _c2 = [];
    private Waypoint[] _builtFrom = [];
    private bool _builtLooped;
    private bool _controlsBuilt;

    private float[] _distances = [];
    private int _tableResolution;
    private Vector3 _tableScale;
    private bool _tableBuilt;

    /// <summary>The number of Bezier parts: one between each two waypoints, one more when looped.</summary>
    public int PartCount => Waypoints.Length < 2 ? 0 : Looped ? Waypoints.Length : Waypoints.Length - 1;

    /// <inheritdoc/>
    public override float MaxPos => PartCount;

    /// <inheritdoc/>
    public override bool IsLooped => Looped && Waypoints.Length > 1;

    /// <inheritdoc/>
    public override float PathLength
    {
        get
        {
            EnsureTable();
            return _distances.Length == 0 ? 0f : _distances[^1];
        }
    }

    /// <inheritdoc/>
    public override Vector3 EvaluatePosition(float pos)
    {
        if (Waypoints.Length == 0) return Transform.Position;
        return Transform.TransformPoint(LocalPosition(pos));
    }

    /// <inheritdoc/>
    public override Vector3 EvaluateTangent(float pos)
    {
        if (!FindPart(pos, out int part, out float t)) return Transform.Forward;
        var p0 = PartPoints(part, out var c1, out var c2, out var p1);
        return Transform.TransformVector(Bezier.Derivative(p0, c1, c2, p1, t));
    }

    /// <inheritdoc/>
    public override Quaternion EvaluateOrientation(float pos)
    {
        var forward = EvaluateTangent(pos);
        if (forward.LengthSquared() < 1e-12f) return Transform.Rotation;
        return Orientation.LookRotation(forward, Transform.Up) * Roll(EvaluateRoll(pos));
    }

    /// <summary>The roll in degrees at a position in path units.</summary>
    public float EvaluateRoll(float pos)
    {
        if (Waypoints.Length == 0) return 0f;
        if (!FindPart(pos, out int part, out float t)) return Waypoints[0].Roll;
        EnsureControls();
        var (a, b) = Ends(part);
        return Bezier.Point(a.Roll, _c1[part].W, _c2[part].W, b.Roll, t);
    }

    /// <summary>
    /// The authored orientation: the waypoints around the position, A and B (one and the same at the ends of an
    /// open path), their <see cref="Waypoint.Rotaiton"/> blended by a normalised lerp at t = pos - A, turned by
    /// the roll about the forward axis (A's roll when A is B, else the path's roll curve). The path object's own
    /// rotation is not applied; without waypoints it is the answer.
    /// </summary>
    public override Quaternion EvaluateCustomOrientation(float pos)
    {
        int n = Waypoints.Length;
        if (n == 0) return Transform.Rotation;
        BoundingIndices(pos, out int a, out int b, out float t);
        var wa = Waypoints[a];
        var wb = Waypoints[b];
        float roll;
        if (a == b) roll = wa.Roll;
        else
        {
            EnsureControls();
            roll = Bezier.Point(wa.Roll, _c1[a].W, _c2[a].W, wb.Roll, t);
        }
        return Orientation.NormalizedLerp(Orientation.Euler(wa.Rotaiton), Orientation.Euler(wb.Rotaiton), t) * Roll(roll);
    }

    /// <summary>
    /// The waypoints on either side of a position in path units and how far past the first it lies: at and past
    /// the end of an open path (and on a single waypoint) both are the last.
    /// </summary>
    public void BoundingIndices(float pos, out int a, out int b, out float t)
    {
        int n = Waypoints.Length;
        if (n < 2) { a = b = 0; t = 0f; return; }
        pos = StandardizePos(pos);
        a = Math.Min((int)MathF.Floor(pos), PartCount - (IsLooped ? 1 : 0));
        if (IsLooped) b = (a + 1) % n;
        else if (a >= n - 1) { a = b = n - 1; }
        else b = a + 1;
        t = Math.Clamp(pos - a, 0f, 1f);
    }

    /// <inheritdoc/>
    public override float PathUnitsToDistance(float pos)
    {
        EnsureTable();
        if (_distances.Length < 2) return 0f;
        float f = StandardizePos(pos) * _tableResolution;
        int i = Math.Min((int)f, _distances.Length - 2);
        return _distances[i] + (_distances[i + 1] - _distances[i]) * (f - i);
    }

    /// <inheritdoc/>
    public override float DistanceToPathUnits(float distance)
    {
        EnsureTable();
        if (_distances.Length < 2) return 0f;
        float d = StandardizeDistance(distance);
        int i = Array.BinarySearch(_distances, d);
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, _distances.Length - 2);
        // Equal neighbours (waypoints on top of each other) take the first of them.
        while (i > 0 && _distances[i - 1] == _distances[i] && _distances[i] >= d) i--;
        float span = _distances[i + 1] - _distances[i];
        float frac = span > 0 ? Math.Clamp((d - _distances[i]) / span, 0f, 1f) : 0f;
        return (i + frac) / _tableResolution;
    }

    /// <summary>The point at a position in path units in the path object's space.</summary>
    public Vector3 LocalPosition(float pos)
    {
        if (Waypoints.Length == 0) return Vector3.Zero;
        if (!FindPart(pos, out int part, out float t)) return Waypoints[0].Position;
        var p0 = PartPoints(part, out var c1, out var c2, out var p1);
        return Bezier.Point(p0, c1, c2, p1, t);
    }

    /// <summary>The two control points of a part (xyz position in the path object's space, w roll).</summary>
    public (Vector4 First, Vector4 Second) Controls(int part)
    {
        EnsureControls();
        return (_c1[part], _c2[part]);
    }

    private static Quaternion Roll(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));

    private (Waypoint A, Waypoint B) Ends(int part) => (Waypoints[part], Waypoints[(part + 1) % Waypoints.Length]);

    private Vector3 PartPoints(int part, out Vector3 c1, out Vector3 c2, out Vector3 p1)
    {
        EnsureControls();
        var (a, b) = Ends(part);
        c1 = Xyz(_c1[part]);
        c2 = Xyz(_c2[part]);
        p1 = b.Position;
        return a.Position;
    }

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    // The part a position falls in and the time within it; false for a path of fewer than two waypoints.
    private bool FindPart(float pos, out int part, out float t)
    {
        int parts = PartCount;
        if (parts == 0) { part = 0; t = 0f; return false; }
        pos = StandardizePos(pos);
        part = Math.Min((int)MathF.Floor(pos), parts - 1);
        t = Math.Clamp(pos - part, 0f, 1f);
        return true;
    }

    private void EnsureControls()
    {
        if (_controlsBuilt && _builtLooped == Looped && Waypoints.AsSpan().SequenceEqual(_builtFrom)) return;
        _builtFrom = (Waypoint[])Waypoints.Clone();
        _builtLooped = Looped;
        _controlsBuilt = true;
        _tableBuilt = false;
        int n = _builtFrom.Length;
        var knots = new Vector4[n];
        for (int i = 0; i < n; i++) knots[i] = new Vector4(_builtFrom[i].Position, _builtFrom[i].Roll);
        (_c1, _c2) = SmoothControls.Solve(knots, IsLooped);
    }

    private void EnsureTable()
    {
        EnsureControls();
        int res = Math.Max(1, Resolution);
        var scale = Transform.LossyScale;
        if (_tableBuilt && _tableResolution == res && _tableScale == scale) return;
        _tableResolution = res;
        _tableScale = scale;
        _tableBuilt = true;
        int parts = PartCount;
        if (parts == 0) { _distances = []; return; }
        int steps = parts * res;
        if (_distances.Length != steps + 1) _distances = new float[steps + 1];
        // Rotation and position keep lengths: the table is measured on the scaled local curve.
        var prev = LocalPosition(0f) * scale;
        _distances[0] = 0f;
        for (int k = 1; k <= steps; k++)
        {
            var p = LocalPosition((float)k / res) * scale;
            _distances[k] = _distances[k - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
    }
}
