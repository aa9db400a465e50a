using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>
/// A drag-and-drop item of the script-driven screens that hears the application's focus (event 2004) while it
/// is dragged: losing focus releases it onto its own object, so a drag never outlives the window's focus.
/// </summary>
public abstract class FocusDragDropItem : DragDropItem
{
    private readonly Action<object[]> _onFocus;
    private bool _listening;

    protected FocusDragDropItem() => _onFocus = OnFocusNotice;

    /// <summary>Starts hearing event 2004 (once).</summary>
    protected void ListenToFocus()
    {
        if (_listening) return;
        _listening = true;
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_OnApplicationFocusNotice, _onFocus);
    }

    /// <summary>Stops hearing event 2004.</summary>
    protected void StopListeningToFocus()
    {
        if (!_listening) return;
        _listening = false;
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_OnApplicationFocusNotice, _onFocus);
    }

    /// <summary>Whether it hears event 2004 now.</summary>
    public bool IsListeningToFocus => _listening;

    private void OnFocusNotice(object[] args)
    {
        if (args is { Length: > 0 } && args[0] is bool focused && !focused) OnFocusLost();
    }

    /// <summary>The application lost focus while it was heard: the item releases itself onto its own object.</summary>
    protected virtual void OnFocusLost() => OnDragDropRelease(SceneObject);

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        StopListeningToFocus();
        base.OnDestroy();
    }
}
