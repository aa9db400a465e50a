/*
 * Builds small UI scenes on a headless host and compares the toolkit's results with numbers worked
 * out by hand. A drawing test makes a camera with UiCamera, hangs widgets under it with Widget,
 * runs a host frame and then reads the recorded draw calls, so a change to a widget needs another
 * Frame call before it shows there. The screenshot test goes one step further and reads pixels
 * back from a file. The camera lookup and UiKit.AddChild are asked directly, without a frame.
 */
using System.Numerics;
using Korvane.Engine.Data;
using Korvane.Engine.Headless;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Engine.Tests.UI;

/// <summary>
/// xUnit makes a new instance of the class for each test, so a test starts on its own host and
/// disposes it at the end, even after a failed assertion.
/// </summary>
public sealed class UiToolkitTests : IDisposable
{
    // 800 × 600 headless screen; an orthographic size of 300 makes one world unit one pixel.
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Pixels per world unit come out as screen height / (2 × size): 600 / (2 × 300) = 1 by
    /// default, 600 / (2 × 150) = 2 in the label test.
    /// </summary>
    private static Camera UiCamera(float size = 300f, string name = "UICamera")
    {
        var obj = new SceneObject(name) { Layer = Layers.UI };
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = size;
        camera.CullingMask = Layers.Mask(Layers.UI);
        return camera;
    }

    /// <summary>
    /// Sets no layer on the new object, so the drawing tests count on it taking the UI layer from
    /// its parent; without that the camera's culling mask would leave the widget out.
    /// </summary>
    private static T Widget<T>(SceneObject parent, string name, Vector3 at, float w, float h, int depth = 0) where T : Widget, new()
    {
        var obj = new SceneObject(name, parent.Transform);
        obj.Transform.LocalPosition = at;
        var widget = obj.AddComponent<T>();
        widget.Width = w;
        widget.Height = h;
        widget.Depth = depth;
        return widget;
    }

    /// <summary>
    /// Keeps the order in which the calls were recorded, so an index into the list is a place in
    /// the draw order.
    /// </summary>
    private List<DrawCall> Pictures() => _host.Render.Frame.Where(d => d.Kind == DrawKind.Texture).ToList();

    [Fact]
    public void An_orthographic_camera_draws_the_widgets_of_its_layer_by_panel_depth_then_depth_with_panel_alpha()
    {
        var camera = UiCamera();
        var tex = Texture.Solid(4, 4, Color.White);
        var back = new SceneObject("Back", camera.Transform);
        back.AddComponent<Panel>().Depth = 0;
        var front = new SceneObject("Front", camera.Transform);
        var frontPanel = front.AddComponent<Panel>();
        frontPanel.Depth = 1;
        frontPanel.Alpha = 0.5f;

        // Panel depth decides before widget depth: A's depth of 5 is below B's 9, yet A comes last
        // because its panel has depth 1 and theirs 0. Within the back panel C (1) goes before B
        // (9).
        var a = Widget<TextureWidget>(front, "A", new Vector3(100, 50, 0), 40, 20, depth: 5);
        var b = Widget<TextureWidget>(back, "B", Vector3.Zero, 10, 10, depth: 9);
        var c = Widget<TextureWidget>(back, "C", new Vector3(-400, 300, 0), 10, 10, depth: 1);
        var hidden = Widget<TextureWidget>(back, "Hidden", Vector3.Zero, 10, 10);
        var otherLayer = Widget<TextureWidget>(back, "Other", Vector3.Zero, 10, 10);
        // The hidden widget and the one on the other layer get the texture too, so only alpha 0
        // and the layer can explain why they are not drawn.
        foreach (var w in new[] { a, b, c, hidden, otherLayer }) w.MainTexture = tex;
        a.Alpha = 0.8f;
        hidden.Alpha = 0f;
        otherLayer.SceneObject.Layer = Layers.Default;
        // A pivot of (0, 1) is the upper left corner, so C at (-400, 300) starts exactly at screen
        // point (0, 0).
        c.Pivot = new Vector2(0, 1);

        _host.Frame();

        var drawn = Pictures();
        Assert.Equal(["C", "B", "A"], drawn.Select(d => Name(d)));
        // World y grows upwards from the screen centre; the pivot is the corner or centre at the position.
        Assert.Equal(new Rect(480, 240, 40, 20), drawn[2].Rect);
        // B is centred on the screen centre: 400 - 5 and 300 - 5. For A above, x is 400 + 100 - 20
        // and y is 300 - 50 - 10.
        Assert.Equal(new Rect(395, 295, 10, 10), drawn[1].Rect);
        Assert.Equal(new Rect(0, 0, 10, 10), drawn[0].Rect);
        // Widget alpha 0.8 times panel alpha 0.5; the draw call and FinalAlpha must agree.
        Assert.Equal(0.4f, drawn[2].Color.A, 3);
        Assert.Equal(0.4f, a.FinalAlpha, 3);

        // Identifies a draw call by its rectangle. Single throws unless exactly one widget fits,
        // so the three rectangles must stay different.
        string Name(DrawCall d) => new[] { a, b, c }.Single(w => w.ScreenRect(camera) == d.Rect).Name;
    }

    [Fact]
    public void The_pixel_scale_follows_screen_height_and_orthographic_size_and_labels_scale_their_font()
    {
        var camera = UiCamera(size: 150f); // two pixels per unit on a 600-pixel-high screen
        var label = Widget<LabelWidget>(camera.SceneObject, "Label", new Vector3(0, 0, 0), 200, 40);
        label.Text = "科瓦恩\nab";
        label.FontSize = 10;
        label.Color = new Color(1, 0, 0);
        label.Alignment = TextAlignment.Left;
        _host.Frame();

        var texts = _host.Render.Frame.Where(d => d.Kind == DrawKind.Text).ToList();
        // The line break splits the label into one draw call per line, top line first.
        Assert.Equal(["科瓦恩", "ab"], texts.Select(t => t.Text));
        Assert.All(texts, t => Assert.Equal(20f, t.FontSize));
        // Box 400 × 80 pixels around the centre; the two lines (20 high, 25 apart) are centred in its height.
        Assert.Equal(new Vector2(200, 300 - 40 + (80 - 45) / 2f), texts[0].Position);
        Assert.Equal(texts[0].Position.Y + 25, texts[1].Position.Y);
        Assert.Equal(new Color(1, 0, 0), texts[0].Color);

        label.Alignment = TextAlignment.Right;
        _host.Frame();
        var right = _host.Render.Frame.Where(d => d.Kind == DrawKind.Text).ToList();
        // The box is 200 × 2 = 400 pixels wide around x = 400, so its right edge, where the text
        // must end, is 600.
        Assert.Equal(600f, right[1].Rect.Right, 3);
    }

    [Fact]
    public void A_sprite_draws_its_atlas_rectangle_and_a_texture_widget_its_whole_texture()
    {
        var camera = UiCamera();
        var atlasTexture = Texture.Solid(64, 32, Color.White);
        var atlas = new SpriteAtlas(atlasTexture, new Dictionary<string, Rect> { ["icon"] = new(16, 0, 16, 8) });
        var sprite = Widget<SpriteWidget>(camera.SceneObject, "Sprite", Vector3.Zero, 32, 16);
        sprite.Atlas = atlas;
        sprite.SpriteName = "icon";
        // A sprite name the atlas lacks draws nothing and does not throw, which is why only two
        // pictures are counted below.
        var missing = Widget<SpriteWidget>(camera.SceneObject, "Missing", Vector3.Zero, 32, 16);
        missing.Atlas = atlas;
        missing.SpriteName = "nope";
        // Depth 1 puts the picture after the sprite at depth 0, which fixes the indices used in
        // the assertions.
        var picture = Widget<TextureWidget>(camera.SceneObject, "Picture", Vector3.Zero, 8, 8, depth: 1);
        picture.MainTexture = Texture.Solid(3, 5, Color.Black);
        _host.Frame();

        var drawn = Pictures();
        Assert.Equal(2, drawn.Count);
        Assert.Same(atlasTexture, drawn[0].Texture);
        Assert.Equal(new Rect(16, 0, 16, 8), drawn[0].Source);
        Assert.Equal(new Rect(0, 0, 3, 5), drawn[1].Source);
        // The rectangle would reach x = 60 + 8 = 68 in a texture 64 wide, so the atlas refuses it
        // on construction.
        Assert.Throws<InvalidDataException>(() => new SpriteAtlas(atlasTexture, new Dictionary<string, Rect> { ["out"] = new(60, 0, 8, 8) }));
    }

    [Fact]
    public void The_lookup_by_layer_answers_the_first_switched_on_camera_that_renders_it()
    {
        // Each camera's mask holds a single layer, so the two lookups cannot answer with the same
        // camera, and layer 7 has none.
        var world = new SceneObject("Main Camera").AddComponent<Camera>();
        world.CullingMask = Layers.Mask(Layers.Default);
        var ui = UiCamera();

        Assert.Same(ui, UiKit.FindCameraForLayer(Layers.NameToLayer("UI")));
        Assert.Same(world, Camera.FindForLayer(Layers.Default));
        Assert.Null(Camera.FindForLayer(7));
        ui.Enabled = false;
        Assert.Null(Camera.FindForLayer(Layers.UI));
        // Switched on again first, so that the null below comes from the destruction and not from
        // the switch.
        ui.Enabled = true;
        SceneObject.DestroyNow(ui.SceneObject);
        Assert.Null(Camera.FindForLayer(Layers.UI));
    }

    [Fact]
    public void Add_child_resets_the_placement_and_gives_the_whole_instance_the_parents_layer()
    {
        // Root and innermost child carry layers of their own (3 and 8), and the root a placement,
        // so the test can tell overwritten values from defaults.
        var template = Template.Parse("""
            { "name": "Screen", "position": [5, 6, 7], "scale": [2, 2, 2], "rotation": [0, 90, 0], "layer": 3,
              "children": [ { "name": "Inner", "position": [1, 0, 0], "children": [ { "name": "Deep", "layer": 8 } ] } ] }
            """);
        var parent = new SceneObject("UICamera") { Layer = Layers.UI };
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);

        var screen = UiKit.AddChild(parent, template);

        Assert.Same(parent.Transform, screen.Transform.Parent);
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (screen.Transform.LocalPosition, screen.Transform.LocalRotation, screen.Transform.LocalScale));
        // 10 from the parent plus Inner's own 1. Had the root kept its scale of 2, Inner would sit
        // 2 away instead of 1; only the root's placement is reset, not that of its children.
        Assert.Equal(new Vector3(11, 0, 0), screen.Transform.Find("Inner")!.Position);
        Assert.All(new[] { screen, screen.Transform.Find("Inner")!.SceneObject, screen.Transform.Find("Inner/Deep")!.SceneObject },
            o => Assert.Equal(Layers.UI, o.Layer));
        Assert.Equal(Layers.UI, UiKit.AddChild(parent, "Empty").Layer);
    }

    [Fact]
    public void The_headless_screenshot_paints_the_pictures_pixels_tinted()
    {
        var camera = UiCamera();
        // Two RGBA pixels side by side: opaque red, then opaque blue.
        var px = new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 };
        var redBlue = Texture.FromPng(PngWriter.Encode(2, 1, px));
        var left = Widget<TextureWidget>(camera.SceneObject, "RedBlue", new Vector3(-300, 200, 0), 100, 50);
        left.MainTexture = redBlue;
        var tinted = Widget<TextureWidget>(camera.SceneObject, "Tinted", new Vector3(200, 0, 0), 20, 20);
        tinted.MainTexture = Texture.Solid(1, 1, Color.White);
        tinted.Color = new Color(0, 1, 0, 0.5f);
        // The random part keeps test runs at the same time from writing to one another's file.
        string shot = Path.Combine(Path.GetTempPath(), "korvane-ui-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            // The request must come before the frame, since the file is read as soon as that frame
            // has run.
            _host.Engine.RequestScreenshot(shot);
            _host.Frame();
            var image = Texture.LoadFile(shot);
            // The red-blue texture covers x 50..150, y 75..125: red on its left half, blue on its right half.
            Assert.Equal(Color.FromBytes(255, 0, 0), image.GetPixel(70, 100));
            Assert.Equal(Color.FromBytes(0, 0, 255), image.GetPixel(130, 100));
            // Half-transparent green over the clear colour.
            var clear = GameEngine.DefaultClearColor;
            // The centre of the tinted widget: 400 + 200 across, 300 down.
            var mixed = image.GetPixel(600, 300);
            // Green is 1 × 0.5 over half the clear colour; red is 0 × 0.5 over the same half. Both
            // sides are compared as bytes because the file stores eight bits a channel.
            Assert.Equal(Color.ToByte(clear.G * 0.5f + 0.5f), Color.ToByte(mixed.G));
            Assert.Equal(Color.ToByte(clear.R * 0.5f), Color.ToByte(mixed.R));
        }
        finally { File.Delete(shot); }
    }
}
