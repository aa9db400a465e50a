using System.Numerics;
using Korvane.Engine.Platform;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.UI;

/// <summary>
/// Something the UI cameras draw: a rectangle of <see cref="Width"/> × <see cref="Height"/> world units around
/// its object's position (scaled by the object's scale), placed by its pivot, with a colour whose alpha is
/// the widget's alpha, and a depth that orders it among the widgets of its panel.
/// </summary>
public abstract class Widget : Behaviour
{
    internal long Sequence;

    /// <summary>The drawing order within its panel: lower draws first (further back).</summary>
    public int Depth { get; set; }

    /// <summary>Width in world units.</summary>
    public float Width { get; set; } = 100f;

    /// <summary>Height in world units.</summary>
    public float Height { get; set; } = 100f;

    /// <summary>Where the object's position lies in the rectangle: (0, 0) its bottom left, (0.5, 0.5) its centre, (1, 1) its top right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The colour that the widget's content is multiplied by; its alpha is <see cref="Alpha"/>.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The widget's own alpha (0 to 1); a widget at alpha 0 is not drawn.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = Math.Clamp(value, 0f, 1f) };
    }

    /// <summary>The alpha it is drawn with: its own times that of every panel above it.</summary>
    public float FinalAlpha => Color.A * Panel.Of(this).Alpha;

    /// <summary>The nearest switched-on panel above it, or null.</summary>
    public Panel? Panel
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Panel>() is { Enabled: true } p) return p;
            return null;
        }
    }

    /// <summary>The rectangle it covers on the screen as the orthographic camera draws it (pixels from the top left).</summary>
    public Rect ScreenRect(Camera camera)
    {
        float k = camera.PixelsPerUnit;
        var at = camera.WorldToPixel(Transform.Position);
        var scale = Transform.LossyScale;
        float w = Width * MathF.Abs(scale.X) * k, h = Height * MathF.Abs(scale.Y) * k;
        return new Rect(at.X - Pivot.X * w, at.Y - (1f - Pivot.Y) * h, w, h);
    }

    /// <summary>Draws the content over its screen rectangle; <paramref name="tint"/> holds the final alpha, <paramref name="pixelsPerUnit"/> the camera's scale.</summary>
    protected internal abstract void Draw(IRenderBackend render, Rect screen, Color tint, float pixelsPerUnit);

    /// <summary>Registers the widget with its engine's cameras (sealed: widgets keep this bookkeeping).</summary>
    protected internal sealed override void OnEnable()
    {
        var ui = UiScene.For(Engine);
        Sequence = ui.NextSequence();
        ui.Widgets.Add(this);
    }

    /// <summary>Takes the widget off its engine's cameras.</summary>
    protected internal sealed override void OnDisable() => UiScene.For(Engine).Widgets.Remove(this);
}
