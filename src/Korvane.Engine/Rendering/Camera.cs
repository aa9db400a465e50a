using System.Numerics;
using Korvane.Engine.Animation;
using Korvane.Engine.Platform;
using Korvane.Engine.UI;

namespace Korvane.Engine.Rendering;

/// <summary>
/// A camera: it looks along its object's forward axis and, cameras of lower depth first, draws the renderers
/// whose layer is in its culling mask and then the widgets on its layers. Projection is perspective (vertical
/// field of view) or orthographic (half the view's height in world units). Screen points are pixels from the
/// lower left of the screen with z the distance in world units in front of the camera; viewport points are
/// 0 to 1 over the camera's pixel rectangle. An orthographic camera that draws widgets puts its position at
/// the screen's centre; a world unit is Screen.Height ÷ (2 × OrthographicSize) pixels. Widgets draw in the order
/// of their panel's depth, then their own depth, then the order they were switched on. The orthographic
/// cameras also route touches to the boxes of their layers (<see cref="Physics.BoxCollider"/>, <see cref="UiEventListener"/>).
/// </summary>
public sealed class Camera : Renderer, IAnimatedProperties
{
    /// <summary>The tag of the main camera's object.</summary>
    public const string MainCameraTag = "MainCamera";

    private readonly UiDrawList _drawList = new();
    private readonly List<MeshDraw> _meshes = new();
    private readonly List<(int Queue, int SortingOrder, int Index)> _order = new();
    private readonly List<IAfterRender> _after = new();
    private Matrix4x4? _worldToCamera, _projection, _culling;
    private Shader? _replacement;
    private string _replacementTag = "";
    private RenderTexture? _depthTexture;

    /// <summary>The global texture a camera with <see cref="DepthTextureMode.Depth"/> publishes its depth as.</summary>
    public const string DepthTextureProperty = "_CameraDepthTexture";

    /// <summary>The global vector (near, far, 0, 0) published beside the depth texture, to turn its depth back into distance.</summary>
    public const string DepthRangeProperty = "_CameraDepthRange";
    private Rect _viewport = new(0, 0, 1, 1);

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

    /// <summary>The part of the screen it draws into, 0 to 1 from the lower left (the whole screen by default).</summary>
    public Rect Viewport { get => _viewport; set => _viewport = value; }

    /// <summary>The render texture it draws into (null: the screen); its rectangle is then the texture's.</summary>
    [Data.NotCopied]
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Whether it draws into a texture of its own and copies that to the screen (an after-render chain does so too).</summary>
    public bool ForceIntoRenderTexture { get; set; }

    /// <summary>What it renders besides its picture.</summary>
    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>
    /// The objects are hidden from <see cref="AllCameras"/>, <see cref="Main"/> and the lookups by layer (cameras an
    /// effect renders by hand).
    /// </summary>
    public bool Hidden { get; set; }

    /// <summary>The camera rendering now in the current engine, or null.</summary>
    public static Camera? Current => RenderState.For(GameEngine.Current).Current;

    /// <summary>The replacement shader set, or null.</summary>
    public Shader? ReplacementShader => _replacement;

    /// <summary>The tag the replacement shader is chosen by ("" : every object takes its first pass).</summary>
    public string ReplacementTag => _replacementTag;

    /// <summary>
    /// Draws every object with a pass of <paramref name="shader"/> instead: the pass named after the value of the
    /// object's shader tag <paramref name="tag"/> (objects without a matching pass are left out), or with an empty
    /// tag the first pass for all. The material's values stay the ones read.
    /// </summary>
    public void SetReplacementShader(Shader shader, string tag)
    {
        _replacement = shader ?? throw new ArgumentNullException(nameof(shader));
        _replacementTag = tag ?? "";
    }

    /// <summary>Goes back to every object's own shader.</summary>
    public void ResetReplacementShader() { _replacement = null; _replacementTag = ""; }

    /// <summary>The matrix objects are culled with: world to clip unless set (then held until <see cref="ResetCullingMatrix"/>).</summary>
    [Data.NotCopied]
    public Matrix4x4 CullingMatrix { get => _culling ?? WorldToClip; set => _culling = value; }

    /// <summary>Goes back to culling with the world-to-clip matrix.</summary>
    public void ResetCullingMatrix() => _culling = null;

    /// <summary>
    /// The projection with its near plane replaced by a plane in camera space (x, y, z the normal, w the offset;
    /// the side the normal points to is kept), the far plane tilted to keep depth in range.
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane) => CameraMaths.Oblique(ProjectionMatrix, clipPlane);

    /// <summary>Whether the camera renders objects on the layer.</summary>
    public bool RendersLayer(int layer) => (CullingMask & Layers.Mask(layer)) != 0;

    /// <summary>The camera's rectangle in pixels from the lower left.</summary>
    public Rect PixelRect
    {
        get
        {
            float w = TargetTexture?.Width ?? Engine.Screen.Width, h = TargetTexture?.Height ?? Engine.Screen.Height;
            return new Rect(_viewport.X * w, _viewport.Y * h, _viewport.Width * w, _viewport.Height * h);
        }
    }

    /// <summary>The width of its rectangle in pixels.</summary>
    public int PixelWidth => (int)MathF.Round(PixelRect.Width);

    /// <summary>The height of its rectangle in pixels.</summary>
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Width over height of its rectangle.</summary>
    public float Aspect
    {
        get { var r = PixelRect; return r.Height > 0 ? r.Width / r.Height : 1f; }
    }

    /// <summary>
    /// The matrix from world space to the camera's space (x right, y up, z forward): the inverse of its object's
    /// placement without scale, unless set (then held until <see cref="ResetWorldToCameraMatrix"/>).
    /// </summary>
    [Data.NotCopied]
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            if (_worldToCamera is { } set) return set;
            var placed = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(placed, out var inv) ? inv : Matrix4x4.Identity;
        }
        set => _worldToCamera = value;
    }

    /// <summary>Goes back to the matrix derived from the transform.</summary>
    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    /// <summary>
    /// The matrix from camera space to clip space (x, y and z from -1 to 1 inside the view; z -1 at the near
    /// plane), derived from the lens unless set (then held until <see cref="ResetProjectionMatrix"/>).
    /// </summary>
    [Data.NotCopied]
    public Matrix4x4 ProjectionMatrix
    {
        get => _projection ?? (Orthographic
            ? CameraMaths.Orthographic(OrthographicSize, Aspect, NearClipPlane, FarClipPlane)
            : CameraMaths.Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane));
        set => _projection = value;
    }

    /// <summary>Goes back to the projection derived from the lens.</summary>
    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>World space to clip space.</summary>
    public Matrix4x4 WorldToClip => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>A world point as a viewport point: x, y from 0 to 1 over the camera's rectangle (lower left 0), z the distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        float w = clip.W == 0 ? 1e-6f : clip.W;
        return new Vector3((clip.X / w + 1) / 2, (clip.Y / w + 1) / 2, view.Z);
    }

    /// <summary>A world point as a screen point: pixels from the lower left, z the distance in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>A viewport point (z the distance in front) back to world space.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var proj = ProjectionMatrix;
        if (!Matrix4x4.Invert(proj, out var invProj) || !Matrix4x4.Invert(WorldToCameraMatrix, out var camToWorld)) return Transform.Position;
        float nx = viewport.X * 2 - 1, ny = viewport.Y * 2 - 1;
        // The camera-space ray through the point: from the near plane to the far plane, then taken at depth z.
        var a = Unproject(invProj, nx, ny, -1);
        var b = Unproject(invProj, nx, ny, 1);
        float dz = b.Z - a.Z;
        var view = dz == 0 ? a : a + (b - a) * ((viewport.Z - a.Z) / dz);
        return Vector3.Transform(view, camToWorld);
    }

    private static Vector3 Unproject(Matrix4x4 inv, float x, float y, float z)
    {
        var v = Vector4.Transform(new Vector4(x, y, z, 1), inv);
        return new Vector3(v.X, v.Y, v.Z) / (v.W == 0 ? 1e-6f : v.W);
    }

    /// <summary>A screen point (pixels from the lower left, z the distance in front) back to world space.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>A screen point as a viewport point.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width == 0 ? 0 : (screen.X - r.X) / r.Width, r.Height == 0 ? 0 : (screen.Y - r.Y) / r.Height, screen.Z);
    }

    /// <summary>A viewport point as a screen point.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>The ray from the camera through a screen point (origin on the near plane, unit direction).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector3 screen)
    {
        var near = ScreenToWorldPoint(screen with { Z = NearClipPlane });
        var far = ScreenToWorldPoint(screen with { Z = NearClipPlane + 1 });
        var d = far - near;
        return (near, d.LengthSquared() > 0 ? Vector3.Normalize(d) : Transform.Forward);
    }

    /// <summary>Screen pixels per world unit (0 for a perspective camera).</summary>
    public float PixelsPerUnit => Orthographic && OrthographicSize > 0 ? Engine.Screen.Height / (2f * OrthographicSize) : 0f;

    /// <summary>The screen pixel (from the top left, y down) that a world point projects to, for an orthographic camera.</summary>
    public Vector2 WorldToPixel(Vector3 world)
    {
        float k = PixelsPerUnit;
        var rel = world - Transform.Position;
        return new Vector2(Engine.Screen.Width / 2f + rel.X * k, Engine.Screen.Height / 2f - rel.Y * k);
    }

    /// <summary>The first enabled camera whose object is tagged "MainCamera", or null.</summary>
    public static Camera? Main => MainOf(GameEngine.Current);

    /// <summary>As <see cref="Main"/> in the given engine.</summary>
    public static Camera? MainOf(GameEngine engine)
    {
        foreach (var c in UiScene.For(engine).Cameras)
            if (c.IsActiveAndEnabled && !c.Hidden && c.SceneObject.CompareTag(MainCameraTag)) return c;
        return null;
    }

    /// <summary>The switched-on cameras, in the order they were switched on.</summary>
    public static IReadOnlyList<Camera> AllCameras => UiScene.For(GameEngine.Current).Cameras.Where(static c => !c.Hidden).ToList();

    /// <summary>The first switched-on camera whose culling mask holds the layer, or null (the toolkit's lookup by layer).</summary>
    public static Camera? FindForLayer(int layer) => FindForLayer(GameEngine.Current, layer);

    /// <summary>As <see cref="FindForLayer(int)"/> in the given engine.</summary>
    public static Camera? FindForLayer(GameEngine engine, int layer)
    {
        foreach (var c in UiScene.For(engine).Cameras)
            if (c.IsActiveAndEnabled && !c.Hidden && c.RendersLayer(layer)) return c;
        return null;
    }

    bool IAnimatedProperties.SetAnimatedFloat(string property, float value)
    {
        switch (property)
        {
            case "fieldOfView": case "field of view": FieldOfView = value; return true;
            case "orthographicSize": OrthographicSize = value; return true;
            default: return false;
        }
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
    protected internal override Color? FullScreenClear =>
        ClearFlags == CameraClearFlags.SolidColor && TargetTexture is null && !ForceIntoRenderTexture ? BackgroundColor : null;

    /// <inheritdoc />
    protected internal override void Render(IRenderBackend render)
    {
        if (!Hidden) RenderNow(render);
    }

    /// <summary>Renders now, by hand (a camera switched off or hidden renders only so), into its target or the screen.</summary>
    public void Render() => RenderNow(Engine.Platform.Render);

    private void RenderNow(IRenderBackend render)
    {
        var state = RenderState.For(Engine);
        var outerCamera = state.Current;
        var outerTarget = state.ActiveTarget;
        state.Current = this;
        RenderTexture? own = null;
        try
        {
            CollectAfterRender();
            var pool = RenderTexturePool.For(Engine);
            // The chain and the forced texture draw the picture into a texture of the camera's size first.
            if (_after.Count > 0 || (ForceIntoRenderTexture && TargetTexture is null))
            {
                var size = PixelRect;
                own = pool.Get(Math.Max(1, (int)MathF.Round(size.Width)), Math.Max(1, (int)MathF.Round(size.Height)), 24);
            }
            var into = own ?? TargetTexture;
            if (into is not null)
            {
                state.SetTarget(render, into);
                if (ClearFlags != CameraClearFlags.Nothing)
                    render.ClearRenderTarget(true, ClearFlags == CameraClearFlags.SolidColor, BackgroundColor);
            }
            else
            {
                state.SetTarget(render, null);
                var screen = Engine.Screen;
                if (ClearFlags == CameraClearFlags.SolidColor && !FrameClearedForIt) render.DrawRectangle(new Rect(0, 0, screen.Width, screen.Height), BackgroundColor);
                if (ClearFlags != CameraClearFlags.Nothing) render.ClearDepth();
            }
            DrawScene(render, into, state.InvertCulling, tellRenderers: true, widgets: into is null);
            if ((DepthTextureMode & DepthTextureMode.Depth) != 0) RenderDepthTexture(render, state);
            if (own is not null) RunAfterRender(render, state, pool, own);
            own = null;
        }
        finally
        {
            if (own is not null) RenderTexturePool.For(Engine).Return(own);
            state.SetTarget(render, outerTarget);
            state.Current = outerCamera;
        }
    }

    private void CollectAfterRender()
    {
        _after.Clear();
        foreach (var c in SceneObject.Components)
            if (c is IAfterRender step && c is not Behaviour { Enabled: false }) _after.Add(step);
    }

    // Each step draws into a fresh temporary, the last into the camera's own target (or the screen); every
    // temporary goes back to the pool as soon as the next step has read it.
    private void RunAfterRender(IRenderBackend render, RenderState state, RenderTexturePool pool, RenderTexture source)
    {
        var final = TargetTexture;
        if (_after.Count == 0)
        {
            state.SetTarget(render, final);
            render.Blit(source, final, null, 0);
            pool.Return(source);
            return;
        }
        var from = source;
        for (int i = 0; i < _after.Count; i++)
        {
            var to = i == _after.Count - 1 ? final : pool.Get(source.Width, source.Height, 24);
            state.SetTarget(render, to);
            try { _after[i].AfterRender(from, to); }
            catch (Exception e) { Engine.Log.Exception(e); }
            pool.Return(from);
            if (to is null) break;
            from = to;
        }
        _after.Clear();
    }

    private void RenderDepthTexture(IRenderBackend render, RenderState state)
    {
        var r = PixelRect;
        int w = Math.Max(1, (int)MathF.Round(r.Width)), h = Math.Max(1, (int)MathF.Round(r.Height));
        if (_depthTexture is null || _depthTexture.Width != w || _depthTexture.Height != h)
        {
            _depthTexture?.Release();
            _depthTexture = new RenderTexture(w, h, 24, RenderTextureFormat.Depth) { Name = SceneObject.Name + " depth", Filter = TextureFilter.Point };
        }
        state.SetTarget(render, _depthTexture);
        render.ClearRenderTarget(true, true, Color.White);
        DrawScene(render, _depthTexture, state.InvertCulling, tellRenderers: false, widgets: false);
        var globals = ShaderLibrary.For(Engine).Globals;
        globals.SetTexture(DepthTextureProperty, _depthTexture);
        globals.SetVector(DepthRangeProperty, new Vector4(NearClipPlane, FarClipPlane, 0, 0));
    }

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        _depthTexture?.Release();
        _depthTexture = null;
        base.OnDestroy();
    }

    // The meshes (and, on the screen, the widgets between them) into the target drawn into now.
    private void DrawScene(IRenderBackend render, RenderTexture? target, bool invertCulling, bool tellRenderers, bool widgets)
    {
        if (tellRenderers) TellRenderers();
        _drawTarget = target;
        _drawInvert = invertCulling;
        CollectMeshes();
        _nextMesh = 0;
        if (widgets) RenderWidgets(render);
        DrawMeshesBefore(render, int.MaxValue, int.MaxValue);
        _meshes.Clear();
        _order.Clear();
        _drawTarget = null;
    }

    private RenderTexture? _drawTarget;
    private bool _drawInvert;
    private int _nextMesh;

    // A callback may render another camera (a mirror): every one runs before this camera's list is built.
    private void TellRenderers()
    {
        var world = RenderWorld.For(Engine);
        for (int i = 0; i < world.Renderers.Count; i++)
        {
            var r = world.Renderers[i];
            if (!r.IsActiveAndEnabled || !RendersLayer(r.SceneObject.Layer)) continue;
            if (r.DrawnMesh is not { VertexCount: > 0 } || r.MaterialCount == 0) continue;
            r.TellAboutToRender(this);
        }
    }

    // Meshes and widgets share one order: render queue, then sorting order. Meshes up to a widget draw call's
    // queue draw under it (at the same queue and sorting order too), those after it over it; an effect put at a
    // widget's queue plus one so stands in front of that widget and behind the next draw call.
    private void DrawMeshesBefore(IRenderBackend render, int queue, int sortingOrder)
    {
        if (_nextMesh >= _order.Count) return;
        var (q, so, _) = _order[_nextMesh];
        if (q > queue || q == queue && so > sortingOrder) return;
        var rect = PixelRect;
        if (_drawTarget is not null && !ReferenceEquals(_drawTarget, TargetTexture)) rect = new Rect(0, 0, _drawTarget.Width, _drawTarget.Height);
        var view = new CameraView(this, WorldToCameraMatrix, ProjectionMatrix, rect, ShaderLibrary.For(Engine).Globals, _drawTarget, _drawInvert);
        render.BeginCamera(view);
        try
        {
            for (; _nextMesh < _order.Count; _nextMesh++)
            {
                (q, so, int i) = _order[_nextMesh];
                if (q > queue || q == queue && so > sortingOrder) break;
                // A UI camera cuts a mesh whose material names a clip area (an effect in a scrolling panel) to it.
                if (PixelsPerUnit > 0 && _meshes[i].Material.TryGetSetVector(Material.UiClipAreaProperty, out var area))
                {
                    var min = WorldToPixel(new Vector3(area.X, area.W, 0));
                    var max = WorldToPixel(new Vector3(area.Z, area.Y, 0));
                    render.PushClip(new Rect(min.X, min.Y, MathF.Max(0, max.X - min.X), MathF.Max(0, max.Y - min.Y)));
                    render.DrawMesh(_meshes[i]);
                    render.PopClip();
                }
                else render.DrawMesh(_meshes[i]);
            }
        }
        finally { render.EndCamera(); }
    }

    private void CollectMeshes()
    {
        _meshes.Clear();
        _order.Clear();
        var world = RenderWorld.For(Engine);
        if (world.Renderers.Count == 0) return;
        int maxDetail = ShaderLibrary.For(Engine).MaximumDetail;
        foreach (var r in world.Renderers)
        {
            if (!r.IsActiveAndEnabled || !RendersLayer(r.SceneObject.Layer)) continue;
            var mesh = r.DrawnMesh;
            if (mesh is null || mesh.VertexCount == 0 || r.MaterialCount == 0) continue;
            var deformed = r.DeformedVertices();
            var matrix = r.DrawMatrix;
            var light = world.LightFor(r.SceneObject.Layer);
            for (int slot = 0; slot < r.MaterialCount; slot++)
            {
                var material = r.GetSharedMaterial(slot);
                if (material is null) continue;
                Shader? replacement = null;
                int pass = 0;
                if (_replacement is { } rep)
                {
                    if (_replacementTag.Length > 0)
                    {
                        pass = rep.FindPass(material.Shader.GetTag(_replacementTag));
                        if (pass < 0) continue;
                    }
                    replacement = rep;
                }
                if ((replacement ?? material.Shader).DetailLevel > maxDetail) continue;
                int sub = Math.Min(slot, mesh.SubMeshCount - 1);
                _meshes.Add(new MeshDraw(r, mesh, sub, slot, material, matrix, deformed?.Vertices, deformed?.Normals, light, replacement, pass));
            }
        }
        // Render queue first, then the renderer's sorting order, then the order the renderers were switched on.
        for (int i = 0; i < _meshes.Count; i++) _order.Add((_meshes[i].Material.RenderQueue, _meshes[i].Renderer.SortingOrder, i));
        _order.Sort();
    }

    /// <summary>The draw calls of its widgets as last built (see <see cref="UiDrawCall"/>).</summary>
    public IReadOnlyList<UiDrawCall> UiDrawCalls => _drawList.Calls;

    /// <summary>Brings its widgets' draw calls up to date and answers them (also done by every render).</summary>
    public IReadOnlyList<UiDrawCall> BuildUiDrawCalls() => _drawList.Update(UiScene.For(Engine), CullingMask);

    private void RenderWidgets(IRenderBackend render)
    {
        float k = PixelsPerUnit;
        if (k <= 0) return;
        var ui = UiScene.For(Engine);
        if (ui.Widgets.Count == 0) return;
        foreach (var w in ui.Widgets)
            if (w.BottomAnchor is not null) w.ApplyBottomAnchor();
        var calls = _drawList.Update(ui, CullingMask);
        foreach (var call in calls)
        {
            DrawMeshesBefore(render, call.RenderQueue, call.SortingOrder);
            Rect? clip = call.Panel?.ScreenClip(this);
            if (clip is { Width: <= 0 } or { Height: <= 0 }) continue;
            bool drawn = false;
            foreach (var w in call.Items)
            {
                var (_, panelAlpha) = Panel.Of(w);
                float alpha = w.Color.A * panelAlpha;
                if (alpha <= 0f) continue;
                var rect = w.ScreenRect(this);
                if (rect.Width <= 0 || rect.Height <= 0) continue;
                if (clip is { } c && !Panel.Overlaps(c, rect)) continue;
                if (!drawn)
                {
                    drawn = true;
                    if (clip is { } open) render.PushClip(open);
                }
                // The callback may change the material before the widget draws with it.
                if (w.OnRender is { } onRender)
                {
                    try { onRender(w, call.Material); }
                    catch (Exception e) { Engine.Log.Error($"The render callback of '{w.SceneObject.Name}' failed: {e.Message}"); }
                }
                w.Draw(render, rect, w.Color with { A = alpha }, k);
            }
            if (drawn && clip is not null) render.PopClip();
        }
    }
}
