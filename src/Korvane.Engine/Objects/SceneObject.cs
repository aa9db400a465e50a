namespace Korvane.Engine;

/// <summary>
/// An object in a scene: a name, a tag, a layer, an active flag, a transform and a list of components.
/// A new scene object is a root object of the engine's active scene. A destroyed object reads as missing:
/// <see cref="IsAlive"/> is false and lookups skip it.
/// </summary>
public sealed partial class SceneObject
{
    /// <summary>The tag of an object that was given none.</summary>
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new(2);
    private bool _activeSelf = true;
    private int _layer;
    private string _name;
    private static int s_lastInstanceId;

    /// <summary>Makes a root object of the current engine's active scene.</summary>
    public SceneObject(string name = "SceneObject") : this(GameEngine.Current, name, null) { }

    /// <summary>Makes an object under a parent (null: a root of the active scene).</summary>
    public SceneObject(string name, Transform? parent) : this(parent?.Engine ?? GameEngine.Current, name, parent) { }

    internal SceneObject(GameEngine engine, string name, Transform? parent, bool active = true)
    {
        Engine = engine;
        InstanceId = Interlocked.Increment(ref s_lastInstanceId);
        _name = name ?? "";
        _activeSelf = active;
        IsAlive = true;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        if (parent is not null)
        {
            if (!parent.SceneObject.IsAlive) throw new InvalidOperationException("The parent has been destroyed.");
            Transform.SetParentOnCreate(parent);
            parent.AttachChildOnCreate(Transform);
            Scene = parent.SceneObject.Scene;
            _layer = parent.SceneObject._layer;
        }
        else
        {
            Scene = engine.ActiveScene;
            Scene.AddRoot(this);
        }
    }

    /// <summary>A number that tells this object from every other in the process (never reused).</summary>
    public int InstanceId { get; }

    /// <summary>The engine this object lives in.</summary>
    public GameEngine Engine { get; }

    /// <summary>The object's name.</summary>
    public string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>The object's tag ("Untagged" by default).</summary>
    public string Tag { get; set; } = Untagged;

    /// <summary>The object's layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            UI.UiScene.HierarchyChanged(Engine);
        }
    }

    /// <summary>The object's transform.</summary>
    public Transform Transform { get; }

    /// <summary>The scene the object belongs to.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive { get; private set; }

    /// <summary>Whether the object itself is switched on.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Whether the object and all its ancestors are switched on.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return IsAlive;
        }
    }

    /// <summary>Whether the object's tag equals the given tag.</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Switches the object on or off; enable and disable callbacks follow for its subtree.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || !IsAlive) return;
        bool before = ActiveInHierarchy;
        _activeSelf = active;
        if (before != ActiveInHierarchy) Engine.OnHierarchyActiveChanged(this);
    }

    /// <summary>Adds a component; its creation callback (and enable callback, when active) run before this returns.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component of a type made with its parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a component type that can be added.", nameof(type));
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException("No instance of " + type.Name));
        return AddComponent(c);
    }

    /// <summary>Adds a component instance that was made but not yet attached (its fields already set).</summary>
    public Component AddComponent(Component component)
    {
        Attach(component);
        Engine.RunCreate(component);
        return component;
    }

    internal void Attach(Component component)
    {
        if (!IsAlive) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{_name}'.");
        if (component.IsAttached) throw new InvalidOperationException("The component is attached already.");
        component.Attach(this);
        _components.Add(component);
    }

    /// <summary>The first live component of type T, or null (also for a destroyed object).</summary>
    public T? GetComponent<T>() where T : class
    {
        if (!IsAlive) return null;
        foreach (var c in _components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    /// <summary>The first live component of the given type, or null.</summary>
    public Component? GetComponent(Type type)
    {
        if (!IsAlive) return null;
        foreach (var c in _components)
            if (c.IsAlive && type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>Adds every live component of type T to the list (which is not cleared first).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        if (!IsAlive) return;
        foreach (var c in _components)
            if (c is T t && c.IsAlive) results.Add(t);
    }

    /// <summary>The component of type T, added when the object has none.</summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>The first live component of type T on this object or below it (depth first), or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!IsAlive || (!includeInactive && !ActiveInHierarchy)) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Adds every live component of type T on this object and below it (depth first) to the list.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!IsAlive || (!includeInactive && !ActiveInHierarchy)) return;
        GetComponents(results);
        foreach (var child in Transform.Children)
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first live component of type T on this object or above it, or null.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Marks this object's root to survive scene changes: a single-mode scene change destroys every other
    /// root object. The root moves to the engine's persistent scene.
    /// </summary>
    public void SurviveSceneChanges()
    {
        if (!IsAlive) return;
        var root = Transform.Root.SceneObject;
        var persistent = Engine.PersistentScene;
        if (ReferenceEquals(root.Scene, persistent)) return;
        root.Scene?.RemoveRoot(root);
        root.SetSceneRecursive(persistent);
        persistent.AddRoot(root);
    }

    /// <summary>The first active live object with that name in the loaded scenes, or null.
    /// A name with '/' is a path from a root object ("Root/Child").</summary>
    public static SceneObject? Find(string name) => GameEngine.Current.Find(name);

    /// <summary>The first active live object with that tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => GameEngine.Current.FindWithTag(tag);

    /// <summary>Every active live object with that tag.</summary>
    public static List<SceneObject> FindAllWithTag(string tag) => GameEngine.Current.FindAllWithTag(tag);

    /// <summary>
    /// Copies a live object and its subtree under a parent (null: a root of the active scene), named after it with
    /// "(Clone)" appended; components keep their public values, and references inside the subtree point to the copies.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) => Data.LiveCloner.Clone(original, parent);

    /// <summary>Destroys the object (and its subtree) at the end of the frame, or after a delay in game seconds.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f) => obj?.Engine.QueueDestroy(obj, delay);

    /// <summary>Destroys the component at the end of the frame; a transform destroys its whole object.</summary>
    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component is null || !component.IsAttached) return;
        if (component is Transform t) { Destroy(t.SceneObject, delay); return; }
        component.Engine.QueueDestroy(component, delay);
    }

    /// <summary>Destroys the object (and its subtree) at once.</summary>
    public static void DestroyNow(SceneObject? obj) => obj?.Engine.DestroyObject(obj);

    /// <summary>Destroys the component at once; a transform destroys its whole object.</summary>
    public static void DestroyNow(Component? component)
    {
        if (component is null || !component.IsAttached) return;
        if (component is Transform t) { DestroyNow(t.SceneObject); return; }
        component.Engine.DestroyComponent(component);
    }

    /// <inheritdoc />
    public override string ToString() => IsAlive ? _name : _name + " (destroyed)";

    internal List<Component> Components => _components;

    internal void MarkDead() => IsAlive = false;

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.SceneObject.SetSceneRecursive(scene);
    }
}
