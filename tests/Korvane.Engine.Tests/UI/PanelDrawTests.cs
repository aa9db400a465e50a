/*
 * Checks how panels and widgets turn into draw calls on a headless screen. The host field is
 * initialised before the constructor body makes the camera, and the tests hang panels and widgets
 * under that camera on the UI layer. After a frame they compare the camera's UiDrawCalls, written
 * out by Describe, or the calls recorded in _host.Render.Frame. xUnit makes a new instance for
 * each test case, so no scene is shared between tests.
 */
using System.Numerics;
using Korvane.Engine.Headless;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Engine.Tests.UI;

/// <summary>Panels with depth, sorting order and clips; the draw calls built from them; widget looks drawn through them.</summary>
public sealed class PanelDrawTests : IDisposable
{
    // 800 × 600 headless screen; one world unit is one pixel, (0, 0) the screen centre.
    private readonly TestHost _host = new();
    private readonly Camera _camera;
    /// <summary>
    /// Shared by the pictures, so a split between draw calls comes from panel, material or depth
    /// and not from the texture.
    /// </summary>
    private readonly Texture _picture = Texture.Solid(4, 4, Color.White);

    public PanelDrawTests()
    {
        _camera = UiTestCamera.Make();
    }

    public void Dispose() => _host.Dispose();

    private Panel MakePanel(string name, int depth, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent ?? _camera.Transform) { Layer = Layers.UI };
        var p = obj.AddComponent<Panel>();
        p.Depth = depth;
        return p;
    }

    /// <summary>
    /// Leaves the size at its default, which the expected rectangles take as 100 × 100 around the
    /// given position.
    /// </summary>
    private TextureWidget Picture(string name, Transform parent, int depth, Material? material = null, Vector3 at = default)
    {
        var obj = new SceneObject(name, parent) { Layer = Layers.UI };
        obj.Transform.LocalPosition = at;
        var w = obj.AddComponent<TextureWidget>();
        w.MainTexture = _picture;
        w.Depth = depth;
        w.Material = material;
        return w;
    }

    /// <summary>
    /// Materials made here share one shader, so widgets using different ones are kept apart by
    /// material and not by shader.
    /// </summary>
    private Material NewMaterial(string name) => new(ShaderLibrary.For(_host.Engine).Find(BuiltinShaders.Character)!, name);

    /// <summary>
    /// A call reads as queue/order material: widgets, with - for no material. "3001/5 A: f1,f2,f3"
    /// is queue 3001 in sorting order 5.
    /// </summary>
    private static string Describe(IReadOnlyList<UiDrawCall> calls) =>
        string.Join(" | ", calls.Select(c => $"{c.RenderQueue}/{c.SortingOrder} {c.Material?.Name ?? "-"}: {string.Join(",", c.Widgets.Select(w => w.SceneObject.Name))}"));

    [Fact]
    public void Widgets_merge_into_draw_calls_per_panel_and_material_in_drawing_order_and_stay_built_while_nothing_changes()
    {
        var a = NewMaterial("A");
        var b = NewMaterial("B");
        var front = MakePanel("Front", 2);
        front.SortingOrder = 5;
        var back = MakePanel("Back", 1);
        // Added out of depth order, so the expected sequence has to come from Depth.
        Picture("f3", front.Transform, 3, a);
        Picture("f1", front.Transform, 1, a);
        Picture("f2", front.Transform, 2, a);
        Picture("f4", front.Transform, 4, b);
        Picture("f5", front.Transform, 5, a);
        Picture("b1", back.Transform, 1);
        Picture("b0", back.Transform, 0);

        _host.Frame();
        // The queue counts up from 3000 through both panels. f5 shares material A with f1 to f3
        // but cannot join them, because f4 with B must be drawn in between.
        Assert.Equal("3000/0 -: b0,b1 | 3001/5 A: f1,f2,f3 | 3002/5 B: f4 | 3003/5 A: f5", Describe(_camera.UiDrawCalls));
        Assert.Equal(7, _host.Render.Frame.Count(c => c.Kind == DrawKind.Texture));

        var built = _camera.UiDrawCalls[1];
        _host.Frame();
        Assert.Same(built, _camera.UiDrawCalls[1]); // nothing changed: not rebuilt

        // A depth, a material, a parent and a switch each regroup.
        SceneObject.Find("f4")!.GetComponent<TextureWidget>()!.Depth = 0;
        _host.Frame();
        // At depth 0 f4 no longer separates the A widgets, so f5 joins them and four calls become
        // three.
        Assert.Equal("3000/0 -: b0,b1 | 3001/5 B: f4 | 3002/5 A: f1,f2,f3,f5", Describe(_camera.UiDrawCalls));
        SceneObject.Find("b1")!.Transform.SetParent(front.Transform); // depth 1 beside f1, switched on after it
        SceneObject.Find("f5")!.SetActive(false);
        _host.Frame();
        // b1 has no material and ties with f1 at depth 1. Coming second, it cuts the A run into f1
        // and f2,f3, while the inactive f5 drops out.
        Assert.Equal("3000/0 -: b0 | 3001/5 B: f4 | 3002/5 A: f1 | 3003/5 -: b1 | 3004/5 A: f2,f3", Describe(_camera.UiDrawCalls));
    }

    [Fact]
    public void Nested_clips_intersect_cull_widgets_outside_and_report_their_moves()
    {
        var outer = MakePanel("Outer", 0);
        outer.Clipping = PanelClipping.Rect;
        outer.BaseClipRegion = new Vector4(0, 0, 400, 400);
        var inner = MakePanel("Inner", 1, outer.Transform);
        inner.Clipping = PanelClipping.Rect;
        // A region is centre x, centre y, width, height: 150 and 200 give x 50 to 250, which is
        // 450 to 650 on a screen centred at 400.
        inner.BaseClipRegion = new Vector4(150, 0, 200, 100);
        var moves = new List<Vector4>();
        inner.OnClipMove = p => moves.Add(p.FinalClipRegion);
        Picture("seen", inner.Transform, 0, at: new Vector3(150, 0, 0));
        // Spans x -200 to -100, inside the outer region but outside the inner one, so it is the
        // inner clip that culls it.
        Picture("gone", inner.Transform, 1, at: new Vector3(-150, 0, 0));

        _host.Frame();
        // Inner spans x 450..650 on screen, the outer one 200..600: the clip is 450..600.
        Assert.Equal(new Rect(450, 250, 150, 100), inner.ScreenClip(_camera));
        var frame = _host.Render.Frame;
        Assert.Contains(frame, c => c.Kind == DrawKind.PushClip && c.Rect == new Rect(450, 250, 150, 100));
        Assert.Single(frame, c => c.Kind == DrawKind.Texture);
        Assert.True(inner.IsVisible(SceneObject.Find("seen")!.GetComponent<Widget>()!));
        Assert.False(inner.IsVisible(SceneObject.Find("gone")!.GetComponent<Widget>()!));
        Assert.Equal(new Vector2(200, 100), inner.ViewSize);
        Assert.Equal(new Vector2(800, 600), MakePanel("Plain", 3).ViewSize);

        inner.ClipOffset = new Vector2(-300, 0);
        inner.ClipOffset = new Vector2(-300, 0); // unchanged: no notice
        _host.Frame();
        // The notice carries the panel's own region, moved to 150 - 300 = -150 and not cut by the
        // outer clip.
        Assert.Equal([new Vector4(-150, 0, 200, 100)], moves);
        Assert.Equal(new Rect(200, 250, 150, 100), inner.ScreenClip(_camera));
        // Still one picture, but now the other: the clip covers x -200 to -50, which holds "gone"
        // and misses "seen" at 100 to 200.
        Assert.Single(_host.Render.Frame, c => c.Kind == DrawKind.Texture);
    }

    [Fact]
    public void Render_callbacks_get_the_draw_calls_material_and_fills_cut_pictures_from_the_left()
    {
        var a = NewMaterial("A");
        var panel = MakePanel("P", 0);
        var w = Picture("w", panel.Transform, 0, a);
        w.Width = 100;
        w.FillAmount = 0.25f;
        Material? handed = null;
        w.OnRender = (_, m) => handed = m;
        _host.Frame();
        Assert.Same(a, handed);
        var draw = Assert.Single(_host.Render.Frame, c => c.Kind == DrawKind.Texture);
        // A quarter of the 100 is kept from the left edge at 350. The source shrinks alike, 4 ×
        // 0.25 = 1, so the image is cut and not squeezed.
        Assert.Equal(new Rect(350, 250, 25, 100), draw.Rect);
        Assert.Equal(1f, draw.Source.Width);

        w.FillAmount = 0f;
        _host.Frame();
        Assert.DoesNotContain(_host.Render.Frame, c => c.Kind == DrawKind.Texture);
    }

    [Fact]
    public void Labels_draw_their_effect_under_the_text_and_tint_lines_along_the_gradient()
    {
        var obj = new SceneObject("L", _camera.Transform) { Layer = Layers.UI };
        var label = obj.AddComponent<LabelWidget>();
        label.Text = "top\nbottom";
        label.Effect = LabelEffect.Outline;
        label.EffectColor = new Color(1, 0, 0, 1);
        label.ApplyGradient = true;
        label.GradientTop = new Color(1, 1, 1, 1);
        label.GradientBottom = new Color(0, 0, 1, 1);
        _host.Frame();
        var texts = _host.Render.Frame.Where(c => c.Kind == DrawKind.Text).ToList();
        Assert.Equal(10, texts.Count); // four outline copies and the text, per line
        // A line's four outline copies come before its text, so index 4 is the text of the first
        // line and 9 that of the second. With two lines, each takes an end colour of the gradient
        // unmixed.
        Assert.Equal(new Color(1, 0, 0, 1), texts[0].Color);
        Assert.Equal(("top", new Color(1, 1, 1, 1)), (texts[4].Text, texts[4].Color));
        Assert.Equal(("bottom", new Color(0, 0, 1, 1)), (texts[9].Text, texts[9].Color));
    }

    [Theory]
    [InlineData(0f, 0, -50f)]  // bottom on the target's bottom
    [InlineData(1f, 0, 50f)]   // on its top
    [InlineData(0.5f, 10, 10f)]
    public void A_bottom_anchor_holds_the_widgets_bottom_edge_to_its_target(float relative, int absolute, float bottom)
    {
        var target = Picture("target", _camera.Transform, 0); // 100 high around 0
        var w = Picture("w", _camera.Transform, 1, at: new Vector3(0, 300, 0));
        w.Height = 40;
        w.BottomAnchor = new WidgetAnchor(target.Transform, relative, absolute);
        _host.Frame();
        // The position is the widget's centre, half its height of 40 above the bottom edge:
        // relative 0.5 with 10 puts the bottom at 10 and the centre at 30.
        Assert.Equal(bottom + 20, w.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_button_shows_its_four_looks_and_takes_no_touches_while_disabled()
    {
        var atlas = new SpriteAtlas(_picture, new Dictionary<string, Rect> { ["n"] = new(0, 0, 1, 1), ["p"] = new(1, 0, 1, 1), ["d"] = new(2, 0, 1, 1) });
        var obj = new SceneObject("B", _camera.Transform) { Layer = Layers.UI };
        var sprite = obj.AddComponent<SpriteWidget>();
        sprite.Atlas = atlas;
        sprite.SpriteName = "n";
        obj.AddComponent<BoxCollider>();
        var button = obj.AddComponent<Button>();
        button.PressedSprite = "p";
        button.DisabledSprite = "d";
        obj.AddComponent<ButtonScale>();
        int clicks = 0;
        UiEventListener.Get(obj).OnClick = _ => clicks++;

        // Screen (400, 300) is the world origin, where the button lies. Look and scale are
        // compared exactly, so they must have reached their end values within the ten frames.
        _host.Input.TouchDown(1, new Vector2(400, 300));
        _host.Frames(10);
        Assert.Equal((ButtonState.Pressed, "p", button.PressedColor), (button.State, sprite.SpriteName, sprite.Color));
        Assert.Equal(new Vector3(1.1f), obj.Transform.LocalScale);
        _host.Input.TouchUp(1);
        _host.Frames(10);
        Assert.Equal((ButtonState.Normal, "n", Color.White), (button.State, sprite.SpriteName, sprite.Color));
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        Assert.Equal(1, clicks);

        button.IsEnabled = false;
        // No frame runs in between: disabling has to change the look at once.
        Assert.Equal(("d", button.DisabledColor), (sprite.SpriteName, sprite.Color));
        _host.Input.Click(new Vector2(400, 300));
        _host.Frames(3);
        Assert.Equal(1, clicks);
        // Disabling also switches off the collider, which leaves the click above nothing to hit.
        Assert.False(obj.GetComponent<BoxCollider>()!.Enabled);
    }
}
