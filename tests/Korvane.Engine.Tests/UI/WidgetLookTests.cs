/*
 * Checks how widgets look once drawn, by adding them under one UI camera with Add, running a frame
 * and filtering the recorded draw calls by kind. Symbols supplies the small atlas the label and
 * sprite tests share, and Name turns a source rectangle back into the sprite's name, so a drawn
 * label can be read as text. The symbol table and natural size tests need no frame, as they ask
 * the objects directly.
 */
using System.Numerics;
using Korvane.Engine.Headless;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Engine.Tests.UI;

/// <summary>Alpha down the widget tree, labels drawing symbol codes as images, a sprite's natural size, pictures drawn through a material.</summary>
public sealed class WidgetLookTests : IDisposable
{
    // 800 × 600 headless screen; one world unit is one pixel.
    private readonly TestHost _host = new();
    /// <summary>
    /// Field initialisers run in textual order, so the host exists before the camera's scene object
    /// is made.
    /// </summary>
    private readonly Camera _camera = UiTestCamera.Make();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Without a parent the widget hangs directly under the camera; with one, alpha is inherited
    /// from that widget as well.
    /// </summary>
    private T Add<T>(string name, Transform? parent = null) where T : Widget, new()
    {
        var obj = new SceneObject(name, parent ?? _camera.Transform) { Layer = Layers.UI };
        return obj.AddComponent<T>();
    }

    // Sprites of 10 px per line height 20: "h1" 10 wide, "h10" 30 wide, "big" 20 × 40 (two lines tall).
    private static LabelSymbols Symbols()
    {
        var atlas = new SpriteAtlas(Texture.Solid(64, 64, Color.White), new Dictionary<string, Rect>
        {
            ["h1"] = new(0, 0, 10, 20), ["h10"] = new(10, 0, 30, 20), ["h0"] = new(40, 0, 10, 20), ["big"] = new(0, 20, 20, 40),
        });
        // No codes are given, so the sprite names themselves serve as codes.
        return new LabelSymbols(atlas, 20f);
    }

    [Fact]
    public void A_widgets_alpha_multiplies_every_widget_and_panel_below_it()
    {
        var root = Add<GroupWidget>("root");
        var mid = Add<LabelWidget>("mid", root.Transform);
        var leaf = Add<TextureWidget>("leaf", mid.Transform);
        leaf.MainTexture = Texture.Solid(2, 2, Color.White);
        mid.Text = "x";
        // The panel sits on the same object as the root widget, and both alphas count.
        root.SceneObject.AddComponent<Panel>().Alpha = 0.5f;
        root.Alpha = 0.4f;
        mid.Alpha = 0.5f;
        leaf.Alpha = 0.8f;
        // The product is 0.08. The label in the middle has only 0.5 × 0.4 × 0.5 = 0.1, since what
        // lies below it does not count.
        Assert.Equal(0.5f * 0.4f * 0.5f * 0.8f, leaf.FinalAlpha, 5);
        _host.Frame();
        Assert.Equal(0.08f, Assert.Single(_host.Render.Frame, c => c.Kind == DrawKind.Texture).Color.A, 5);
        Assert.Equal(0.1f, Assert.Single(_host.Render.Frame, c => c.Kind == DrawKind.Text).Color.A, 5);

        // A switched-off widget above no longer fades; one at alpha 0 hides everything below.
        mid.Enabled = false;
        // Without the label's 0.5 the product rises to 0.16; the picture itself is still drawn
        // although its parent is switched off.
        Assert.Equal(0.5f * 0.4f * 0.8f, leaf.FinalAlpha, 5);
        root.Alpha = 0f;
        _host.Frame();
        Assert.DoesNotContain(_host.Render.Frame, c => c.Kind is DrawKind.Texture or DrawKind.Text);
    }

    [Theory]
    [InlineData("h1h0", "h1 h0")]
    [InlineData("h10", "h10")]             // the longest code wins over "h1" then "0"
    [InlineData("h1h10h1", "h1 h10 h1")]
    [InlineData("xh1y", "'x' h1 'y'")]     // letters between codes draw as text
    [InlineData("h", "'h'")]
    [InlineData("", "")]
    public void A_label_with_symbols_draws_the_longest_code_first_and_the_rest_as_letters(string text, string drawn)
    {
        // Matching goes from left to right. In "h1h10h1" the code at index 2 could be "h1" or
        // "h10"; the longer one is taken, and reading goes on at index 5.
        var label = Add<LabelWidget>("num");
        label.Symbols = Symbols();
        label.FontSize = 20;
        label.Text = text;
        _host.Frame();
        // Letters are put in quotes and images named by their source, in draw order, so one string
        // shows both the split and the sequence. An empty label gives no pieces and so an empty
        // string.
        var pieces = _host.Render.Frame.Where(c => c.Kind is DrawKind.Texture or DrawKind.Text)
            .Select(c => c.Kind == DrawKind.Text ? $"'{c.Text}'" : Name(c.Source));
        Assert.Equal(drawn, string.Join(" ", pieces));
    }

    /// <summary>
    /// Position and width tell the sprites apart; a rectangle outside the table gives "?", which
    /// matches no expected text. A new sprite in Symbols needs an entry here.
    /// </summary>
    private static string Name(Rect source) => (source.X, source.Y, source.Width) switch
    {
        (0, 0, 10) => "h1", (10, 0, 30) => "h10", (40, 0, 10) => "h0", (0, 20, 20) => "big", _ => "?",
    };

    [Fact]
    public void Symbol_images_scale_with_the_font_size_stand_on_the_line_and_centre_as_one_line()
    {
        var label = Add<LabelWidget>("num");
        label.Width = 200;
        label.Height = 100;
        label.Symbols = Symbols();
        // The scale is 40 / 20 = 2, so "h1" becomes 20 × 40 and "big" 40 × 80.
        label.FontSize = 40; // twice the table's line height
        label.Text = "h1big";
        label.Color = new Color(1, 0.5f, 0.5f, 0.5f);
        _host.Frame();
        var images = _host.Render.Frame.Where(c => c.Kind == DrawKind.Texture).ToList();
        Assert.Equal(2, images.Count);
        // 20 + 40 = 60 px wide, centred in 200 px around the screen centre (400, 300); the line's bottom at 300 + 20.
        Assert.Equal(new Rect(370, 280, 20, 40), images[0].Rect);
        // Starts where the first image ends, 370 + 20. Both bottoms are at 320 (280 + 40 and 240 +
        // 80): the taller image rises above the line and does not push it down.
        Assert.Equal(new Rect(390, 240, 40, 80), images[1].Rect);
        // The label's colour tints the images, alpha included.
        Assert.All(images, i => Assert.Equal(new Color(1, 0.5f, 0.5f, 0.5f), i.Color));
    }

    [Fact]
    public void A_symbol_table_reads_from_json_and_refuses_sprites_the_atlas_lacks()
    {
        var atlas = Symbols().Atlas;
        // The second argument looks up the atlas by name; here it answers with the same atlas
        // whatever the name. Without "codes" each sprite name is a code.
        var all = LabelSymbols.Parse("""{"atlas": "A", "lineHeight": 20}""", _ => atlas);
        Assert.True(all.Match("big", 0, out int length, out _));
        Assert.Equal(3, length);
        var some = LabelSymbols.Parse("""{"atlas": "A", "lineHeight": 20, "codes": {"baoji": "big"}}""", _ => atlas);
        // Once "codes" is given it replaces the sprite names, so "big" is no longer a code.
        Assert.False(some.Match("big", 0, out _, out _));
        // Matching starts at the given index, not at the start of the text: from 1 it finds the
        // five letters of "baoji" and returns the rectangle of "big".
        Assert.True(some.Match("xbaoji", 1, out length, out var sprite));
        Assert.Equal((5, new Rect(0, 20, 20, 40)), (length, sprite));
        // Three refusals follow: a code for a sprite the atlas lacks, a line height of 0, by which
        // the font scale could not be divided, and an atlas the lookup does not find.
        Assert.Throws<InvalidDataException>(() => LabelSymbols.Parse("""{"atlas": "A", "lineHeight": 20, "codes": {"x": "nope"}}""", _ => atlas));
        Assert.Throws<InvalidDataException>(() => LabelSymbols.Parse("""{"atlas": "A", "lineHeight": 0}""", _ => atlas));
        Assert.Throws<InvalidDataException>(() => LabelSymbols.Parse("""{"atlas": "missing", "lineHeight": 20}""", _ => null));
    }

    [Fact]
    public void A_sprite_takes_its_natural_size_and_one_the_atlas_lacks_keeps_its_size()
    {
        var sprite = Add<SpriteWidget>("icon");
        sprite.Atlas = Symbols().Atlas;
        sprite.SpriteName = "big";
        // The size of the sprite's rectangle in the atlas, in pixels.
        Assert.Equal(new Vector2(20, 40), sprite.NaturalSize);
        sprite.TakeNaturalSize();
        Assert.Equal((20f, 40f), (sprite.Width, sprite.Height));
        sprite.SpriteName = "none";
        Assert.Null(sprite.NaturalSize);
        // With no natural size to take, the call leaves width and height as they were.
        sprite.TakeNaturalSize();
        Assert.Equal((20f, 40f), (sprite.Width, sprite.Height));
    }

    [Fact]
    public void Pictures_and_sprites_draw_through_their_material_and_the_render_callback_sees_it_first()
    {
        var material = new Material(ShaderLibrary.For(_host.Engine).Find(BuiltinShaders.Unlit)!, "Cut");
        var picture = Add<TextureWidget>("icon");
        picture.MainTexture = Texture.Solid(2, 2, Color.White);
        picture.Material = material;
        // The material is passed as nullable because a widget may have none. The value read after
        // the frame shows that the callback ran with this very material.
        picture.OnRender = (_, m) => m!.SetFloat("_Radius", 0.25f);
        var plain = Add<SpriteWidget>("plain");
        plain.Atlas = Symbols().Atlas;
        plain.SpriteName = "h1";
        _host.Frame();
        var draws = _host.Render.Frame.Where(c => c.Kind == DrawKind.Texture).ToList();
        // Draws are found by texture, so the test does not depend on the order of two widgets with
        // equal depth.
        Assert.Same(material, draws.Single(d => d.Texture == picture.MainTexture).Material);
        Assert.Null(draws.Single(d => d.Texture == plain.Atlas.Texture).Material);
        Assert.Equal(0.25f, material.GetFloat("_Radius"));
    }
}
