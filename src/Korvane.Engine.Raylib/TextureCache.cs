using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvane.Engine.Raylib;

/// <summary>
/// The GPU copies of the textures drawn so far, made on first draw from the texture's PNG bytes. A copy is freed
/// once its texture has been collected (checked every few hundred frames) and all of them when the window closes.
/// A picture of one colour is noted as such when it is uploaded: sampled anywhere, it gives that colour.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private sealed class Entry(UI.Texture texture, Texture2D gpu, Raylib_cs.Color? solid)
    {
        public readonly WeakReference<UI.Texture> Texture = new(texture);
        public readonly Texture2D Gpu = gpu;
        public readonly Raylib_cs.Color? Solid = solid;
    }

    private readonly ConditionalWeakTable<UI.Texture, Entry> _byTexture = new();
    private readonly List<Entry> _all = new();
    private readonly HashSet<UI.Texture> _failed = new(ReferenceEqualityComparer.Instance);
    private int _frames;

    /// <summary>The GPU copy of the texture; false when its bytes cannot be uploaded.</summary>
    public bool TryGet(UI.Texture texture, out Texture2D gpu) => TryGet(texture, out gpu, out _);

    /// <summary>The GPU copy of the texture and, for a picture of one colour, that colour (else null); false when its bytes cannot be uploaded.</summary>
    public bool TryGet(UI.Texture texture, out Texture2D gpu, out Raylib_cs.Color? solid)
    {
        if (_byTexture.TryGetValue(texture, out var entry))
        {
            gpu = entry.Gpu;
            solid = entry.Solid;
            return true;
        }
        gpu = default;
        solid = null;
        if (_failed.Contains(texture)) return false;
        var image = RL.LoadImageFromMemory(".png", texture.Png);
        if (image.Width == 0)
        {
            _failed.Add(texture);
            return false;
        }
        gpu = RL.LoadTextureFromImage(image);
        solid = OneColour(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(gpu, TextureFilter.Bilinear);
        entry = new Entry(texture, gpu, solid);
        _byTexture.Add(texture, entry);
        _all.Add(entry);
        return true;
    }

    /// <summary>The colour of every pixel of an uncompressed image whose pixels are all alike, else null.</summary>
    internal static unsafe Raylib_cs.Color? OneColour(Image image)
    {
        if (image.Data is null || image.Width <= 0 || image.Height <= 0 || image.Format >= PixelFormat.CompressedDxt1Rgb) return null;
        int size = RL.GetPixelDataSize(1, 1, image.Format);
        if (size <= 0) return null;
        var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * size);
        // Every pixel equals the one before it exactly when the bytes equal themselves shifted by one pixel.
        if (!bytes[size..].SequenceEqual(bytes[..^size])) return null;
        return RL.GetImageColor(image, 0, 0);
    }

    /// <summary>Frees the copies of collected textures now and then (after the frame was drawn).</summary>
    public void Sweep()
    {
        if (++_frames % 600 != 0) return;
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            if (_all[i].Texture.TryGetTarget(out _)) continue;
            RL.UnloadTexture(_all[i].Gpu);
            _all.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _all) RL.UnloadTexture(entry.Gpu);
        _all.Clear();
        _byTexture.Clear();
        _failed.Clear();
    }
}
