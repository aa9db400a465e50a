using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.State;
using Korvane.Engine;

namespace Korvane.Client.Assets;

/// <summary>
/// Parks scene objects that a widget no longer shows, hidden under the UI root's pool parent, so that the widget
/// can take them back instead of making new ones. Used through its static members only.
/// </summary>
public class PoolManager : Manager
{
    private static readonly ClientSlot<Dictionary<string, ParkedList>> s_poolDicSlot = new(() => new(StringComparer.Ordinal));

    private static Dictionary<string, ParkedList> s_poolDic => s_poolDicSlot.Value;

    /// <summary>Key → parked objects in the order parked (destroyed or moved entries stay until the key is cleared).</summary>
    public static IReadOnlyDictionary<string, ParkedList> poolDic => s_poolDic;

    /// <summary>Parks <paramref name="go"/> under the pool parent, scaled to zero and inactive.</summary>
    public static void AddGameObjectToPool(string key, SceneObject? go)
    {
        if (go.IsMissing()) return;
        if (PanelRoot.PoolTrans is { } poolTrans) go!.Transform.SetParent(poolTrans, false);
        go!.Transform.LocalScale = Vector3.Zero;
        go.SetActive(false);
        if (!s_poolDic.TryGetValue(key, out ParkedList? list)) s_poolDic[key] = list = new ParkedList();
        list.Add(go);
    }

    /// <summary>The first parked object that is still inactive under the pool parent, or null; skipped entries stay.</summary>
    public static SceneObject? GetGameObjectByPool(string key)
    {
        if (!s_poolDic.TryGetValue(key, out ParkedList? list)) return null;
        Transform? poolTrans = PanelRoot.PoolTrans;
        for (int i = 0; i < list.Count; i++)
        {
            SceneObject entry = list[i];
            if (!entry.IsAlive || entry.ActiveSelf) continue;
            if (poolTrans is null || !ReferenceEquals(entry.Transform.Parent, poolTrans)) continue;
            list.RemoveAt(i);
            if (list.Count == 0) s_poolDic.Remove(key);
            return entry;
        }
        return null;
    }

    /// <summary>Destroys at once everything parked under <paramref name="key"/>, last first, and forgets the key.</summary>
    public static void RemoveGameObjectsByPoolKey(string key)
    {
        if (!s_poolDic.TryGetValue(key, out ParkedList? list)) return;
        DestroyAll(list);
        s_poolDic.Remove(key);
    }

    public static int GetValueCountByPoolKey(string key) => s_poolDic.TryGetValue(key, out ParkedList? list) ? list.Count : 0;

    /// <summary>Destroys at once everything parked under every key and empties the map.</summary>
    public static void ClearPool()
    {
        foreach (ParkedList list in s_poolDic.Values) DestroyAll(list);
        s_poolDic.Clear();
    }

    private static void DestroyAll(ParkedList list)
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].IsAlive) SceneObject.DestroyNow(list[i]);
    }
}

/// <summary>
/// The objects parked under one key, in the order parked. Taking an entry moves only the entries skipped before
/// it (usually none) rather than every entry after it, so a widget taking back hundreds of faces in the order it
/// parked them does not shift the whole list each time.
/// </summary>
public sealed class ParkedList : IReadOnlyList<SceneObject>
{
    private SceneObject?[] _items = new SceneObject?[8];
    private int _start, _count;

    /// <summary>The number of entries.</summary>
    public int Count => _count;

    /// <summary>The entry at a place, the first parked at 0.</summary>
    public SceneObject this[int index] =>
        (uint)index < (uint)_count ? _items[_start + index]! : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Appends an entry (the same object may stand twice).</summary>
    public void Add(SceneObject item)
    {
        if (_start + _count == _items.Length)
        {
            if (_start > 0 && _count <= _items.Length / 2)
            {
                Array.Copy(_items, _start, _items, 0, _count);
                Array.Clear(_items, _count, _items.Length - _count);
            }
            else
            {
                var bigger = new SceneObject?[_items.Length * 2];
                Array.Copy(_items, _start, bigger, 0, _count);
                _items = bigger;
            }
            _start = 0;
        }
        _items[_start + _count++] = item;
    }

    /// <summary>Removes the entry at a place, keeping the order of the others.</summary>
    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        Array.Copy(_items, _start, _items, _start + 1, index);
        _items[_start] = null;
        _start++;
        if (--_count == 0) _start = 0;
    }

    /// <inheritdoc />
    public IEnumerator<SceneObject> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return _items[_start + i]!;
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
