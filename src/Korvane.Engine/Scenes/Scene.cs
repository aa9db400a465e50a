namespace Korvane.Engine;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
        IsLoaded = true;
    }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>Whether this is the engine's scene of objects that survive scene changes.</summary>
    public bool IsPersistent { get; }

    /// <summary>False once the scene has been unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>The number of root objects.</summary>
    public int RootCount => _roots.Count;

    /// <summary>A copy of the live root objects, in order.</summary>
    public List<SceneObject> GetRootObjects()
    {
        var list = new List<SceneObject>(_roots.Count);
        foreach (var r in _roots) if (r.IsAlive) list.Add(r);
        return list;
    }

    /// <inheritdoc />
    public override string ToString() => Name;

    internal List<SceneObject> Roots => _roots;
    internal void AddRoot(SceneObject obj) => _roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }
}
