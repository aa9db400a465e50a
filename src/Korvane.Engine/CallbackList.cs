using System.Collections.Concurrent;
using System.Reflection;

namespace Korvane.Engine;

/// <summary>
/// The behaviours of one frame phase in a plain array. Stopped entries are skipped by a flag test and
/// removed in one compaction pass at the end of the frame, so the phase loop does no lookups or allocation.
/// </summary>
internal sealed class CallbackList
{
    private Behaviour[] _items = new Behaviour[64];
    private int _count;
    private bool _dirty;

    public int Count => _count;
    public Behaviour[] Items => _items;

    public void Add(Behaviour b)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = b;
    }

    public void MarkDirty() => _dirty = true;

    /// <summary>Drops entries that are no longer running, keeping the order of the rest.</summary>
    public void Compact()
    {
        if (!_dirty) return;
        _dirty = false;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b.Running) _items[w++] = b;
            else b.InCallbackLists = false;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
    }
}

/// <summary>Finds once per type which callbacks a behaviour overrides.</summary>
internal static class CallbackMasks
{
    private static readonly ConcurrentDictionary<Type, CallbackMask> s_cache = new();

    public static CallbackMask Of(Type type) => s_cache.GetOrAdd(type, Compute);

    private static CallbackMask Compute(Type type)
    {
        var mask = CallbackMask.None;
        if (Overrides(type, nameof(Behaviour.OnFrame))) mask |= CallbackMask.Frame;
        if (Overrides(type, nameof(Behaviour.OnLateFrame))) mask |= CallbackMask.LateFrame;
        if (Overrides(type, nameof(Behaviour.OnFixedStep))) mask |= CallbackMask.FixedStep;
        if (Overrides(type, nameof(Behaviour.OnInterface))) mask |= CallbackMask.Interface;
        if (Overrides(type, nameof(Behaviour.OnFocusChanged))) mask |= CallbackMask.Focus;
        if (Overrides(type, nameof(Behaviour.OnPauseChanged))) mask |= CallbackMask.Pause;
        if (Overrides(type, nameof(Behaviour.OnQuit))) mask |= CallbackMask.Quit;
        return mask;
    }

    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
