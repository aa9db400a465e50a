using System.Numerics;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Engine.Physics;

/// <summary>
/// A box: <see cref="Size"/> around <see cref="Collider.Center"/> in the object's space. It is also what makes an
/// interface object touchable: the UI cameras hit-test touches and the mouse against its box (see
/// <see cref="UiEventListener"/>); for them a zero width or height takes the rectangle of the widget on the same
/// object. Switched off, it takes no touches and no overlaps.
/// </summary>
public sealed class BoxCollider : Collider
{
    internal long Sequence;

    /// <summary>The box's size in the object's space; zero width or height: the widget's rectangle (for touches).</summary>
    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    private Vector3 _size;

    /// <inheritdoc />
    public override Bounds Bounds => Shape().Bounds;

    internal override WorldShape Shape()
    {
        var m = Transform.LocalToWorld;
        var center = Vector3.Transform(Center, m);
        var ax = Vector3.TransformNormal(Vector3.UnitX, m);
        var ay = Vector3.TransformNormal(Vector3.UnitY, m);
        var az = Vector3.TransformNormal(Vector3.UnitZ, m);
        var half = new Vector3(ax.Length() * MathF.Abs(Size.X), ay.Length() * MathF.Abs(Size.Y), az.Length() * MathF.Abs(Size.Z)) / 2;
        return WorldShape.Box(center, Unit(ax, Vector3.UnitX), Unit(ay, Vector3.UnitY), Unit(az, Vector3.UnitZ), half);
    }

    private static Vector3 Unit(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;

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
        base.OnEnable();
        var ui = UiScene.For(Engine);
        Sequence = ui.NextSequence();
        ui.Colliders.Add(this);
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        base.OnDisable();
        UiScene.For(Engine).Colliders.Remove(this);
    }
}
