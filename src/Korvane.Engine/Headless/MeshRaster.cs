using System.Numerics;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.Headless;

/// <summary>
/// The headless screenshot's 3D: each recorded draw's triangles filled flat in the material's colour, lit by
/// the draw's light (or the character light direction) with the window shader's wrap rule, with a depth buffer
/// per camera. A draw whose dissolve is complete ("ENABLE_CUTOFF" with "_CutOff" at 1 or more) is left out.
/// Enough to see what is where in CI; the window back end is the picture of record.
/// </summary>
internal sealed class MeshRaster
{
    /// <summary>The geometry of one draw, taken when it was recorded (vertices in the mesh's space).</summary>
    public sealed record Geometry(Vector3[] Vertices, int[] Triangles, Matrix4x4 LocalToWorld, Matrix4x4 WorldToClip, Rect PixelRect,
        Color Color, Vector3 ToLight, bool Hidden);

    public static Geometry Capture(in MeshDraw d, in CameraView view)
    {
        var m = d.Material;
        var v = d.Vertices ?? d.Mesh.Vertices;
        bool hidden = m.IsKeywordEnabled("ENABLE_CUTOFF") && m.GetFloat("_CutOff") >= 1f;
        var toLight = m.GetInt("_AutoLigDir") == 1 ? new Vector3(m.GetVector("_LigDir").X, m.GetVector("_LigDir").Y, m.GetVector("_LigDir").Z)
            : d.Light is { } l ? -l.Direction : Vector3.Normalize(new Vector3(-0.3f, 1f, -0.5f));
        var c = m.Color;
        if (m.IsKeywordEnabled("ENABLE_FADE")) c = c with { A = c.A * m.GetFloat("_Alpha") };
        // The arrays are read by a screenshot of the same frame, before any renderer skins again: no copy.
        return new Geometry(v, d.Mesh.GetTriangles(d.SubMesh), d.LocalToWorld, view.WorldToClip, view.PixelRect, c,
            toLight.LengthSquared() > 0 ? Vector3.Normalize(toLight) : Vector3.UnitY, hidden);
    }

    private readonly int _width, _height;
    private readonly float[] _depth;

    public MeshRaster(int width, int height)
    {
        _width = width;
        _height = height;
        _depth = new float[width * height];
        ClearDepth();
    }

    public void ClearDepth() => Array.Fill(_depth, float.PositiveInfinity);

    public void Draw(byte[] px, Geometry g)
    {
        if (g.Hidden || g.Color.A <= 0) return;
        var world = new Vector3[g.Vertices.Length];
        var screen = new Vector3[g.Vertices.Length];
        for (int i = 0; i < world.Length; i++)
        {
            world[i] = Vector3.Transform(g.Vertices[i], g.LocalToWorld);
            var clip = Vector4.Transform(new Vector4(world[i], 1), g.WorldToClip);
            if (clip.W <= 1e-5f) { screen[i] = new Vector3(float.NaN); continue; }
            float x = clip.X / clip.W, y = clip.Y / clip.W, z = clip.Z / clip.W;
            // Pixels from the top left of the image; the camera's rectangle counts from the lower left.
            screen[i] = new Vector3(g.PixelRect.X + (x + 1) / 2 * g.PixelRect.Width, _height - (g.PixelRect.Y + (y + 1) / 2 * g.PixelRect.Height), z);
        }
        var t = g.Triangles;
        for (int k = 0; k + 2 < t.Length; k += 3)
        {
            // Vertices shortened after the triangles were set leave triangles that name no vertex: skipped.
            if ((uint)t[k] >= (uint)screen.Length || (uint)t[k + 1] >= (uint)screen.Length || (uint)t[k + 2] >= (uint)screen.Length) continue;
            Vector3 a = screen[t[k]], b = screen[t[k + 1]], c = screen[t[k + 2]];
            if (float.IsNaN(a.X) || float.IsNaN(b.X) || float.IsNaN(c.X)) continue;
            // Clockwise fronts turn clockwise on a y-down image too (the flip and the world's handedness cancel).
            float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (area <= 0) continue;
            var n = Vector3.Cross(world[t[k + 1]] - world[t[k]], world[t[k + 2]] - world[t[k]]);
            float wrap = n.LengthSquared() > 0 ? Math.Clamp(Vector3.Dot(Vector3.Normalize(n), g.ToLight) * 0.5f + 0.5f, 0, 1) : 0.5f;
            float lit = 0.3f + 0.8f * wrap;
            var col = new Color(Math.Min(1, g.Color.R * lit), Math.Min(1, g.Color.G * lit), Math.Min(1, g.Color.B * lit), g.Color.A);
            Fill(px, a, b, c, area, col);
        }
    }

    private void Fill(byte[] px, Vector3 a, Vector3 b, Vector3 c, float area, Color col)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(_width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(_height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px0 = x + 0.5f, py0 = y + 0.5f;
                float w0 = (c.X - b.X) * (py0 - b.Y) - (c.Y - b.Y) * (px0 - b.X);
                float w1 = (a.X - c.X) * (py0 - c.Y) - (a.Y - c.Y) * (px0 - c.X);
                float w2 = (b.X - a.X) * (py0 - a.Y) - (b.Y - a.Y) * (px0 - a.X);
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float z = (w0 * a.Z + w1 * b.Z + w2 * c.Z) / area;
                int i = y * _width + x;
                if (z < -1 || z > 1 || z >= _depth[i]) continue;
                _depth[i] = z;
                int p = i * 4;
                float al = Math.Clamp(col.A, 0, 1);
                px[p] = Blend(px[p], col.R, al);
                px[p + 1] = Blend(px[p + 1], col.G, al);
                px[p + 2] = Blend(px[p + 2], col.B, al);
                px[p + 3] = 255;
            }
    }

    private static byte Blend(byte under, float over, float alpha) => Color.ToByte(under / 255f * (1 - alpha) + over * alpha);
}
