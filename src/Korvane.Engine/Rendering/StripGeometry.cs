using System.Numerics;

namespace Korvane.Engine.Rendering;

/// <summary>
/// The per-frame geometry of the line, trail and particle renderers: quads written into arrays that grow to the
/// largest count seen and are then reused, so a frame allocates nothing. Unused quads stay degenerate.
/// </summary>
internal sealed class StripGeometry
{
    private Vector3[] _vertices = Array.Empty<Vector3>(), _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _triangles = Array.Empty<int>();
    private int _used;

    public StripGeometry(string name) => Mesh = new Mesh(name);

    /// <summary>The mesh the renderer draws, in world space.</summary>
    public Mesh Mesh { get; }

    /// <summary>Starts a frame's geometry with room for a number of vertices.</summary>
    public void Begin(int vertices)
    {
        if (_vertices.Length < vertices)
        {
            int n = Math.Max(vertices, _vertices.Length * 2);
            n = (n + 3) & ~3;
            Array.Resize(ref _vertices, n);
            Array.Resize(ref _normals, n);
            Array.Resize(ref _uv, n);
            Array.Resize(ref _colors, n);
            _triangles = new int[n * 6];
        }
        _used = 0;
    }

    /// <summary>Adds one vertex and answers its index.</summary>
    public int Vertex(Vector3 position, Vector2 uv, Color color, Vector3 normal)
    {
        int i = _used++;
        _vertices[i] = position;
        _uv[i] = uv;
        _colors[i] = color;
        _normals[i] = normal;
        return i;
    }

    /// <summary>The number of vertices added this frame.</summary>
    public int Count => _used;

    /// <summary>
    /// Hands the frame's vertices to the mesh, with two triangles for each quad of four consecutive vertices
    /// (or, for a strip, for each pair of consecutive vertex pairs).
    /// </summary>
    public void End(bool strip)
    {
        int quads = strip ? Math.Max(0, _used / 2 - 1) : _used / 4;
        int t = 0;
        for (int q = 0; q < quads; q++)
        {
            int a = strip ? q * 2 : q * 4;
            int b = a + 1, c = a + 2, d = a + 3;
            // a-b is one edge, c-d the next; both windings, so a ribbon shows from either side.
            _triangles[t++] = a; _triangles[t++] = c; _triangles[t++] = b;
            _triangles[t++] = b; _triangles[t++] = c; _triangles[t++] = d;
            _triangles[t++] = a; _triangles[t++] = b; _triangles[t++] = c;
            _triangles[t++] = b; _triangles[t++] = d; _triangles[t++] = c;
        }
        for (int i = _used; i < _vertices.Length; i++) _vertices[i] = _used > 0 ? _vertices[0] : Vector3.Zero;
        Array.Clear(_triangles, t, _triangles.Length - t);
        var mesh = Mesh;
        if (!ReferenceEquals(mesh.Vertices, _vertices))
        {
            mesh.Vertices = _vertices;
            mesh.Normals = _normals;
            mesh.UV = _uv;
            mesh.Colors = _colors;
            mesh.SetTriangles(_triangles, 0);
        }
        else mesh.MarkModified();
        TriangleCount = t / 3;
    }

    /// <summary>The triangles drawn this frame.</summary>
    public int TriangleCount { get; private set; }
}
