using System.Numerics;

namespace Korvane.Engine.UI;

/// <summary>
/// A scroll view, in one of two ways. With a <see cref="Content"/> object it is the simple vertical view: the
/// content moves up inside the view's rectangle (which its own panel clips to) until its bottom meets the view's.
/// Without one it moves itself: its object's local position is the scroll offset and its panel's clip offset
/// moves the other way, so the clip stays put on the screen while the widgets below slide through it. Then it
/// scrolls along <see cref="Movement"/> under drags, keeps going with momentum when let go, springs back inside
/// its content (the rectangle of the widgets below it) and shows its position on its scroll bars.
/// </summary>
public sealed class ScrollView : Behaviour
{
    private const float StopSpeed = 1f;     // units per second under which momentum ends
    private const float SpringDone = 0.5f;  // units from the target at which a spring snaps home

    private Vector3 _start;
    private SceneObject? _content;
    private ScrollBar? _bar, _horizontalBar;
    private float _offset;
    private Vector2 _viewSize = new(100f, 100f);
    private bool _viewSizeSet;
    private Vector3 _velocity;
    private bool _springing;
    private Vector3 _springTarget;
    private float _springStrength;
    private Action? _springDone;
    private bool _boundsValid;
    private Bounds2 _bounds;

    /// <summary>The object that moves; where it stands when set is the top. Null: the view moves itself.</summary>
    public SceneObject? Content
    {
        get => _content;
        set
        {
            _content = value;
            _offset = 0f;
            if (value is not null) _start = value.Transform.LocalPosition;
        }
    }

    /// <summary>The widget whose height is the content's (a label counts its drawn lines), for a view with a content object.</summary>
    public Widget? ContentWidget { get; set; }

    /// <summary>The width shown, in the view's units (a view with a content object clips its panel to it).</summary>
    public float ViewWidth { get => _viewSize.X; set { _viewSize.X = value; _viewSizeSet = true; Clip(); } }

    /// <summary>The height shown, in the view's units.</summary>
    public float ViewHeight { get => _viewSize.Y; set { _viewSize.Y = value; _viewSizeSet = true; Clip(); } }

    /// <summary>The axis it moves along when it moves itself (a view with a content object is vertical).</summary>
    public ScrollMovement Movement { get; set; } = ScrollMovement.Vertical;

    /// <summary>Whether drags are ignored while the content fits inside the clip along the axis.</summary>
    public bool DisableDragIfFits { get; set; }

    /// <summary>Whether it springs back to keep its content covering the clip (off for endless lists).</summary>
    public bool RestrictWithinPanel { get; set; } = true;

    /// <summary>How quickly momentum dies away after a drag (per second).</summary>
    public float Dampening { get; set; } = 6f;

    /// <summary>How strongly it springs back inside its content.</summary>
    public float SpringStrength { get; set; } = 13f;

    /// <summary>Whether a drag on it is under way.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>Whether it moves by itself now: momentum or a spring.</summary>
    public bool IsMoving => _springing || _velocity != Vector3.Zero;

    /// <summary>Told when a drag on it starts.</summary>
    public Action? OnDragStarted { get; set; }

    /// <summary>Told when a drag on it ends (after it has chosen to spring back or glide on).</summary>
    public Action? OnDragFinished { get; set; }

    /// <summary>The bar that shows the vertical position; setting its value scrolls.</summary>
    public ScrollBar? ScrollBar { get => VerticalScrollBar; set => VerticalScrollBar = value; }

    /// <summary>The bar that shows the vertical position (0 the top, 1 the bottom).</summary>
    public ScrollBar? VerticalScrollBar
    {
        get => _bar;
        set
        {
            if (_bar is not null) _bar.OnChange = null;
            _bar = value;
            if (value is not null) value.OnChange = v => { if (Content is not null) MoveTo(v * Range, fromBar: true); else SetDragAmount(v, vertical: true, fromBar: true); };
        }
    }

    /// <summary>The bar that shows the horizontal position (0 the left end, 1 the right end).</summary>
    public ScrollBar? HorizontalScrollBar
    {
        get => _horizontalBar;
        set
        {
            if (_horizontalBar is not null) _horizontalBar.OnChange = null;
            _horizontalBar = value;
            if (value is not null) value.OnChange = v => SetDragAmount(v, vertical: false, fromBar: true);
        }
    }

    /// <summary>How far the content object has moved up from its start (a view with a content object).</summary>
    public float Offset => _offset;

    /// <summary>How far the content object can move up: 0 when it fits.</summary>
    public float Range
    {
        get
        {
            float h = ContentWidget switch
            {
                LabelWidget label => Math.Max(label.Height, label.TextHeight),
                { } w => w.Height,
                null => 0f,
            };
            return Math.Max(0f, h - ViewHeight);
        }
    }

    /// <summary>The panel on its object (the one it moves the clip of), or null.</summary>
    public Panel? Panel => GetComponent<Panel>();

    /// <inheritdoc />
    protected internal override void OnCreate() => Clip();

    /// <summary>Moves back to the start: the top (or the left end), with momentum and springs stopped.</summary>
    public void ResetPosition()
    {
        if (Content is not null) { MoveTo(0f); return; }
        _velocity = Vector3.Zero;
        CancelSpring();
        InvalidateBounds();
        SetDragAmount(0f, Movement == ScrollMovement.Vertical);
    }

    /// <summary>Moves by an amount in the view's units: up for a content object, else along the axis (positive: up or right).</summary>
    public void Scroll(float delta)
    {
        if (Content is not null) { MoveTo(_offset + delta); return; }
        if (!float.IsFinite(delta)) return;
        MoveRelative(Movement == ScrollMovement.Horizontal ? new Vector3(delta, 0, 0) : new Vector3(0, delta, 0));
        RestrictNow();
    }

    /// <summary>Lets drags on an object scroll this view.</summary>
    public void WireDrag(SceneObject touchable)
    {
        var listener = UiEventListener.Get(touchable);
        if (Content is not null)
        {
            listener.OnDrag = (_, delta) => Scroll(delta.Y);
            return;
        }
        listener.OnDragStart = _ => BeginDrag();
        listener.OnDrag = (_, delta) => Drag(delta);
        listener.OnDragEnd = _ => EndDrag();
    }

    // ------------------------------------------------------------ dragging (a view that moves itself)

    /// <summary>A drag starts: momentum and springs stop.</summary>
    public void BeginDrag()
    {
        if (Content is not null || IsDragging) return;
        InvalidateBounds();
        if (DisableDragIfFits && Fits()) return;
        IsDragging = true;
        _velocity = Vector3.Zero;
        CancelSpring();
        Notify(OnDragStarted, "drag-started");
    }

    /// <summary>The drag moved by a delta in world units; beyond the content's ends it moves half as far.</summary>
    public void Drag(Vector2 worldDelta)
    {
        if (!IsDragging) return;
        var local = Transform.Parent is { } p ? p.InverseTransformVector(new Vector3(worldDelta, 0)) : new Vector3(worldDelta, 0);
        local = Movement switch
        {
            ScrollMovement.Horizontal => new Vector3(local.X, 0, 0),
            ScrollMovement.Vertical => new Vector3(0, local.Y, 0),
            _ => local with { Z = 0 },
        };
        if (!float.IsFinite(local.X) || !float.IsFinite(local.Y)) return;
        if (RestrictWithinPanel && Constraint() != Vector2.Zero) local *= 0.5f;
        float dt = Time.UnscaledDelta;
        if (dt > 0) _velocity = Vector3.Lerp(_velocity, local / dt, 0.5f);
        MoveRelative(local);
    }

    /// <summary>The drag ends: it springs back when its content no longer covers the clip, else glides on.</summary>
    public void EndDrag()
    {
        if (!IsDragging) return;
        IsDragging = false;
        InvalidateBounds();
        if (RestrictWithinPanel && Constraint() != Vector2.Zero) { _velocity = Vector3.Zero; SpringBack(); }
        Notify(OnDragFinished, "drag-finished");
    }

    /// <summary>Springs its object to a local position (the clip following), then tells <paramref name="onFinished"/>.</summary>
    public void SpringTo(Vector3 localPosition, float strength, Action? onFinished = null)
    {
        _velocity = Vector3.Zero;
        _springTarget = localPosition;
        _springStrength = strength > 0 ? strength : SpringStrength;
        _springDone = onFinished;
        _springing = true;
    }

    /// <summary>Stops a spring under way without telling its finish.</summary>
    public void CancelSpring()
    {
        _springing = false;
        _springDone = null;
    }

    /// <summary>Its content's rectangle is measured again on next use (after widgets below it changed).</summary>
    public void InvalidateBounds() => _boundsValid = false;

    /// <summary>Shows its position on its scroll bars (without moving it).</summary>
    public void UpdateScrollBars()
    {
        if (Content is not null || (_bar is null && _horizontalBar is null)) return;
        var (clipMin, clipMax) = ClipRect();
        var b = ContentBounds();
        if (_bar is not null)
        {
            float span = (b.Max.Y - b.Min.Y) - (clipMax.Y - clipMin.Y);
            _bar.Show(span > 0 ? (b.Max.Y - clipMax.Y) / span : 0f);
        }
        if (_horizontalBar is not null)
        {
            float span = (b.Max.X - b.Min.X) - (clipMax.X - clipMin.X);
            _horizontalBar.Show(span > 0 ? (clipMin.X - b.Min.X) / span : 0f);
        }
    }

    /// <summary>Puts the clip at a share (0 to 1) of the content's length along an axis (0: the top or the left end).</summary>
    public void SetDragAmount(float amount, bool vertical, bool fromBar = false)
    {
        if (!float.IsFinite(amount)) amount = 0f;
        amount = Math.Clamp(amount, 0f, 1f);
        var (clipMin, clipMax) = ClipRect();
        var b = ContentBounds();
        if (b.Empty) return; // nothing to scroll over yet
        Vector2 shift;
        if (vertical)
        {
            float span = Math.Max(0f, (b.Max.Y - b.Min.Y) - (clipMax.Y - clipMin.Y));
            float wantTop = b.Max.Y - amount * span;
            shift = new Vector2(0, wantTop - clipMax.Y);
        }
        else
        {
            float span = Math.Max(0f, (b.Max.X - b.Min.X) - (clipMax.X - clipMin.X));
            float wantLeft = b.Min.X + amount * span;
            shift = new Vector2(wantLeft - clipMin.X, 0);
        }
        MoveClip(shift, fromBar);
    }

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        if (Content is not null || IsDragging) return;
        float dt = Time.UnscaledDelta;
        if (dt <= 0) return;
        if (_springing)
        {
            var pos = Transform.LocalPosition;
            var next = Vector3.Lerp(pos, _springTarget, 1f - MathF.Exp(-_springStrength * dt));
            bool done = Vector3.Distance(next, _springTarget) < SpringDone;
            MoveRelative((done ? _springTarget : next) - pos);
            if (!done) return;
            _springing = false;
            var finished = _springDone;
            _springDone = null;
            if (finished is not null) Notify(finished, "spring-finished");
            return;
        }
        if (_velocity == Vector3.Zero) return;
        MoveRelative(_velocity * dt);
        _velocity *= MathF.Exp(-Dampening * dt);
        if (RestrictWithinPanel && Constraint() != Vector2.Zero) { _velocity = Vector3.Zero; SpringBack(); }
        else if (_velocity.Length() < StopSpeed) _velocity = Vector3.Zero;
    }

    // ------------------------------------------------------------ moving

    private void MoveRelative(Vector3 localDelta, bool updateBars = true)
    {
        if (localDelta == Vector3.Zero) return;
        Transform.LocalPosition += localDelta;
        if (Panel is { } panel)
        {
            var s = Transform.LocalScale;
            panel.ClipOffset -= new Vector2(s.X != 0 ? localDelta.X / s.X : 0, s.Y != 0 ? localDelta.Y / s.Y : 0);
        }
        if (updateBars) UpdateScrollBars();
    }

    // Moves the clip by a shift in its own units: the object the other way.
    private void MoveClip(Vector2 shift, bool fromBar = false)
    {
        var s = Transform.LocalScale;
        var delta = new Vector3(-shift.X * s.X, -shift.Y * s.Y, 0);
        // a bar being set does not hear its own position back
        MoveRelative(delta, updateBars: !fromBar);
    }

    private void RestrictNow()
    {
        if (!RestrictWithinPanel) return;
        var c = Constraint();
        if (c != Vector2.Zero) MoveClip(c);
    }

    private void SpringBack()
    {
        var c = Constraint();
        var s = Transform.LocalScale;
        SpringTo(Transform.LocalPosition - new Vector3(c.X * s.X, c.Y * s.Y, 0), SpringStrength);
    }

    private bool Fits()
    {
        var (clipMin, clipMax) = ClipRect();
        var b = ContentBounds();
        bool fitsX = b.Max.X - b.Min.X <= clipMax.X - clipMin.X, fitsY = b.Max.Y - b.Min.Y <= clipMax.Y - clipMin.Y;
        return Movement switch
        {
            ScrollMovement.Horizontal => fitsX,
            ScrollMovement.Vertical => fitsY,
            _ => fitsX && fitsY,
        };
    }

    /// <summary>How far the clip must shift (its own units) for the content to cover it along the axis: zero when it does.</summary>
    public Vector2 Constraint()
    {
        var (clipMin, clipMax) = ClipRect();
        var b = ContentBounds();
        if (b.Empty) return Vector2.Zero;
        float x = Movement == ScrollMovement.Vertical ? 0f : ConstraintX(b, clipMin, clipMax);
        float y = Movement == ScrollMovement.Horizontal ? 0f : ConstraintY(b, clipMin, clipMax);
        return new Vector2(x, y);
    }

    private static float ConstraintX(Bounds2 b, Vector2 clipMin, Vector2 clipMax)
    {
        if (b.Max.X - b.Min.X <= clipMax.X - clipMin.X) return b.Min.X - clipMin.X;
        if (clipMin.X < b.Min.X) return b.Min.X - clipMin.X;
        if (clipMax.X > b.Max.X) return b.Max.X - clipMax.X;
        return 0f;
    }

    private static float ConstraintY(Bounds2 b, Vector2 clipMin, Vector2 clipMax)
    {
        if (b.Max.Y - b.Min.Y <= clipMax.Y - clipMin.Y) return b.Max.Y - clipMax.Y;
        if (clipMax.Y > b.Max.Y) return b.Max.Y - clipMax.Y;
        if (clipMin.Y < b.Min.Y) return b.Min.Y - clipMin.Y;
        return 0f;
    }

    // The clip rectangle in its own units, offset included (the view's size around its origin without a panel).
    private (Vector2 Min, Vector2 Max) ClipRect()
    {
        Vector4 r = Panel is { } p ? p.FinalClipRegion : new Vector4(0, 0, _viewSize.X, _viewSize.Y);
        if (Panel is { } q && q.Clipping == PanelClipping.None && r.Z == 0 && r.W == 0)
        {
            var size = q.ViewSize;
            r = new Vector4(r.X, r.Y, size.X, size.Y);
        }
        return (new Vector2(r.X - r.Z / 2, r.Y - r.W / 2), new Vector2(r.X + r.Z / 2, r.Y + r.W / 2));
    }

    // ------------------------------------------------------------ the content's rectangle

    internal struct Bounds2
    {
        public Vector2 Min, Max;
        public bool Empty;
    }

    /// <summary>The rectangle of the widgets below it (a recycled list counts its whole data range), in its own units.</summary>
    public (Vector2 Min, Vector2 Max) ContentRect()
    {
        var b = ContentBounds();
        return (b.Min, b.Max);
    }

    private Bounds2 ContentBounds()
    {
        if (_boundsValid) return _bounds;
        _bounds = new Bounds2 { Min = new Vector2(float.MaxValue), Max = new Vector2(float.MinValue), Empty = true };
        var toLocal = Transform.WorldToLocal;
        for (int i = 0; i < Transform.ChildCount; i++) Measure(Transform.GetChild(i), toLocal, ref _bounds);
        if (_bounds.Empty) _bounds.Min = _bounds.Max = Vector2.Zero;
        _boundsValid = true;
        return _bounds;
    }

    private static void Measure(Transform t, in Matrix4x4 toLocal, ref Bounds2 b)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf) return;
        var m = t.LocalToWorld * toLocal;
        if (obj.GetComponent<WrapContent>() is { IsAlive: true, Enabled: true } wrap && wrap.LogicalRect() is { } logical)
        {
            // its rows come and go: the whole data range counts instead
            Add(ref b, Vector2.Transform(logical.Min, m));
            Add(ref b, Vector2.Transform(logical.Max, m));
            return;
        }
        if (obj.GetComponent<Widget>() is { Enabled: true } w)
        {
            float x0 = -w.Pivot.X * w.Width, y0 = -w.Pivot.Y * w.Height;
            float x1 = x0 + w.Width, y1 = y0 + w.Height;
            Add(ref b, Vector2.Transform(new Vector2(x0, y0), m));
            Add(ref b, Vector2.Transform(new Vector2(x1, y1), m));
            Add(ref b, Vector2.Transform(new Vector2(x0, y1), m));
            Add(ref b, Vector2.Transform(new Vector2(x1, y0), m));
        }
        for (int i = 0; i < t.ChildCount; i++) Measure(t.GetChild(i), toLocal, ref b);
    }

    private static void Add(ref Bounds2 b, Vector2 p)
    {
        b.Min = Vector2.Min(b.Min, p);
        b.Max = Vector2.Max(b.Max, p);
        b.Empty = false;
    }

    // ------------------------------------------------------------ the content-object view

    // A panel of its own clips to the view.
    private void Clip()
    {
        if (!_viewSizeSet || !IsAlive || GetComponent<Panel>() is not { } panel) return; // template fields come before the object
        panel.BaseClipRegion = new Vector4(0f, 0f, _viewSize.X, _viewSize.Y);
        panel.Clipping = PanelClipping.Rect;
    }

    private void MoveTo(float offset, bool fromBar = false)
    {
        float range = Range;
        _offset = float.IsFinite(offset) ? Math.Clamp(offset, 0f, range) : 0f;
        if (Content is { IsAlive: true } c) c.Transform.LocalPosition = _start + new Vector3(0f, _offset, 0f);
        if (!fromBar) ScrollBar?.Show(range > 0 ? _offset / range : 0f);
    }

    private void Notify(Action? action, string what)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception e) { Engine.Log.Error($"The {what} handler of the scroll view '{SceneObject.Name}' failed: {e.Message}"); }
    }
}
