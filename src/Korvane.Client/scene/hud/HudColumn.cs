using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Data;

namespace Korvane.Client.Scene.Hud;

/// <summary>
/// One column of read-outs: its active entries in movement-start order, its pool (reused last in, first out),
/// the counter that names its new instances, and the per-frame curve update and stacking pass. Instances are
/// never destroyed while the column lives; templates are instantiated only when the pool is empty.
/// </summary>
public sealed class HudColumn<TEntry> where TEntry : UIBaseEntry
{
    private static readonly Comparison<TEntry> s_byMovementStart = static (a, b) => a.movementStart.CompareTo(b.movementStart);

    private readonly List<TEntry> _active = new();
    private readonly List<TEntry> _pool = new();
    private readonly Func<TEntry> _make;
    private readonly Action<TEntry, Transform> _instantiate;

    /// <param name="entryType">The column's entry kind.</param>
    /// <param name="make">Makes a new entry object.</param>
    /// <param name="instantiate">Instantiates the column's template for a new entry under the parent.</param>
    public HudColumn(ENTRYTYPE entryType, Func<TEntry> make, Action<TEntry, Transform> instantiate)
    {
        EntryType = entryType;
        _make = make;
        _instantiate = instantiate;
    }

    public ENTRYTYPE EntryType { get; }

    /// <summary>How many entries the column has made; the next new instance is named by it.</summary>
    public int Counter { get; private set; }

    /// <summary>The entries on screen, earliest movement start first.</summary>
    public IReadOnlyList<TEntry> Active => _active;

    /// <summary>The recycled entries; the last one is reused first.</summary>
    public IReadOnlyList<TEntry> Pool => _pool;

    private AnimationCurve? _x, _y, _alpha, _normalScale, _boomScale;

    /// <summary>The curves that new entries take (null: none); reused entries keep theirs.</summary>
    public void SetCurves(AnimationCurve? x, AnimationCurve? y, AnimationCurve? alpha, AnimationCurve? normalScale, AnimationCurve? boomScale) =>
        (_x, _y, _alpha, _normalScale, _boomScale) = (x, y, alpha, normalScale, boomScale);

    /// <summary>Reuses the last pooled entry, or makes a new one under the parent; either way it is active from <paramref name="now"/>.</summary>
    public TEntry Take(float now, Transform parent)
    {
        if (_pool.Count > 0)
        {
            var reused = _pool[^1];
            _pool.RemoveAt(_pool.Count - 1);
            reused.time = now;
            _active.Add(reused);
            return reused;
        }
        var entry = _make();
        entry.time = now;
        _instantiate(entry, parent);
        entry.SetObjName(Counter.ToString(System.Globalization.CultureInfo.InvariantCulture));
        entry.xOffsetCurve = _x;
        entry.yOffsetCurve = _y;
        entry.alphaCurve = _alpha;
        entry.normalScaleCurve = _normalScale;
        entry.boomScaleCurve = _boomScale;
        entry.curScaleCurve = _normalScale;
        entry.entryType = EntryType;
        entry.SetObjScale(new Vector3(UIBaseEntry.MinAlpha));
        _active.Add(entry);
        Counter++;
        return entry;
    }

    /// <summary>Puts the active entries in movement-start order (after an add).</summary>
    public void Sort() => _active.Sort(s_byMovementStart);

    /// <summary>
    /// Moves every active entry along its curves at real time <paramref name="now"/>, from the last to the first:
    /// offsets and alpha from its movement start, scale from its making; an entry past its life is recycled.
    /// </summary>
    public void Update(float now)
    {
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var e = _active[i];
            float life = MathF.Max(MathF.Max(LastKeyTime(e.yOffsetCurve), LastKeyTime(e.alphaCurve)), LastKeyTime(e.curScaleCurve));
            // While the entry stays, t is negative and the curves are read before their first key.
            float t = now - e.movementStart;
            e.yoffset = Evaluate(e.yOffsetCurve, t);
            e.xoffset = Evaluate(e.xOffsetCurve, t);
            e.SetObjAlpha(Evaluate(e.alphaCurve, t));
            float s = MathF.Max(Evaluate(e.curScaleCurve, now - e.time), UIBaseEntry.MinAlpha);
            e.SetObjScale(new Vector3(s));
            if (t > life) Recycle(i);
        }
    }

    /// <summary>
    /// Stacks the active entries upward from the newest: each stands at least on the highest y offset so far,
    /// then adds its scaled line (rounded, halves to even); an entry that pushes the stack past the limit is
    /// recycled after it was placed.
    /// </summary>
    public void Stack(float dx, float limit, float distanceCoefficient = 1f)
    {
        float sum = 0f;
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var e = _active[i];
            sum = MathF.Max(sum, e.yoffset);
            e.SetObjPosition(new Vector3(e.xoffset + dx, sum, 0f));
            float scaleY = e.ItemObj?.Transform.LocalScale.Y ?? 0f;
            sum += MathF.Round(distanceCoefficient * scaleY * e.fontSize, MidpointRounding.ToEven);
            if (sum > limit) Recycle(i);
        }
    }

    private void Recycle(int index)
    {
        var e = _active[index];
        _active.RemoveAt(index);
        _pool.Add(e);
        e.Hide();
    }

    // A missing curve reads as an empty one: 0 everywhere, a life of 0.
    private static float Evaluate(AnimationCurve? curve, float t) => curve?.Evaluate(t) ?? 0f;

    private static float LastKeyTime(AnimationCurve? curve) => curve is { Keys.Count: > 0 } c ? c.Keys[^1].Time : 0f;
}
