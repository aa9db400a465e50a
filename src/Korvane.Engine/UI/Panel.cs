using System.Numerics;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.UI;

/// <summary>
/// Groups the widgets below it: they draw in the order of the nearest panel's depth before their own depth,
/// their alpha is multiplied by the alpha of every panel (and every widget) above them, and its sorting order is handed to the
/// draw calls it makes. A clipping panel shows its widgets only inside its clip rectangle: the base clip
/// region (centre and size in the panel's own units) moved by the clip offset, intersected with the clip of
/// every clipping panel above it; boxes outside it take no touches.
/// </summary>
public sealed class Panel : Behaviour
{
    private int _depth, _sortingOrder;
    private PanelClipping _clipping;
    private Vector4 _baseClipRegion;
    private Vector2 _clipOffset;

    /// <summary>The drawing order of the panel's widgets against other panels' (lower draws first).</summary>
    public int Depth { get => _depth; set { if (_depth != value) { _depth = value; Changed(); } } }

    /// <summary>The sorting order its draw calls carry (against other renderers of the same queue).</summary>
    public int SortingOrder { get => _sortingOrder; set { if (_sortingOrder != value) { _sortingOrder = value; Changed(); } } }

    /// <summary>The alpha that the widgets below are multiplied by (0 to 1).</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Whether it clips its widgets to its rectangle.</summary>
    public PanelClipping Clipping { get => _clipping; set { if (_clipping != value) { _clipping = value; Changed(); ClipMoved(); } } }

    /// <summary>The clip rectangle before the offset: x and y its centre, z and w its width and height, in the panel's units.</summary>
    public Vector4 BaseClipRegion
    {
        get => _baseClipRegion;
        set { if (_baseClipRegion != value) { _baseClipRegion = value; ClipMoved(); } }
    }

    /// <summary>How far the clip rectangle is moved from the base region (a scrolled view moves it against its content).</summary>
    public Vector2 ClipOffset
    {
        get => _clipOffset;
        set { if (_clipOffset != value) { _clipOffset = value; ClipMoved(); } }
    }

    /// <summary>The clip rectangle in the panel's units, offset included: centre and size.</summary>
    public Vector4 FinalClipRegion => new(_baseClipRegion.X + _clipOffset.X, _baseClipRegion.Y + _clipOffset.Y, _baseClipRegion.Z, _baseClipRegion.W);

    /// <summary>Called with the panel each time its clip rectangle moves or changes size.</summary>
    public Action<Panel>? OnClipMove { get; set; }

    /// <summary>The size it shows in its own units: the clip's when it clips, else the screen's as its camera sees it.</summary>
    public Vector2 ViewSize
    {
        get
        {
            if (_clipping == PanelClipping.Rect) return new Vector2(_baseClipRegion.Z, _baseClipRegion.W);
            var camera = Camera.FindForLayer(Engine, SceneObject.Layer);
            float k = camera?.PixelsPerUnit ?? 0f;
            var scale = Transform.LossyScale;
            return k > 0 && scale.X != 0 && scale.Y != 0
                ? new Vector2(Engine.Screen.Width / (k * MathF.Abs(scale.X)), Engine.Screen.Height / (k * MathF.Abs(scale.Y)))
                : new Vector2(Engine.Screen.Width, Engine.Screen.Height);
        }
    }

    /// <summary>The panel that clips above this one (itself excluded), or null.</summary>
    public Panel? ParentPanel
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Panel>() is { Enabled: true } p) return p;
            return null;
        }
    }

    /// <summary>
    /// Where the widgets below may show on the screen as the camera draws them (pixels from the top left): its
    /// own clip intersected with every clipping panel's above; null when nothing above or here clips.
    /// </summary>
    public Rect? ScreenClip(Camera camera)
    {
        Rect? clip = null;
        for (var p = this; p is not null; p = p.ParentPanel)
        {
            if (p._clipping != PanelClipping.Rect) continue;
            var own = p.OwnScreenClip(camera);
            clip = clip is { } c ? c.Intersect(own) : own;
        }
        return clip;
    }

    private Rect OwnScreenClip(Camera camera)
    {
        float k = camera.PixelsPerUnit;
        var region = FinalClipRegion;
        var scale = Transform.LossyScale;
        var centre = camera.WorldToPixel(Transform.TransformPoint(new Vector3(region.X, region.Y, 0)));
        float w = region.Z * MathF.Abs(scale.X) * k, h = region.W * MathF.Abs(scale.Y) * k;
        return new Rect(centre.X - w / 2, centre.Y - h / 2, w, h);
    }

    /// <summary>Whether a widget below it shows at least in part inside its clip (always, when nothing clips).</summary>
    public bool IsVisible(Widget widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        var camera = Camera.FindForLayer(Engine, widget.SceneObject.Layer);
        if (camera is null || camera.PixelsPerUnit <= 0) return true;
        if (ScreenClip(camera) is not { } clip) return true;
        return Overlaps(clip, widget.ScreenRect(camera));
    }

    /// <summary>Whether a world point lies inside its clip (always, when nothing clips).</summary>
    public bool IsVisible(Vector3 worldPoint)
    {
        var camera = Camera.FindForLayer(Engine, SceneObject.Layer);
        if (camera is null || camera.PixelsPerUnit <= 0 || ScreenClip(camera) is not { } clip) return true;
        return clip.Contains(camera.WorldToPixel(worldPoint));
    }

    internal static bool Overlaps(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private void Changed()
    {
        if (IsAlive) UiScene.For(Engine).Version++;
    }

    private void ClipMoved()
    {
        if (OnClipMove is null || !IsAlive) return;
        try { OnClipMove(this); }
        catch (Exception e) { Engine.Log.Error($"The clip-moved handler of '{SceneObject.Name}' failed: {e.Message}"); }
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => Changed();

    /// <inheritdoc />
    protected internal override void OnDisable() => Changed();

    /// <summary>
    /// The depth of the widget's nearest switched-on panel (0 without one) and the alpha that everything above
    /// it multiplies its own by: every switched-on panel's and every switched-on widget's on the objects above.
    /// </summary>
    internal static (int Depth, float Alpha) Of(Widget widget)
    {
        int depth = 0;
        bool found = false;
        float alpha = 1f;
        for (var t = widget.Transform; t is not null; t = t.Parent)
        {
            // A widget on an object above fades what lies below it, as a panel does.
            if (!ReferenceEquals(t, widget.Transform) && t.SceneObject.GetComponent<Widget>() is { Enabled: true } above)
                alpha *= above.Color.A;
            var p = t.SceneObject.GetComponent<Panel>();
            if (p is null || !p.Enabled) continue;
            if (!found) { depth = p.Depth; found = true; }
            alpha *= Math.Clamp(p.Alpha, 0f, 1f);
        }
        return (depth, alpha);
    }
}
