using System.Numerics;

namespace Korvane.Engine.Paths;

/// <summary>
/// The control points that join cubic Bezier parts through given knots with matching slope and curvature at
/// every knot. With first controls a_i and second controls b_i of part i (knot k_i to k_i+1), slope continuity
/// gives b_i = 2 k_i+1 - a_i+1 and curvature continuity a_i-1 + 4 a_i + a_i+1 = 4 k_i + 2 k_i+1; an open chain
/// adds zero curvature at both ends, a loop closes the system on itself.
/// </summary>
internal static class SmoothControls
{
    public static (Vector4[] First, Vector4[] Second) Solve(Vector4[] k, bool looped)
    {
        int n = k.Length;
        if (n < 2) return ([], []);
        return looped ? SolveLoop(k) : SolveOpen(k);
    }

    private static (Vector4[], Vector4[]) SolveOpen(Vector4[] k)
    {
        int m = k.Length - 1;
        var a = new Vector4[m];
        var b = new Vector4[m];
        if (m == 1)
        {
            a[0] = (2 * k[0] + k[1]) / 3f;
            b[0] = (k[0] + 2 * k[1]) / 3f;
            return (a, b);
        }
        var sub = new float[m];
        var diag = new float[m];
        var sup = new float[m];
        var rhs = new Vector4[m];
        diag[0] = 2; sup[0] = 1; rhs[0] = k[0] + 2 * k[1];
        for (int i = 1; i < m - 1; i++)
        {
            sub[i] = 1; diag[i] = 4; sup[i] = 1;
            rhs[i] = 4 * k[i] + 2 * k[i + 1];
        }
        sub[m - 1] = 2; diag[m - 1] = 7; rhs[m - 1] = 8 * k[m - 1] + k[m];
        Tridiagonal(sub, diag, sup, rhs, a);
        for (int i = 0; i < m - 1; i++) b[i] = 2 * k[i + 1] - a[i + 1];
        b[m - 1] = (k[m] + a[m - 1]) / 2f;
        return (a, b);
    }

    private static (Vector4[], Vector4[]) SolveLoop(Vector4[] k)
    {
        int m = k.Length;
        var a = new Vector4[m];
        var b = new Vector4[m];
        var rhs = new Vector4[m];
        for (int i = 0; i < m; i++) rhs[i] = 4 * k[i] + 2 * k[(i + 1) % m];
        if (m == 2)
        {
            // 4 a0 + 2 a1 = r0, 2 a0 + 4 a1 = r1: each neighbour is both the one before and the one after.
            a[0] = (4 * rhs[0] - 2 * rhs[1]) / 12f;
            a[1] = (4 * rhs[1] - 2 * rhs[0]) / 12f;
        }
        else
        {
            // The cyclic system as a plain tridiagonal one plus a rank-one correction for its two corners.
            const float gamma = -4f;
            var sub = new float[m];
            var diag = new float[m];
            var sup = new float[m];
            for (int i = 0; i < m; i++) { sub[i] = 1; diag[i] = 4; sup[i] = 1; }
            diag[0] -= gamma;
            diag[m - 1] -= 1f * 1f / gamma;
            var x = new Vector4[m];
            Tridiagonal(sub, diag, sup, rhs, x);
            var u = new Vector4[m];
            u[0] = new Vector4(gamma);
            u[m - 1] = Vector4.One;
            var z = new Vector4[m];
            Tridiagonal(sub, diag, sup, u, z);
            var fact = (x[0] + x[m - 1] / gamma) / (Vector4.One + z[0] + z[m - 1] / gamma);
            for (int i = 0; i < m; i++) a[i] = x[i] - fact * z[i];
        }
        for (int i = 0; i < m; i++) b[i] = 2 * k[(i + 1) % m] - a[(i + 1) % m];
        return (a, b);
    }

    // The Thomas algorithm; sub[0] and sup[^1] are not read.
    private static void Tridiagonal(float[] sub, float[] diag, float[] sup, Vector4[] rhs, Vector4[] x)
    {
        int n = diag.Length;
        var c = new float[n];
        var d = new Vector4[n];
        c[0] = sup[0] / diag[0];
        d[0] = rhs[0] / diag[0];
        for (int i = 1; i < n; i++)
        {
            float den = diag[i] - sub[i] * c[i - 1];
            c[i] = i < n - 1 ? sup[i] / den : 0f;
            d[i] = (rhs[i] - sub[i] * d[i - 1]) / den;
        }
        x[n - 1] = d[n - 1];
        for (int i = n - 2; i >= 0; i--) x[i] = d[i] - c[i] * x[i + 1];
    }
}
