using System.Numerics;

namespace Korvane.Engine.Rendering;

/// <summary>
/// Draws a ribbon behind its moving object: each frame (after the late callbacks' moves) it records the object's
/// position when it moved at least the minimum vertex distance, and drops the points older than
/// <see cref="Time"/>; the ribbon runs from the object back through them, narrowing from the start width to the
/// end width and fading to the end colour.
/// </summary>
public sealed class TrailRenderer : MaterialRenderer
{
    private Vector3[] _points = new Vector3[16];
    private float[] _stamps = new float[16];
    private Vector3[] _drawn = Array.Empty<Vector3>();
    private int _first, _count;
    private readonly StripGeometry _geometry = new("Trail");
    private int _builtFrame = -1;

    /// <summary>Seconds a point stays.</summary>
    public new float Time { get; set; } = 5f;

    /// <summary>The width at the object.</summary>
    public float StartWidth { get; set; } = 1f;

    /// <summary>The width at the oldest point.</summary>
    public float EndWidth { get; set; }

    /// <summary>The colour at the object.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>The colour at the oldest point.</summary>
    public Color EndColor { get; set; } = new(1, 1, 1, 0);

    /// <summary>The least distance the object moves before a new point is recorded.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Whether it records new points.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>How the width is turned.</summary>
    public LineAlignment Alignment { get; set; } = LineAlignment.View;

    /// <summary>The recorded points alive.</summary>
    public int PositionCount => _count;

    /// <summary>A recorded point, oldest first.</summary>
    public Vector3 GetPosition(int index) => _points[(_first + index) % _points.Length];

    /// <summary>Drops every recorded point.</summary>
    public void Clear() { _first = 0; _count = 0; }

    /// <inheritdoc />
    protected internal override void OnLateFrame()
    {
        float now = (float)Engine.Time.GameTime;
        while (_count > 0 && now - _stamps[_first] > Time) { _first = (_first + 1) % _points.Length; _count--; }
        if (!Emitting) return;
        var p = Transform.Position;
        if (_count > 0 && Vector3.DistanceSquared(GetPosition(_count - 1), p) < MinVertexDistance * MinVertexDistance) return;
        if (_count == _points.Length) Grow();
        int at = (_first + _count) % _points.Length;
        _points[at] = p;
        _stamps[at] = now;
        _count++;
    }

    private void Grow()
    {
        var points = new Vector3[_points.Length * 2];
        var stamps = new float[_points.Length * 2];
        for (int i = 0; i < _count; i++)
        {
            int from = (_first + i) % _points.Length;
            points[i] = _points[from];
            stamps[i] = _stamps[from];
        }
        _points = points;
        _stamps = stamps;
        _first = 0;
    }

    /// <inheritdoc />
    public override Mesh? DrawnMesh
    {
        get
        {
            // The ribbon starts at the object itself, unless the newest point is where it stands.
            var head = Transform.Position;
            bool withHead = _count == 0 || Vector3.DistanceSquared(GetPosition(_count - 1), head) > 1e-8f;
            int n = _count + (withHead ? 1 : 0);
            if (n < 2) return null;
            int frame = Engine.Time.FrameCount;
            if (_builtFrame != frame)
            {
                _builtFrame = frame;
                if (_drawn.Length < n) _drawn = new Vector3[Math.Max(n, _drawn.Length * 2)];
                int k = 0;
                if (withHead) _drawn[k++] = head;
                for (int i = _count - 1; i >= 0; i--) _drawn[k++] = GetPosition(i);
                Ribbon.Build(_geometry, _drawn.AsSpan(0, n), StartWidth, EndWidth, StartColor, EndColor, Alignment, Transform);
            }
            return _geometry.Mesh;
        }
    }

    /// <inheritdoc />
    public override Matrix4x4 DrawMatrix => Matrix4x4.Identity;
}
