using System.Runtime.CompilerServices;

namespace Korvane.Engine.Rendering;

/// <summary>The pixel layouts a render texture can hold.</summary>
public enum RenderTextureFormat
{
    /// <summary>Four 8-bit channels (red, green, blue, alpha).</summary>
    ARGB32,
    /// <summary>One 8-bit channel (red).</summary>
    R8,
    /// <summary>Two 8-bit channels (red, green).</summary>
    RG16,
    /// <summary>Depth only (a camera's depth texture).</summary>
    Depth,
}

/// <summary>How a texture is sampled between its pixels.</summary>
public enum TextureFilter
{
    /// <summary>The nearest pixel.</summary>
    Point,
    /// <summary>Linear between the four nearest pixels.</summary>
    Bilinear,
}

/// <summary>What a texture gives for coordinates outside 0 to 1.</summary>
public enum TextureWrap
{
    /// <summary>The texture tiles.</summary>
    Repeat,
    /// <summary>The edge pixels stretch outwards.</summary>
    Clamp,
}

/// <summary>
/// A texture the cameras and blits draw into: its size, depth buffer bits (0, 8 or 24), pixel format, filter and
/// wrap. The back end makes its GPU side on first use and frees it after <see cref="Release"/> or once the
/// texture is collected.
/// </summary>
public sealed class RenderTexture
{
    private static int s_lastId;

    /// <summary>A render texture of a size, depth bits and format.</summary>
    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render texture needs a positive size, not {width} x {height}.");
        if (depth is not (0 or 8 or 24)) throw new ArgumentOutOfRangeException(nameof(depth), $"A render texture's depth buffer has 0, 8 or 24 bits, not {depth}.");
        Width = width;
        Height = height;
        DepthBits = depth;
        Format = format;
        Id = Interlocked.Increment(ref s_lastId);
        Name = "RenderTexture " + Id;
        LoadedObjects.Register(this);
    }

    /// <summary>A number unique to this texture.</summary>
    public int Id { get; }

    /// <summary>The name (shown in the records and the logs).</summary>
    public string Name { get; set; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The bits of its depth buffer (0: none).</summary>
    public int DepthBits { get; }

    /// <summary>Its pixel layout.</summary>
    public RenderTextureFormat Format { get; }

    /// <summary>How it is sampled.</summary>
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>What it gives outside 0 to 1.</summary>
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;

    /// <summary>Whether both sides are powers of two.</summary>
    public bool IsPowerOfTwo => IsPow2(Width) && IsPow2(Height);

    private static bool IsPow2(int n) => (n & (n - 1)) == 0;

    /// <summary>Whether it was drawn into or made since its last <see cref="Release"/>.</summary>
    public bool IsCreated { get; private set; }

    /// <summary>Counts the releases; the back end drops a GPU side made before the last one.</summary>
    public int Generation { get; private set; }

    /// <summary>Makes it usable (the back end makes the GPU side when it first draws into it or samples it).</summary>
    public void Create() => IsCreated = true;

    /// <summary>Frees the GPU side (and pixels written from memory); the texture can be used again and starts blank.</summary>
    public void Release()
    {
        _pixels = null;
        if (!IsCreated) return;
        IsCreated = false;
        Generation++;
    }

    private byte[]? _pixels;

    /// <summary>Whether its picture was last written from memory (<see cref="ExchangePixels"/>) rather than drawn by a camera or a blit.</summary>
    public bool HasPixels => _pixels is not null;

    /// <summary>Counts the writes from memory: a back end uploads the pixels again when it differs from its own count.</summary>
    public int PixelsVersion { get; private set; }

    /// <summary>The pixels last written from memory as RGBA bytes, rows from the top (empty when none were).</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>
    /// Takes <paramref name="rgba"/> as the whole picture without copying it (exactly width × height × 4 bytes, rows
    /// from the top; the texture owns the array from now on) and answers the array it held before, or a new one, for
    /// the caller to fill next: a producer of frames (a movie) hands its pictures over this way.
    /// </summary>
    public byte[] ExchangePixels(byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (Format != RenderTextureFormat.ARGB32) throw new InvalidOperationException($"Pixels are written into four-channel textures only, not {Format}.");
        int size = checked(Width * Height * 4);
        if (rgba.Length != size) throw new ArgumentException($"A {Width} x {Height} texture takes {size} bytes of pixels, not {rgba.Length}.", nameof(rgba));
        var old = _pixels ?? new byte[size];
        _pixels = rgba;
        PixelsVersion++;
        IsCreated = true;
        return old;
    }

    /// <summary>The colour of one pixel written from memory (x to the right, y down from the top); clear when none were written.</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), "The pixel lies outside the texture.");
        if (_pixels is null) return Color.Clear;
        int i = (y * Width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>A texture of the pool of the current engine (give it back with <see cref="ReleaseTemporary"/> within the frame).</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32) =>
        RenderTexturePool.For(GameEngine.Current).Get(width, height, depth, format);

    /// <summary>Gives a texture back to the current engine's pool.</summary>
    public static void ReleaseTemporary(RenderTexture texture) => RenderTexturePool.For(GameEngine.Current).Return(texture);

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({Width} x {Height} {Format}, depth {DepthBits})";
}

/// <summary>
/// The temporary render textures of one engine: a texture given back is handed out again for the same size,
/// depth and format, so that effects taking and returning their buffers every frame create none after warm-up.
/// </summary>
public sealed class RenderTexturePool
{
    private static readonly ConditionalWeakTable<GameEngine, RenderTexturePool> s_pools = new();
    private readonly List<RenderTexture> _free = new();
    private readonly HashSet<RenderTexture> _taken = new(ReferenceEqualityComparer.Instance);

    /// <summary>The pool of an engine.</summary>
    public static RenderTexturePool For(GameEngine engine) => s_pools.GetValue(engine, static _ => new RenderTexturePool());

    /// <summary>How many textures the pool has created.</summary>
    public int CreatedCount { get; private set; }

    /// <summary>How many textures are out now.</summary>
    public int TakenCount => _taken.Count;

    /// <summary>A free texture of that size, depth and format, made when none is free.</summary>
    public RenderTexture Get(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            var t = _free[i];
            if (t.Width != width || t.Height != height || t.DepthBits != depth || t.Format != format) continue;
            _free.RemoveAt(i);
            _taken.Add(t);
            return t;
        }
        var made = new RenderTexture(width, height, depth, format);
        made.Name = "Temporary " + made.Name;
        made.Create();
        CreatedCount++;
        _taken.Add(made);
        return made;
    }

    /// <summary>Takes a texture back (one the pool did not hand out, or gave back already, is ignored).</summary>
    public void Return(RenderTexture texture)
    {
        if (texture is null || !_taken.Remove(texture)) return;
        texture.Filter = TextureFilter.Bilinear;
        texture.Wrap = TextureWrap.Repeat;
        _free.Add(texture);
    }
}
