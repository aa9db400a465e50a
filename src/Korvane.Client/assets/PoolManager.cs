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
    private static readonly ClientSlot<Dictionary<string, List<SceneObject>>> s_poolDicSlot = new(() => new(StringComparer.Ordinal));

    private static Dictionary<string, List<SceneObject>> s_poolDic => s_poolDicSlot.Value;

    /// <summary>Key → parked objects in the order parked (destroyed or moved entries stay until the key is cleared).</summary>
    public static IReadOnlyDictionary<string, List<SceneObject>> poolDic => s_poolDic;

    /// <summary>Parks <paramref name="go"/> under the pool parent, scaled to zero and inactive.</summary>
    public static void AddGameObjectToPool(string key, SceneObject? go)
    {
        if (go.IsMissing()) return;
        if (PanelRoot.PoolTrans is { } poolTrans) go!.Transform.SetParent(poolTrans, false);
        go!.Transform.LocalScale = Vector3.Zero;
        go.SetActive(false);
        if (!s_poolDic.TryGetValue(key, out List<SceneObject>? list)) s_poolDic[key] = list = new List<SceneObject>();
        list.Add(go);
    }

    /// <summary>The first parked object that is still inactive under the pool parent, or null; skipped entries stay.</summary>
    public static SceneObject? GetGameObjectByPool(string key)
    {
        if (!s_poolDic.TryGetValue(key, out List<SceneObject>? list)) return null;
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
        if (!s_poolDic.TryGetValue(key, out List<SceneObject>? list)) return;
        DestroyAll(list);
        s_poolDic.Remove(key);
    }

    public static int GetValueCountByPoolKey(string key) => s_poolDic.TryGetValue(key, out List<SceneObject>? list) ? list.Count : 0;

    /// <summary>Destroys at once everything parked under every key and empties the map.</summary>
    public static void ClearPool()
    {
        foreach (List<SceneObject> list in s_poolDic.Values) DestroyAll(list);
        s_poolDic.Clear();
    }

    private static void DestroyAll(List<SceneObject> list)
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].IsAlive) SceneObject.DestroyNow(list[i]);
    }
}
