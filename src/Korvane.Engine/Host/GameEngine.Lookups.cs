namespace Korvane.Engine;

// Lookups: live, active objects by name, "Root/Child" path and tag, across the loaded scenes and the persistent one.
public sealed partial class GameEngine
{
    /// <summary>The first active live object with that name (or "Root/Child" path), searching the loaded scenes and then the persistent one.</summary>
    public SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        int slash = name.IndexOf('/');
        if (slash >= 0)
        {
            var path = name.TrimStart('/');
            slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            string rest = slash < 0 ? "" : path[(slash + 1)..];
            foreach (var scene in AllScenes())
                foreach (var root in scene.Roots)
                {
                    if (!root.IsAlive || root.Name != rootName) continue;
                    var t = rest.Length == 0 ? root.Transform : root.Transform.Find(rest);
                    if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                }
            return null;
        }
        foreach (var scene in AllScenes())
            foreach (var root in scene.Roots)
            {
                var found = FindIn(root, name, null);
                if (found is not null) return found;
            }
        return null;
    }

    /// <summary>The first active live object with that tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in AllScenes())
            foreach (var root in scene.Roots)
            {
                var found = FindIn(root, null, tag);
                if (found is not null) return found;
            }
        return null;
    }

    /// <summary>Every active live object with that tag, in hierarchy order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var scene in AllScenes())
            foreach (var root in scene.Roots) CollectTagged(root, tag, list);
        return list;
    }

    private IEnumerable<Scene> AllScenes()
    {
        foreach (var s in _scenes) yield return s;
        yield return PersistentScene;
    }

    private static SceneObject? FindIn(SceneObject obj, string? name, string? tag)
    {
        if (!obj.IsAlive || !obj.ActiveSelf || (obj.HideFlags & HideFlags.HideInHierarchy) != 0) return null;
        if ((name is not null && obj.Name == name) || (tag is not null && obj.Tag == tag)) return obj;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindIn(children[i].SceneObject, name, tag);
            if (found is not null) return found;
        }
        return null;
    }

    private static void CollectTagged(SceneObject obj, string tag, List<SceneObject> list)
    {
        if (!obj.IsAlive || !obj.ActiveSelf || (obj.HideFlags & HideFlags.HideInHierarchy) != 0) return;
        if (obj.Tag == tag) list.Add(obj);
        foreach (var child in obj.Transform.Children) CollectTagged(child.SceneObject, tag, list);
    }
}
