using System.Numerics;
using Korvane.Engine.Input;

namespace Korvane.Engine.UI;

/// <summary>
/// The per-object event listener of the toolkit, got or added on demand: a click handler slot that a new
/// handler replaces. A click is a touch (or the left mouse button) that goes down and comes up inside the
/// rectangle of the object's widget, as the camera that renders the object's layer shows it, while the
/// object is active.
/// </summary>
public sealed class EventListener : Behaviour
{
    private int _pressed = -1;

    /// <summary>The click handler; it receives the listener's object.</summary>
    public Action<SceneObject>? OnClick { get; set; }

    /// <summary>The object's listener, added when it has none.</summary>
    public static EventListener Get(SceneObject obj) => obj.GetOrAddComponent<EventListener>();

    /// <summary>Whether the screen pixel (from the top left) lies on the object's widget.</summary>
    public bool Contains(Vector2 pixel)
    {
        if (SceneObject.GetComponent<Widget>() is not { IsActiveAndEnabled: true } widget) return false;
        if (Camera.FindForLayer(Engine, SceneObject.Layer) is not { } camera) return false;
        Rect r = widget.ScreenRect(camera);
        return pixel.X >= r.X && pixel.X <= r.Right && pixel.Y >= r.Y && pixel.Y <= r.Bottom;
    }

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        InputState input = Engine.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            Touch touch = input.GetTouch(i);
            if (touch.Phase == TouchPhase.Began)
            {
                if (_pressed < 0 && Contains(touch.Position)) _pressed = touch.Id;
            }
            else if (touch.Phase == TouchPhase.Ended && touch.Id == _pressed)
            {
                _pressed = -1;
                if (Contains(touch.Position)) OnClick?.Invoke(SceneObject);
            }
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => _pressed = -1;
}
