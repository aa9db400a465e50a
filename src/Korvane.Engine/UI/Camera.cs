using System.Numerics;
using Korvane.Engine.Platform;

namespace Korvane.Engine.UI;

/// <summary>
/// A camera: it renders the objects whose layer is in its culling mask, cameras of lower depth first. An
/// orthographic camera draws the widgets on its layers: a world unit is Screen.Height ÷ (2 × OrthographicSize)
/// pixels, the camera's position is the centre of the screen and world y grows upwards. Widgets draw in the
/// order of their panel's depth, then their own depth, then the order they were switched on.
/// Perspective cameras draw nothing yet. The orthographic cameras also route touches to the boxes of their
/// layers (<see cref="BoxCollider"/>, <see cref="UiEventListener"/>).
/// </summary>
public sealed class Camera : Renderer
{
    private readonly List<(Widget Widget, int PanelDepth, float Alpha)> _draw = new();
    private static readonly Comparison<(Widget Widget, int PanelDepth, float Alpha)> s_order = static (a, b) =>
        a.PanelDepth != b.PanelDepth ? a.PanelDepth.CompareTo(b.PanelDepth)
        : a.Widget.Depth != b.Widget.Depth ? a.Widget.Depth.CompareTo(b.Widget.Depth)
        : a.Widget.Sequence.CompareTo(b.Widget.Sequence);

    /// <summary>The layers it renders, one bit per layer (-1: all; 32: the "UI" layer only).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Cameras of lower depth render first.</summary>
    public int Depth { get => Order; set => Order = value; }

    /// <summary>Whether it projects orthographically (UI cameras do).</summary>
    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, for an orthographic camera.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees, for a perspective camera.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>The near clip plane (a UI camera may use a negative one).</summary>
    public float NearClipPlane { get; set; } = 0.3f;

    /// <summary>The far clip plane.</summary>
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>What it does to the screen before drawing.</summary>
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.DepthOnly;

    /// <summary>The fill colour of <see cref="CameraClearFlags.SolidColor"/>.</summary>
    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>Whether the camera renders objects on the layer.</summary>
    public bool RendersLayer(int layer) => (CullingMask & Layers.Mask(layer)) != 0;

    /// <summary>Screen pixels per world unit (0 for a perspective camera).</summary>
    public float PixelsPerUnit => Orthographic && OrthographicSize > 0 ? Engine.Screen.Height / (2f * OrthographicSize) : 0f;

    /// <summary>The screen pixel (from the top left, y down) that a world point projects to, for an orthographic camera.</summary>
    public Vector2 WorldToPixel(Vector3 world)
    {
        float k = PixelsPerUnit;
        var rel = world - Transform.Position;
        return new Vector2(Engine.Screen.Width / 2f + rel.X * k, Engine.Screen.Height / 2f - rel.Y * k);
    }

    /// <summary>The switched-on cameras, in the order they were switched on.</summary>
    public static IReadOnlyList<Camera> AllCameras => UiScene.For(GameEngine.Current).Cameras;

    /// <summary>The first switched-on camera whose culling mask holds the layer, or null (the toolkit's lookup by layer).</summary>
    public static Camera? FindForLayer(int layer) => FindForLayer(GameEngine.Current, layer);

    /// <summary>As <see cref="FindForLayer(int)"/> in the given engine.</summary>
    public static Camera? FindForLayer(GameEngine engine, int layer)
    {
        foreach (var c in UiScene.For(engine).Cameras)
            if (c.IsActiveAndEnabled && c.RendersLayer(layer)) return c;
        return null;
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => UiScene.For(Engine).Cameras.Add(this);

    /// <summary>Routes the frame's touches to the touchable boxes (once a frame, whichever camera comes first).</summary>
    protected internal override void OnFrame()
    {
        var ui = UiScene.For(Engine);
        ui.Touches.Route(Engine, ui);
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => UiScene.For(Engine).Cameras.Remove(this);

    /// <inheritdoc />
    protected internal override Color? FullScreenClear => ClearFlags == CameraClearFlags.SolidColor ? BackgroundColor : null;

    /// <inheritdoc />
    protected internal override void Render(IRenderBackend render)
    {
        var screen = Engine.Screen;
        if (ClearFlags == CameraClearFlags.SolidColor && !FrameClearedForIt) render.DrawRectangle(new Rect(0, 0, screen.Width, screen.Height), BackgroundColor);
        float k = PixelsPerUnit;
        if (k <= 0) return;

        _draw.Clear();
        foreach (var w in UiScene.For(Engine).Widgets)
        {
            if (!RendersLayer(w.SceneObject.Layer) || !w.IsActiveAndEnabled) continue;
            var (panelDepth, panelAlpha) = Panel.Of(w);
            float alpha = w.Color.A * panelAlpha;
            if (alpha <= 0f) continue;
            _draw.Add((w, panelDepth, alpha));
        }
        _draw.Sort(s_order);
        foreach (var (w, _, alpha) in _draw)
        {
            var rect = w.ScreenRect(this);
            if (rect.Width <= 0 || rect.Height <= 0) continue;
            w.Draw(render, rect, w.Color with { A = alpha }, k);
        }
        _draw.Clear();
    }
}
