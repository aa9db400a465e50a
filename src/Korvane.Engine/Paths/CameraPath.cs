using System.Numerics;

namespace Korvane.Engine.Paths;

/// <summary>
/// A camera path: points with control points joined by cubic Bezier parts (point i, its forward control, the
/// backward control of point i + 1, point i + 1), in the path object's space. Positions along it are given as a
/// share of its world length (0 the first point, 1 the last), so that an animator at a steady speed moves
/// steadily. The length table is measured anew on each query, into a kept buffer.
/// </summary>
public sealed class CameraPath : Component
{
    /// <summary>The points in order.</summary>
    public List<CameraPathPoint> Points = new();

    /// <summary>Length-table samples per part (at least 1).</summary>
    public int Resolution = 20;

    private float[] _table = [];

    /// <summary>The number of points.</summary>
    public int Count => Points.Count;

    /// <summary>Appends a point; answers it.</summary>
    public CameraPathPoint AddPoint(Vector3 localPosition, Vector3 forwardControlPoint)
    {
        var p = new CameraPathPoint { LocalPosition = localPosition, ForwardControlPoint = forwardControlPoint };
        Points.Add(p);
        return p;
    }

    /// <summary>The world length (0 for fewer than two points).</summary>
    public float Length => Measure();

    /// <summary>The world position at a share of the length, held to [0, 1].</summary>
    public Vector3 GetPathPosition(float percent)
    {
        if (Points.Count == 0) return Transform.Position;
        if (Points.Count == 1) return Transform.TransformPoint(Points[0].LocalPosition);
        Locate(percent, out int part, out float t);
        return Transform.TransformPoint(Bezier.Point(Points[part].LocalPosition, Points[part].ForwardControlPoint,
            Points[part + 1].BackwardControlPoint, Points[part + 1].LocalPosition, t));
    }

    /// <summary>The world direction of travel at a share of the length (zero for fewer than two points).</summary>
    public Vector3 GetPathDirection(float percent)
    {
        if (Points.Count < 2) return Vector3.Zero;
        Locate(percent, out int part, out float t);
        var d = Bezier.Derivative(Points[part].LocalPosition, Points[part].ForwardControlPoint,
            Points[part + 1].BackwardControlPoint, Points[part + 1].LocalPosition, t);
        return Transform.TransformVector(d);
    }

    // The part and curve time at a share of the length.
    private void Locate(float percent, out int part, out float t)
    {
        float total = Measure();
        int res = Math.Max(1, Resolution);
        int steps = (Points.Count - 1) * res;
        float d = Math.Clamp(float.IsNaN(percent) ? 0f : percent, 0f, 1f) * total;
        int i = 0;
        while (i < steps - 1 && _table[i + 1] < d) i++;
        float span = _table[i + 1] - _table[i];
        float s = (i + (span > 0 ? Math.Clamp((d - _table[i]) / span, 0f, 1f) : 0f)) / res;
        part = Math.Min((int)s, Points.Count - 2);
        t = Math.Clamp(s - part, 0f, 1f);
    }

    private float Measure()
    {
        if (Points.Count < 2) return 0f;
        int res = Math.Max(1, Resolution);
        int steps = (Points.Count - 1) * res;
        if (_table.Length != steps + 1) _table = new float[steps + 1];
        var prev = Transform.TransformPoint(Points[0].LocalPosition);
        for (int k = 1; k <= steps; k++)
        {
            int part = Math.Min((k - 1) / res, Points.Count - 2);
            float t = (float)(k - part * res) / res;
            var a = Points[part];
            var b = Points[part + 1];
            var p = Transform.TransformPoint(Bezier.Point(a.LocalPosition, a.ForwardControlPoint, b.BackwardControlPoint, b.LocalPosition, t));
            _table[k] = _table[k - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
        return _table[steps];
    }
}
