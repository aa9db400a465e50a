using System.Runtime.CompilerServices;
using Korvane.Engine.Rendering;
using TextureFilter = Korvane.Engine.Rendering.TextureFilter;
using TextureWrap = Korvane.Engine.Rendering.TextureWrap;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvane.Engine.Raylib;

/// <summary>
/// The framebuffers of the engine's render textures, made through rlgl on first use: a colour texture of the
/// texture's format (one or two 8-bit channels, or four) and a depth texture when it asks for depth bits; a
/// depth-format texture keeps its depth texture as what is sampled. A framebuffer is freed when its texture is
/// released or collected (checked at the end of each frame) and all of them when the window closes.
/// </summary>
internal sealed unsafe class RenderTargets : IDisposable
{
    internal sealed class Target(RenderTexture of)
    {
        public readonly WeakReference<RenderTexture> Of = new(of);
        public uint Framebuffer, Color, Depth;
        public int Width, Height, Generation, PixelsVersion;
        public RenderTextureFormat Format;
        public TextureFilter Filter = (TextureFilter)(-1);
        public TextureWrap Wrap = (TextureWrap)(-1);

        /// <summary>What shaders sample: the colour, or the depth of a depth-format texture.</summary>
        public Texture2D Sampled => new()
        {
            Id = Format == RenderTextureFormat.Depth ? Depth : Color,
            Width = Width, Height = Height, Mipmaps = 1,
            Format = Format switch
            {
                RenderTextureFormat.R8 => PixelFormat.UncompressedGrayscale,
                RenderTextureFormat.RG16 => PixelFormat.UncompressedGrayAlpha,
                _ => PixelFormat.UncompressedR8G8B8A8,
            },
        };
    }

    private readonly ConditionalWeakTable<RenderTexture, Target> _byTexture = new();
    private readonly List<Target> _all = new();

    /// <summary>How many framebuffers are held now.</summary>
    public int Count => _all.Count;

    /// <summary>The framebuffer of the texture, made (again, after a release) when needed.</summary>
    public Target Get(RenderTexture texture)
    {
        if (_byTexture.TryGetValue(texture, out var t))
        {
            if (t.Generation == texture.Generation) { ApplySampling(t, texture); Upload(t, texture); return t; }
            Free(t);
        }
        else
        {
            t = new Target(texture);
            _byTexture.Add(texture, t);
            _all.Add(t);
        }
        Make(t, texture);
        ApplySampling(t, texture);
        Upload(t, texture);
        return t;
    }

    // Pixels written from memory (a movie frame) go up once per write, when the texture is next used.
    private static void Upload(Target t, RenderTexture texture)
    {
        if (!texture.HasPixels || t.PixelsVersion == texture.PixelsVersion || t.Format != RenderTextureFormat.ARGB32) return;
        t.PixelsVersion = texture.PixelsVersion;
        fixed (byte* p = texture.Pixels) Rlgl.UpdateTexture(t.Color, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
    }

    private static void Make(Target t, RenderTexture texture)
    {
        t.Width = texture.Width;
        t.Height = texture.Height;
        t.Format = texture.Format;
        t.Generation = texture.Generation;
        t.PixelsVersion = 0;
        t.Filter = (TextureFilter)(-1);
        t.Wrap = (TextureWrap)(-1);
        t.Framebuffer = Rlgl.LoadFramebuffer();
        // One- and two-channel targets are GL_R8 and GL_RG8 textures: raylib's grayscale formats.
        var format = texture.Format switch
        {
            RenderTextureFormat.R8 or RenderTextureFormat.Depth => PixelFormat.UncompressedGrayscale,
            RenderTextureFormat.RG16 => PixelFormat.UncompressedGrayAlpha,
            _ => PixelFormat.UncompressedR8G8B8A8,
        };
        t.Color = Rlgl.LoadTexture(null, t.Width, t.Height, format, 1);
        Rlgl.FramebufferAttach(t.Framebuffer, t.Color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (texture.DepthBits > 0 || texture.Format == RenderTextureFormat.Depth)
        {
            t.Depth = Rlgl.LoadTextureDepth(t.Width, t.Height, false);
            Rlgl.FramebufferAttach(t.Framebuffer, t.Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        }
        if (!Rlgl.FramebufferComplete(t.Framebuffer))
            EngineLog.Current.Warning($"The render texture '{texture.Name}' ({t.Width} x {t.Height} {t.Format}) could not be made complete; drawing into it shows nothing.");
    }

    private static void ApplySampling(Target t, RenderTexture texture)
    {
        var sampled = t.Sampled;
        if (t.Filter != texture.Filter)
        {
            t.Filter = texture.Filter;
            RL.SetTextureFilter(sampled, texture.Filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        }
        if (t.Wrap != texture.Wrap)
        {
            t.Wrap = texture.Wrap;
            RL.SetTextureWrap(sampled, texture.Wrap == TextureWrap.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
        }
    }

    /// <summary>Frees the framebuffers of textures released or collected since they were made.</summary>
    public void Sweep()
    {
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var t = _all[i];
            bool alive = t.Of.TryGetTarget(out var texture);
            if (alive && texture!.Generation == t.Generation) continue;
            Free(t);
            if (!alive) _all.RemoveAt(i);
            else { _byTexture.Remove(texture!); _all.RemoveAt(i); }
        }
    }

    private static void Free(Target t)
    {
        if (t.Framebuffer != 0) Rlgl.UnloadFramebuffer(t.Framebuffer);
        if (t.Color != 0) Rlgl.UnloadTexture(t.Color);
        if (t.Depth != 0) Rlgl.UnloadTexture(t.Depth);
        t.Framebuffer = t.Color = t.Depth = 0;
    }

    public void Dispose()
    {
        foreach (var t in _all) Free(t);
        _all.Clear();
        _byTexture.Clear();
    }
}
