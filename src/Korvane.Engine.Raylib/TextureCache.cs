using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvane.Engine.Raylib;

/// <summary>
/// The GPU copies of the textures drawn so far, made on first draw from the texture's PNG bytes. A copy is freed
/// once its texture has been collected (checked every few hundred frames) and all of them when the window closes.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private sealed class Entry(UI.Texture texture, Texture2D gpu)
    {
        public readonly WeakReference<UI.Texture> Texture = new(texture);
        public readonly Texture2D Gpu = gpu;
    }

    private readonly ConditionalWeakTable<UI.Texture, Entry> _byTexture = new();
    private readonly List<Entry> _all = new();
    private readonly HashSet<UI.Texture> _failed = new(ReferenceEqualityComparer.Instance);
    private int _frames;

    /// <summary>The GPU copy of the texture; false when its bytes cannot be uploaded.</summary>
    public bool TryGet(UI.Texture texture, out Texture2D gpu)
    {
        if (_byTexture.TryGetValue(texture, out var entry))
        {
            gpu = entry.Gpu;
            return true;
        }
        gpu = default;
        if (_failed.Contains(texture)) return false;
        var image = RL.LoadImageFromMemory(".png", texture.Png);
        if (image.Width == 0)
        {
            _failed.Add(texture);
            return false;
        }
        gpu = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(gpu, TextureFilter.Bilinear);
        entry = new Entry(texture, gpu);
        _byTexture.Add(texture, entry);
        _all.Add(entry);
        return true;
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
