using System.Numerics;

namespace Korvane.Engine.UI;

/// <summary>
/// Makes its object touchable: the UI cameras hit-test touches and the mouse against its box (see
/// <see cref="UiEventListener"/>). The box is <see cref="Size"/> around <see cref="Center"/> in the object's
/// space; a zero size takes the rectangle of the widget on the same object. Switched off, it takes no touches.
/// </summary>
public sealed class BoxCollider : Behaviour
{
    internal long Sequence;

    /// <summary>The box's centre in the object's space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The box's size in the object's space; zero width or height: the widget's rectangle.</summary>
    public Vector3 Size { get; set; }

    /// <summary>
    /// The box on the screen as the orthographic camera draws it (pixels from the top left), or null when it
    /// has no size and no widget gives it one.
    /// </summary>
    public Rect? ScreenRect(Camera camera)
    {
        if (Size.X > 0 && Size.Y > 0)
        {
            float k = camera.PixelsPerUnit;
            var scale = Transform.LossyScale;
            var at = camera.WorldToPixel(Transform.Position + Center * scale);
            float w = Size.X * MathF.Abs(scale.X) * k, h = Size.Y * MathF.Abs(scale.Y) * k;
            return new Rect(at.X - w / 2, at.Y - h / 2, w, h);
        }
        return GetComponent<Widget>() is { } widget ? widget.ScreenRect(camera) : null;
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        var ui = UiScene.For(Engine);
        Sequence = ui.NextSequence();
        ui.Colliders.Add(this);
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => UiScene.For(Engine).Colliders.Remove(this);
}
