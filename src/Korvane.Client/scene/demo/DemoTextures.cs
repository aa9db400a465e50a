using System.Numerics;

namespace Korvane.Client.Scene.Demo;

/// <summary>
/// The generated pictures of the render scene's effects, shipped among the built-in resources (a test checks the
/// shipped files against these): the glass normal map of the screen shatter and the overlay mask.
/// </summary>
public static class DemoTextures
{
    /// <summary>The shipped glass normal map's resource path and side.</summary>
    public const string BumpGlassPath = "Texture/BumpGlass";

    /// <summary>The shipped overlay mask's resource path.</summary>
    public const string OverlayMaskPath = "Texture/OverlayMask";

    /// <summary>The side of both pictures.</summary>
    public const int Side = 256;

    /// <summary>
    /// Glass broken around its centre, as a normal map (red and green the tilt, 0.5 flat; blue the up part): a
    /// web of radial cracks and rings, each shard tilted its own way, the cracks themselves steep grooves.
    /// </summary>
    public static byte[] BumpGlass(int side = Side)
    {
        const int sectors = 13;
        float[] rings = [0.05f, 0.12f, 0.21f, 0.33f, 0.48f, 0.66f, 0.9f];
        uint seed = 0x5EED_61A5;
        var angles = new float[sectors];
        for (int i = 0; i < sectors; i++) angles[i] = (i + 0.7f * Next(ref seed)) / sectors * MathF.Tau;
        var radii = new float[sectors, rings.Length];
        for (int s = 0; s < sectors; s++)
            for (int k = 0; k < rings.Length; k++) radii[s, k] = rings[k] * (0.85f + 0.3f * Next(ref seed));

        var px = new byte[side * side * 4];
        float crack = 2.5f / side;
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                var d = new Vector2((x + 0.5f) / side - 0.5f, (y + 0.5f) / side - 0.5f);
                float r = d.Length();
                float a = MathF.Atan2(d.Y, d.X);
                if (a < 0) a += MathF.Tau;
                int sector = sectors - 1;
                for (int i = 0; i < sectors; i++) if (a < angles[i]) { sector = (i + sectors - 1) % sectors; break; }
                int ring = rings.Length;
                for (int k = 0; k < rings.Length; k++) if (r < radii[sector, k]) { ring = k; break; }

                // The shard's own tilt, from its cell.
                uint cell = (uint)(sector * 31 + ring * 7 + 1) * 2654435761u;
                var tilt = new Vector2(Next(ref cell) - 0.5f, Next(ref cell) - 0.5f) * 0.5f;
                // Near a crack, a groove across it.
                float toRay = float.MaxValue;
                Vector2 across = default;
                foreach (float edge in angles)
                {
                    float diff = MathF.IEEERemainder(a - edge, MathF.Tau);
                    float dist = MathF.Abs(diff) * r;
                    if (dist < toRay) { toRay = dist; across = new Vector2(-MathF.Sin(edge), MathF.Cos(edge)) * MathF.Sign(diff); }
                }
                float toRing = float.MaxValue;
                for (int k = 0; k < rings.Length; k++)
                {
                    float dist = MathF.Abs(r - radii[sector, k]);
                    if (dist < toRing) toRing = dist;
                }
                // The groove fades out over a few pixels, so that the map stays smooth when stretched over a screen.
                float near = 1f - Math.Clamp(MathF.Min(toRay, toRing) / crack, 0f, 1f);
                if (r > 0.01f && near > 0)
                    tilt = Vector2.Lerp(tilt, (toRay < toRing ? across : Vector2.Normalize(d)) * 0.85f, near * near * (3 - 2 * near));
                float z = MathF.Sqrt(MathF.Max(0, 1 - tilt.LengthSquared()));
                int o = (y * side + x) * 4;
                px[o] = ToByte(tilt.X);
                px[o + 1] = ToByte(tilt.Y);
                px[o + 2] = ToByte(z);
                px[o + 3] = 255;
            }
        }
        return px;
    }

    /// <summary>A dark blue-black frame fading in from the middle of the screen towards its edges and corners.</summary>
    public static byte[] OverlayMask(int side = Side)
    {
        var px = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                var d = new Vector2((x + 0.5f) / side - 0.5f, (y + 0.5f) / side - 0.5f) * 2f;
                float t = Math.Clamp((d.Length() - 0.55f) / 0.75f, 0f, 1f);
                float alpha = t * t * (3 - 2 * t) * 0.92f;
                int o = (y * side + x) * 4;
                (px[o], px[o + 1], px[o + 2], px[o + 3]) = ((byte)10, (byte)12, (byte)22, (byte)MathF.Round(alpha * 255));
            }
        }
        return px;
    }

    private static byte ToByte(float signed) => (byte)Math.Clamp(MathF.Round((signed * 0.5f + 0.5f) * 255f), 0, 255);

    // A small fixed generator (xorshift), so that the pictures never depend on the runtime's random numbers.
    private static float Next(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state & 0xFFFFFF) / (float)0x1000000;
    }
}
