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

    // Where it stands in its engine's list of switched-on widgets (-1: not listed).
    internal int ListSlot = -1;
    private int _depth;
    private Material? _material;

    /// <summary>The drawing order within its panel: lower draws first (further back).</summary>
    public int Depth { get => _depth; set { if (_depth != value) { _depth = value; Changed(); } } }

    /// <summary>
    /// The material it draws with: neighbouring widgets of one panel with the same material share one draw call
    /// (null: the toolkit's plain material).
    /// </summary>
    public Material? Material { get => _material; set { if (!ReferenceEquals(_material, value)) { _material = value; Changed(); } } }

    /// <summary>The draw call it was last put in (null before its first draw list).</summary>
    public UiDrawCall? DrawCall { get; internal set; }

    /// <summary>Called each time its draw call is drawn, with the draw call's material (null: the plain one).</summary>
    public Action<Widget, Material?>? OnRender { get; set; }

    /// <summary>Where its bottom edge is held, relative to another transform (null: not anchored).</summary>
    public WidgetAnchor? BottomAnchor { get; set; }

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

    /// <summary>The alpha it is drawn with: its own times that of every panel and every widget above it.</summary>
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

    /// <summary>
    /// Whether it shows on the screen now: alive and switched on, not fully transparent, at least in part inside
    /// its panels' clip and the screen (as the camera that draws its layer sees it; true without such a camera).
    /// </summary>
    public bool IsVisibleOnScreen
    {
        get
        {
            if (!IsActiveAndEnabled || FinalAlpha <= 0f) return false;
            var camera = Camera.FindForLayer(Engine, SceneObject.Layer);
            if (camera is null || camera.PixelsPerUnit <= 0) return true;
            var rect = ScreenRect(camera);
            if (!Panel.Overlaps(rect, new Rect(0, 0, Engine.Screen.Width, Engine.Screen.Height))) return false;
            return Panel is not { } panel || panel.IsVisible(this);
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

    /// <summary>Its rectangle in its parent's space (pivot considered), local scale included.</summary>
    internal (float Bottom, float Top) LocalVerticalEdges()
    {
        float h = Height * Transform.LocalScale.Y;
        float bottom = Transform.LocalPosition.Y - Pivot.Y * h;
        return (bottom, bottom + h);
    }

    /// <summary>Moves the widget so that its bottom edge sits where its bottom anchor says (a missing target leaves it).</summary>
    internal void ApplyBottomAnchor()
    {
        if (BottomAnchor is not { } anchor || anchor.Target is not { SceneObject.IsAlive: true } target || Transform.Parent is not { } parent) return;
        float targetBottom, targetHeight;
        if (target.SceneObject.GetComponent<Widget>() is { } tw)
        {
            float h = tw.Height * MathF.Abs(target.LossyScale.Y);
            targetBottom = target.Position.Y - tw.Pivot.Y * h;
            targetHeight = h;
        }
        else { targetBottom = target.Position.Y; targetHeight = 0f; }
        // The anchor's line in world space, then in the parent's space.
        float worldY = targetBottom + anchor.Relative * targetHeight + anchor.Absolute * MathF.Abs(target.LossyScale.Y);
        var local = parent.InverseTransformPoint(new Vector3(target.Position.X, worldY, 0));
        var (bottom, _) = LocalVerticalEdges();
        if (MathF.Abs(local.Y - bottom) < 1e-4f) return;
        var pos = Transform.LocalPosition;
        Transform.LocalPosition = pos with { Y = pos.Y + (local.Y - bottom) };
    }

    private void Changed()
    {
        if (IsAlive) UiScene.For(Engine).Version++;
    }

    /// <summary>Draws the content over its screen rectangle; <paramref name="tint"/> holds the final alpha, <paramref name="pixelsPerUnit"/> the camera's scale.</summary>
    protected internal abstract void Draw(IRenderBackend render, Rect screen, Color tint, float pixelsPerUnit);

    /// <summary>Registers the widget with its engine's cameras (sealed: widgets keep this bookkeeping).</summary>
    protected internal sealed override void OnEnable()
    {
        var ui = UiScene.For(Engine);
        Sequence = ui.NextSequence();
        ui.Widgets.Add(this);
        ui.Version++;
    }

    /// <summary>Takes the widget off its engine's cameras.</summary>
    protected internal sealed override void OnDisable()
    {
        var ui = UiScene.For(Engine);
        ui.Widgets.Remove(this);
        ui.Version++;
    }
}
