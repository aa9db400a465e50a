using System.Numerics;

namespace Korvane.Engine.UI;

/// <summary>
/// A vertical scroll view: its content object moves up inside the view's rectangle (which its own panel, when
/// it has one, clips to), from its start (the top) until the content's bottom meets the view's bottom.
/// Dragging an object wired to it scrolls; a scroll bar, when given, shows and sets the position.
/// </summary>
public sealed class ScrollView : Behaviour
{
    private Vector3 _start;
    private SceneObject? _content;
    private ScrollBar? _bar;
    private float _offset;
    private Vector2 _viewSize = new(100f, 100f);

    /// <summary>The object that moves; where it stands when set is the top.</summary>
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

    /// <summary>The widget whose height is the content's (a label counts its drawn lines).</summary>
    public Widget? ContentWidget { get; set; }

    /// <summary>The width shown, in the view's units.</summary>
    public float ViewWidth { get => _viewSize.X; set { _viewSize.X = value; Clip(); } }

    /// <summary>The height shown, in the view's units.</summary>
    public float ViewHeight { get => _viewSize.Y; set { _viewSize.Y = value; Clip(); } }

    /// <summary>The bar that shows the position; setting its value scrolls.</summary>
    public ScrollBar? ScrollBar
    {
        get => _bar;
        set
        {
            if (_bar is not null) _bar.OnChange = null;
            _bar = value;
            if (value is not null) value.OnChange = v => MoveTo(v * Range, fromBar: true);
        }
    }

    /// <summary>How far the content has moved up from its start.</summary>
    public float Offset => _offset;

    /// <summary>How far the content can move up: 0 when it fits.</summary>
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

    /// <inheritdoc />
    protected internal override void OnCreate() => Clip();

    /// <summary>Moves the content back to its start.</summary>
    public void ResetPosition() => MoveTo(0f);

    /// <summary>Moves the content by an amount in the view's units (positive moves it up).</summary>
    public void Scroll(float delta) => MoveTo(_offset + delta);

    /// <summary>Lets drags on an object scroll this view.</summary>
    public void WireDrag(SceneObject touchable)
    {
        var listener = UiEventListener.Get(touchable);
        listener.OnDrag = (_, delta) => Scroll(delta.Y);
    }

    // A panel of its own clips to the view.
    private void Clip()
    {
        if (!IsAlive || GetComponent<Panel>() is not { } panel) return; // template fields come before the object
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
}
