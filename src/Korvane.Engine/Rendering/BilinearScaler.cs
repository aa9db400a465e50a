using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Korvane.Engine.Rendering;

/// <summary>
/// The share image's down-scaler: result pixel (x, y) of a w x h result takes the source's bilinear sample at
/// (x / (w - 1), y / (h - 1)), texel centres at half pixels and the edge texels held; a result one pixel wide (or
/// high) samples coordinate 0 on that axis. Fixed point with 8 bits of weight, in two passes per result row: its two
/// source rows are blended across the row with vector arithmetic, then each result pixel mixes two blended columns
/// (the same sum as mixing along x first, so the two orders give the same bytes). Keeps its tables for the next call
/// of the same sizes; one instance serves one thread at a time.
/// </summary>
public sealed unsafe class BilinearScaler
{
    private int[] _col0 = [], _colWeight = [], _pairWeights = [];
    private int[] _row0 = [], _row1 = [], _rowWeight = [];
    private short[] _blend = [];
    private int _pixelBytes;

    /// <summary>Source width in pixels.</summary>
    public int SourceWidth { get; private set; }

    /// <summary>Source height in pixels.</summary>
    public int SourceHeight { get; private set; }

    /// <summary>Result width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Result height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>The scaled length of a side: ceil(size x scale), at least 1.</summary>
    public static int ScaledSize(int size, float scale)
    {
        if (!(scale > 0f) || float.IsInfinity(scale)) throw new ArgumentOutOfRangeException(nameof(scale), "The scale must be a positive number.");
        return Math.Max(1, (int)Math.Ceiling(size * (double)scale));
    }

    /// <summary>Scales <paramref name="source"/> into <paramref name="into"/>, whose size is the result's.</summary>
    public static void Scale(PixelTexture source, PixelTexture into)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(into);
        var scaler = new BilinearScaler();
        scaler.Prepare(source.Width, source.Height, into.Width, into.Height, 3);
        fixed (byte* src = source.Pixels, dst = into.Pixels)
            scaler.ScaleRows(src, source.Width * 3, swapRedBlue: false, dst, 0, into.Height);
    }

    /// <summary>Sets the sizes and the source's bytes per pixel (3 or 4) for the calls that follow.</summary>
    public void Prepare(int sourceWidth, int sourceHeight, int width, int height, int pixelBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sourceWidth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sourceHeight, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (pixelBytes is not (3 or 4)) throw new ArgumentOutOfRangeException(nameof(pixelBytes), "Pixels are three or four bytes.");
        if (sourceWidth != SourceWidth || width != Width)
        {
            (_col0, _, _colWeight) = Taps(width, sourceWidth);
            // Each pixel's two weights as a pair of sixteen-bit numbers, four times: one load serves a shuffled pixel.
            _pairWeights = new int[width * 4];
            for (int x = 0; x < width; x++) _pairWeights.AsSpan(x * 4, 4).Fill((256 - _colWeight[x]) | (_colWeight[x] << 16));
        }
        if (sourceHeight != SourceHeight || height != Height) (_row0, _row1, _rowWeight) = Taps(height, sourceHeight);
        (SourceWidth, SourceHeight, Width, Height, _pixelBytes) = (sourceWidth, sourceHeight, width, height, pixelBytes);
        // A pixel is read sixteen bytes at a time, together with the next one: room past the row's last pixel.
        int blendLength = (sourceWidth + 2) * pixelBytes;
        if (_blend.Length < blendLength) _blend = new short[blendLength];
    }

    /// <summary>How many source rows from the top the result rows before <paramref name="end"/> sample.</summary>
    public int SourceRowsFor(int end) => end <= 0 ? 0 : _row1[Math.Min(end, Height) - 1] + 1;

    /// <summary>
    /// Writes result rows <paramref name="first"/> to <paramref name="end"/> (from the top) as tightly packed RGB
    /// into <paramref name="destination"/>, which holds the whole result. Source row r from the top starts at
    /// <paramref name="top"/> + r x <paramref name="rowStride"/> (negative for rows stored from the bottom); its
    /// pixels are red, green, blue (then any fourth byte), or blue, green, red with <paramref name="swapRedBlue"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ScaleRows(byte* top, nint rowStride, bool swapRedBlue, byte* destination, int first, int end)
    {
        if (first < 0 || end > Height || first > end) throw new ArgumentOutOfRangeException(nameof(first), "The rows lie outside the result.");
        int pixelBytes = _pixelBytes, rowBytes = SourceWidth * pixelBytes, width = Width;
        int red = swapRedBlue ? 2 : 0, blue = 2 - red;
        // Eight result pixels a step write 28 bytes for their 24: the step stops a pixel short of the row's end.
        int vectorEnd = Avx2.IsSupported ? Math.Max(0, (width - 1) / 8 * 8) : 0;
        var pairs = Avx2.IsSupported ? PairMask(pixelBytes, red, blue) : default;
        fixed (short* blend = _blend)
        fixed (int* col0 = _col0, colWeight = _colWeight, pairWeights = _pairWeights)
        {
            for (int y = first; y < end; y++)
            {
                BlendRows(top + _row0[y] * rowStride, top + _row1[y] * rowStride, _rowWeight[y], blend, rowBytes);
                byte* dst = destination + (nint)y * width * 3;
                int x = 0;
                for (; x < vectorEnd; x += 8, dst += 24) MixEight(blend, pixelBytes, col0 + x, pairWeights + x * 4, pairs, dst);
                for (; x < width; x++, dst += 3)
                {
                    // Each pixel's second texel is the next one, or has no weight (the held edge).
                    short* a = blend + col0[x] * pixelBytes, b = a + pixelBytes;
                    int tx = colWeight[x], sx = 256 - tx;
                    dst[0] = (byte)((a[red] * sx + b[red] * tx + Rounding) >> 16);
                    dst[1] = (byte)((a[1] * sx + b[1] * tx + Rounding) >> 16);
                    dst[2] = (byte)((a[blue] * sx + b[blue] * tx + Rounding) >> 16);
                }
            }
        }
    }

    // The blended rows hold value - 32768 so that they multiply as signed sixteen-bit numbers; the weights of a
    // pixel add up to 256, so adding 32768 x 256 back (with half of 65536 for the rounding) undoes it.
    private const int Rounding = (1 << 15) * 256 + (1 << 15);

    // Eight result pixels: each one's two texels lie side by side in the blended row, so one 16-byte load holds both;
    // a shuffle pairs their channels (red, green, blue, then nothing) and one multiply-add per pair mixes them.
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static void MixEight(short* blend, int pixelBytes, int* col0, int* pairWeights, Vector256<byte> pairs, byte* dst)
    {
        var words0 = Avx2.PackSignedSaturate(MixTwo(blend, pixelBytes, col0, pairWeights, pairs), MixTwo(blend, pixelBytes, col0 + 2, pairWeights + 8, pairs)); // lanes: pixels 0, 2 | 1, 3
        var words1 = Avx2.PackSignedSaturate(MixTwo(blend, pixelBytes, col0 + 4, pairWeights + 16, pairs), MixTwo(blend, pixelBytes, col0 + 6, pairWeights + 24, pairs)); // lanes: 4, 6 | 5, 7
        var bytes = Avx2.PackUnsignedSaturate(words0, words1).AsInt32(); // lanes: 0, 2, 4, 6 | 1, 3, 5, 7
        var ordered = Avx2.PermuteVar8x32(bytes, Vector256.Create(0, 4, 1, 5, 2, 6, 3, 7)).AsByte();
        var rgb = Avx2.Shuffle(ordered, Vector256.Create((byte)0, 1, 2, 4, 5, 6, 8, 9, 10, 12, 13, 14, 0x80, 0x80, 0x80, 0x80,
            0, 1, 2, 4, 5, 6, 8, 9, 10, 12, 13, 14, 0x80, 0x80, 0x80, 0x80));
        rgb.GetLower().Store(dst);
        rgb.GetUpper().Store(dst + 12);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static Vector256<int> MixTwo(short* blend, int pixelBytes, int* col0, int* pairWeights, Vector256<byte> pairs)
    {
        var texels = Vector256.Create(Vector128.Load((byte*)(blend + col0[0] * pixelBytes)), Vector128.Load((byte*)(blend + col0[1] * pixelBytes)));
        var sums = Avx2.MultiplyAddAdjacent(Avx2.Shuffle(texels, pairs).AsInt16(), Vector256.Load(pairWeights).AsInt16());
        return Avx2.ShiftRightLogical(Avx2.Add(sums, Vector256.Create(Rounding)), 16);
    }

    // Byte picks turning a pixel's channels then the next pixel's into (first, second) pairs of red, green, blue.
    private static Vector256<byte> PairMask(int pixelBytes, int red, int blue)
    {
        var mask = new byte[32];
        Span<int> channels = [red, 1, blue];
        for (int lane = 0; lane < 2; lane++)
        {
            for (int c = 0; c < 3; c++)
            {
                int at = lane * 16 + c * 4, a = channels[c] * 2, b = (pixelBytes + channels[c]) * 2;
                (mask[at], mask[at + 1], mask[at + 2], mask[at + 3]) = ((byte)a, (byte)(a + 1), (byte)b, (byte)(b + 1));
            }
            for (int k = 12; k < 16; k++) mask[lane * 16 + k] = 0x80;
        }
        return Vector256.Create(mask);
    }

    // blend[i] = upper[i] x (256 - weight) + lower[i] x weight - 32768: the sum is at most 255 x 256.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BlendRows(byte* upper, byte* lower, int weight, short* blend, int count)
    {
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var wu = Vector256.Create((ushort)(256 - weight));
            var wl = Vector256.Create((ushort)weight);
            var bias = Vector256.Create((ushort)0x8000);
            for (; i <= count - Vector256<byte>.Count; i += Vector256<byte>.Count)
            {
                var (u0, u1) = Vector256.Widen(Vector256.Load(upper + i));
                var (l0, l1) = Vector256.Widen(Vector256.Load(lower + i));
                ((u0 * wu + l0 * wl) ^ bias).Store((ushort*)blend + i);
                ((u1 * wu + l1 * wl) ^ bias).Store((ushort*)blend + i + Vector256<ushort>.Count);
            }
        }
        for (; i < count; i++) blend[i] = (short)(upper[i] * (256 - weight) + lower[i] * weight - 32768);
    }

    // For each of n results along an axis of the source's size: the two texels around its sample and the weight of
    // the second, as PixelTexture.SampleBilinear places texel centres.
    private static (int[] First, int[] Second, int[] Weight) Taps(int n, int size)
    {
        var first = new int[n];
        var second = new int[n];
        var weight = new int[n];
        float step = n > 1 ? 1f / (n - 1) : 0f;
        for (int i = 0; i < n; i++)
        {
            float f = Math.Clamp(i * step * size - 0.5f, 0f, size - 1);
            int i0 = (int)f;
            first[i] = i0;
            second[i] = Math.Min(i0 + 1, size - 1);
            weight[i] = (int)MathF.Round((f - i0) * 256f);
        }
        return (first, second, weight);
    }
}
