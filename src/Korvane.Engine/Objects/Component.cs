namespace Korvane.Engine;

/// <summary>
/// A piece of behaviour or data attached to a scene object. Its creation callback runs inside the add
/// call; its destroy callback when it or its object is destroyed. After destruction it reads as missing
/// (<see cref="IsAlive"/> false) while its own C# fields stay readable.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    // The message receivers of this component's type, found on the first message it gets.
    internal MessageReceivers.TypeReceivers? Receivers;

    /// <summary>The scene object this component is attached to (still readable after destruction).</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    /// <summary>The scene object, or null while the component is being made.</summary>
    internal SceneObject? Attached => _sceneObject;

    /// <summary>The transform of the component's scene object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The name of the component's scene object.</summary>
    public string Name => SceneObject.Name;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive { get; private set; }

    /// <summary>The engine this component lives in.</summary>
    public GameEngine Engine => SceneObject.Engine;

    /// <summary>The first live component of type T on the same scene object, or null.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>The first live component of type T on this object or below it (depth first), or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Every live component of type T on this object and below it, in hierarchy order (inactive objects on request).</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        SceneObject.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The first live component of type T on this object or above it, or null.</summary>
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Creation callback: runs once, inside the add call, after the serialised fields are set.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Destroy callback: runs once, when the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        IsAlive = true;
    }

    internal void MarkDead() => IsAlive = false;

    internal bool IsAttached => _sceneObject is not null;
}
