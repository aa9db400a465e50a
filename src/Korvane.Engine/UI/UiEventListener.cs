namespace Korvane.Engine.UI;

/// <summary>
/// The touch events of one object with a <see cref="BoxCollider"/>, delivered by the UI cameras: a press when a
/// touch (or the left mouse button) goes down on the object's box, its release when that touch ends, and a
/// click when it ends on the same object. Where boxes overlap, the one drawn in front takes the touch. Each
/// event is a replaceable handler slot (<c>=</c> replaces, <c>+=</c> adds).
/// </summary>
public sealed class UiEventListener : Behaviour
{
    /// <summary>A touch went down and ended on the object.</summary>
    public Action<SceneObject>? OnClick { get; set; }

    /// <summary>A touch went down on the object (true) or ended after that (false).</summary>
    public Action<SceneObject, bool>? OnPress { get; set; }

    /// <summary>The object's listener, added when it has none.</summary>
    public static UiEventListener Get(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<UiEventListener>() ?? obj.AddComponent<UiEventListener>();
    }

    internal void Press(bool pressed) => Deliver(OnPress, h => h(SceneObject, pressed), "press");

    internal void Click() => Deliver(OnClick, h => h(SceneObject), "click");

    // Each handler on its own: one that fails is logged and the others still run.
    private void Deliver<T>(T? handlers, Action<T> call, string what) where T : Delegate
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            if (!IsAlive) return;
            try { call((T)d); }
            catch (Exception e) { Engine.Log.Error($"The {what} handler of '{SceneObject.Name}' failed: {e.Message}"); }
        }
    }

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        OnClick = null;
        OnPress = null;
    }
}
