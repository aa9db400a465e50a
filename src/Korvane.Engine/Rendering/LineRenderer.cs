using System.Numerics;

namespace Korvane.Engine.Rendering;

/// <summary>How a line or trail turns its width.</summary>
public enum LineAlignment
{
    /// <summary>The ribbon faces the main camera.</summary>
    View,
    /// <summary>The ribbon lies flat in its object's local x-z plane (facing the object's up).</summary>
    Local,
}

/// <summary>
/// Draws a ribbon through points (in world space, or in its object's space), its width running from the start
/// width to the end width, turned to face the camera or lying in its object's own plane.
/// </summary>
public sealed class LineRenderer : MaterialRenderer
{
    private Vector3[] _points = Array.Empty<Vector3>();
    private readonly StripGeometry _geometry = new("Line");
    private Vector3[] _world = Array.Empty<Vector3>();
    private int _builtFrame = -1;

    /// <summary>Whether the points are world positions (else in the object's space).</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>The width at the first point.</summary>
    public float StartWidth { get; set; } = 0.1f;

    /// <summary>The width at the last point.</summary>
    public float EndWidth { get; set; } = 0.1f;

    /// <summary>How the width is turned.</summary>
    public LineAlignment Alignment { get; set; } = LineAlignment.View;

    /// <summary>The colour of the ribbon's vertices.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The number of points (setting keeps the first ones).</summary>
    public int PositionCount
    {
        get => _points.Length;
        set => Array.Resize(ref _points, Math.Max(0, value));
    }

    /// <summary>Sets one point.</summary>
    public void SetPosition(int index, Vector3 position) => _points[index] = position;

    /// <summary>One point.</summary>
    public Vector3 GetPosition(int index) => _points[index];

    /// <summary>Sets every point.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        if (_points.Length != positions.Length) _points = new Vector3[positions.Length];
        positions.CopyTo(_points);
    }

    /// <inheritdoc />
    public override Mesh? DrawnMesh
    {
        get
        {
            if (_points.Length < 2) return null;
            int frame = Engine.Time.FrameCount;
            if (_builtFrame != frame)
            {
                _builtFrame = frame;
                ReadOnlySpan<Vector3> world = _points;
                if (!UseWorldSpace)
                {
                    if (_world.Length != _points.Length) _world = new Vector3[_points.Length];
                    var toWorld = Transform.LocalToWorld;
                    for (int i = 0; i < _points.Length; i++) _world[i] = Vector3.Transform(_points[i], toWorld);
                    world = _world;
                }
                Ribbon.Build(_geometry, world, StartWidth, EndWidth, Color, Color, Alignment, Transform);
            }
            return _geometry.Mesh;
        }
    }

    /// <inheritdoc />
    public override Matrix4x4 DrawMatrix => Matrix4x4.Identity;
}

/// <summary>Builds the ribbon of a line or a trail into strip geometry.</summary>
internal static class Ribbon
{
    public static void Build(StripGeometry geometry, ReadOnlySpan<Vector3> points, float startWidth, float endWidth, Color startColor, Color endColor,
        LineAlignment alignment, Transform owner)
    {
        int count = points.Length;
        var cam = Camera.MainOf(owner.Engine);
        Vector3 eye = cam?.Transform.Position ?? Vector3.Zero, normal = owner.Up;
        geometry.Begin(count * 2);
        for (int i = 0; i < count; i++)
        {
            Vector3 p = points[i];
            Vector3 along = i + 1 < count ? points[i + 1] - p : p - points[i - 1];
            Vector3 facing = alignment == LineAlignment.Local ? normal : (cam is null ? -Vector3.UnitZ : eye - p);
            Vector3 side = Vector3.Cross(along, facing);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
            float v = count > 1 ? i / (count - 1f) : 0f;
            float half = (startWidth + (endWidth - startWidth) * v) * 0.5f;
            var c = new Color(startColor.R + (endColor.R - startColor.R) * v, startColor.G + (endColor.G - startColor.G) * v,
                startColor.B + (endColor.B - startColor.B) * v, startColor.A + (endColor.A - startColor.A) * v);
            geometry.Vertex(p - side * half, new Vector2(v, 0), c, facing);
            geometry.Vertex(p + side * half, new Vector2(v, 1), c, facing);
        }
        geometry.End(strip: true);
    }
}
