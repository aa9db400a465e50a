using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Korvane.Engine;

/// <summary>
/// The behaviours of one frame phase in a plain array. A behaviour that stops running leaves a null slot
/// behind, which the phase loop skips without touching the object; the holes are closed in one compaction
/// pass at the end of the frame. The phase loop does no lookups and no allocation.
/// </summary>
internal sealed class CallbackList(CallbackMask kind)
{
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private bool _holes;

    public int Count => _count;
    public Behaviour?[] Items => _items;

    private ref int Slot(Behaviour b)
    {
        switch (kind)
        {
            case CallbackMask.Frame: return ref b.FrameSlot;
            case CallbackMask.LateFrame: return ref b.LateSlot;
            case CallbackMask.FixedStep: return ref b.FixedSlot;
            default: return ref b.InterfaceSlot;
        }
    }

    /// <summary>Appends the behaviour unless it is listed already.</summary>
    public void Add(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        slot = _count;
        _items[_count++] = b;
    }

    /// <summary>Takes the behaviour out, leaving a hole until the next compaction.</summary>
    public void Remove(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes = true;
    }

    /// <summary>Closes the holes, keeping the order of the rest.</summary>
    public void Compact()
    {
        if (!_holes) return;
        _holes = false;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            Slot(b) = w;
            _items[w++] = b;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
    }
}

/// <summary>Finds once per type which callbacks a behaviour overrides.</summary>
internal static class CallbackMasks
{
    // Boxed masks: a table over reference types only needs no code of its own at start-up.
    private static readonly ConcurrentDictionary<Type, StrongBox<CallbackMask>> s_cache = new();

    public static CallbackMask Of(Type type) => s_cache.GetOrAdd(type, static t => new StrongBox<CallbackMask>(Compute(t))).Value;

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
