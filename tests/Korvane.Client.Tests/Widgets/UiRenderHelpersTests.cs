/*
 * Checks the components that fit foreign content into the UI: render queues for 3D effects, clip
 * areas for particles, shader values for cut images and masks, and several small panel components.
 * The tests build objects under a tagged UI camera, run frames so that components start and draw
 * calls form, then read the results from materials, draw lists or a Lua log. Effect assigns the
 * given material as the shared one, so values written by a component can be read back from it.
 * Events and Lua stubs stand at the edges where panels talk to the rest of the client.
 */
using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Tests.Frame;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Tests.Widgets;

/// <summary>3D content in the UI order, particle clips, cut images, masks, card materials; the small panel components.</summary>
public sealed class UiRenderHelpersTests : IDisposable
{
    private readonly ScriptHost _s = new(1280, 720);
    private readonly Camera _camera;

    public UiRenderHelpersTests()
    {
        // The tag matters: the particle clip looks for its camera by it, and the end of the clip
        // test removes the tag to show what happens without one.
        _camera = UiTestCamera.Make(360f, LuaManager.GuiCameraTag);
    }

    public void Dispose() => _s.Dispose();

    private Material NewMaterial(string name) => new(ShaderLibrary.For(_s.Fx.Engine).Find(BuiltinShaders.Character)!, name);

    /// <summary>
    /// Without a parent the object hangs under the UI camera; the UI layer is set in either case.
    /// </summary>
    private SceneObject UiObject(string name, Transform? parent = null) => new(name, parent ?? _camera.Transform) { Layer = Layers.UI };

    private MeshRenderer Effect(string name, Transform parent, Material material)
    {
        var o = UiObject(name, parent);
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Quad();
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterials = [material];
        return r;
    }

    [Theory]
    [InlineData(true, 1, 3001)]
    [InlineData(false, 2, 2998)]
    public void Effects_take_the_place_of_their_base_widgets_draw_call_and_draw_between_widgets(bool inFront, int depth, int queue)
    {
        var panel = UiObject("P").AddComponent<Panel>();
        panel.SortingOrder = 7;
        var back = UiObject("back", panel.Transform).AddComponent<SpriteWidget>();
        var fx = UiObject("fx", panel.Transform);
        var material = NewMaterial("glow");
        material.EnableKeyword("_ZWrite");
        var renderer = Effect("quad", fx.Transform, material);
        var add = fx.AddComponent<UIAdd3Ds>();
        (add.basewidget, add.addQueue, add.addQueueDepth) = (back, inFront, depth);
        _s.Fx.Frame(3);
        // Besides the queue, the renderer takes the panel's sorting order of 7, without which the
        // queue would not compare with the panel's widgets, and depth writing is set to 0.
        Assert.Equal((queue, 7, 0), (material.RenderQueue, renderer.SortingOrder, material.GetInt("_ZWrite")));
    }

    [Fact]
    public void An_effect_in_front_of_one_widget_is_drawn_after_it_and_before_the_next_draw_call()
    {
        var panel = UiObject("P").AddComponent<Panel>();
        var picture = Texture.Solid(2, 2, Color.White);
        // Two different materials keep the widgets in separate draw calls, which leaves a place
        // between them for the effect. The depth of 1 puts b after a.
        var a = UiObject("a", panel.Transform).AddComponent<TextureWidget>();
        (a.Material, a.MainTexture) = (NewMaterial("A"), picture);
        var b = UiObject("b", panel.Transform).AddComponent<TextureWidget>();
        (b.Material, b.MainTexture, b.Depth) = (NewMaterial("B"), picture, 1);
        var fx = UiObject("fx", panel.Transform);
        var renderer = Effect("quad", fx.Transform, NewMaterial("glow"));
        // Only the base widget is set: the component's defaults already mean one step in front.
        fx.AddComponent<UIAdd3Ds>().basewidget = a;
        _s.Fx.Frame(3);
        Assert.Equal(3001, renderer.SharedMaterial!.RenderQueue);
        Assert.Equal([3000, 3001], _camera.UiDrawCalls.Select(c => c.RenderQueue));
        // b's draw call has queue 3001 too: a mesh of the same queue and sorting order draws before its widgets.
        var order = _s.Fx.Render.Frame.Where(c => c.Kind is DrawKind.Texture or DrawKind.Mesh)
            .Select(c => c.Kind == DrawKind.Mesh ? "fx" : "widget").ToList();
        Assert.Equal(["widget", "fx", "widget"], order);
    }

    [Theory]
    [InlineData(1, 0.3f, "_CLIPSHAPE_CIRCLE", 0.3f)]
    [InlineData(3, 1.5f, "_CLIPSHAPE_RECTANGLE", 0.5f)]
    [InlineData(2, -0.2f, "_CLIPSHAPE_DIAMOND", 0.5f)]
    [InlineData(7, 0.2f, null, 0.2f)]
    public void A_cut_writes_its_shape_keyword_and_radius_on_every_render(int shape, float radius, string? keyword, float written)
    {
        var obj = UiObject("cut");
        var tex = obj.AddComponent<TextureWidget>();
        var material = NewMaterial("cut");
        // Switched on beforehand so that the loop at the end proves the cut turns it off; at most
        // one shape keyword may remain.
        material.EnableKeyword("_CLIPSHAPE_NONE");
        tex.Material = material;
        var picture = Texture.Solid(2, 2, Color.White);
        _s.Lua.OnCutTexture(obj, picture, shape, radius);
        // The material values are written while rendering, so they can be read only after a frame.
        _s.Fx.Frame();
        Assert.Same(picture, tex.MainTexture);
        Assert.Equal((float)shape, material.GetFloat("_ClipShape"));
        Assert.Equal(written, material.GetFloat("_Radius"));
        foreach (var k in new[] { "_CLIPSHAPE_NONE", "_CLIPSHAPE_CIRCLE", "_CLIPSHAPE_DIAMOND", "_CLIPSHAPE_RECTANGLE" })
            Assert.Equal(k == keyword, material.IsKeywordEnabled(k));
    }

    [Fact]
    public void A_mask_places_its_hole_by_screen_share_and_each_set_adds_one_more_update()
    {
        var obj = UiObject("mask");
        var tex = obj.AddComponent<TextureWidget>();
        tex.Material = NewMaterial("mask");
        var mask = obj.AddComponent<UIMask>();
        _s.Fx.Frame();
        // The pixel position is divided by the screen size, 640 / 1280 and 360 / 720, giving 0.5
        // for both; the last two numbers pass through unchanged.
        mask.SetPos(640, 360, 0.2f, 0.3f);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.2f, 0.3f), mask.mPos);
        // One handler was there after the first frame and SetPos added another. Handlers
        // accumulate with each call and do not replace each other.
        Assert.Equal(2, tex.OnRender!.GetInvocationList().Length);
        _s.Fx.Frame();
        Assert.Equal(mask.mPos, tex.Material!.GetVector("_Pos"));
        Assert.Equal(2f, tex.Material.GetFloat("_Fade"));
    }

    [Fact]
    public void A_particle_clip_writes_the_panels_world_clip_and_follows_its_moves()
    {
        var panelObj = UiObject("scroll");
        panelObj.Transform.LocalScale = new Vector3(2, 2, 2);
        var panel = panelObj.AddComponent<Panel>();
        (panel.Clipping, panel.BaseClipRegion) = (PanelClipping.Rect, new Vector4(10, 0, 100, 50));
        var renderer = Effect("spark", panelObj.Transform, NewMaterial("spark"));
        var clip = panelObj.AddComponent<UIParticleClip>();
        _s.Fx.Frame();
        // The region is centred on x = 10 and is 100 by 50, so it spans -40 to 60 and -25 to 25.
        // The panel's scale of 2 doubles this to -80 to 120 and -50 to 50, stored as left, bottom,
        // right, top.
        Assert.Equal(new Vector4(-80, -50, 120, 50), renderer.SharedMaterial!.GetVector("_Area"));
        // The offset of 5 is scaled too and shifts both x edges by 10. No frame runs before the
        // check, so the material is updated as the offset is set.
        panel.ClipOffset = new Vector2(5, 0);
        Assert.Equal(new Vector4(-70, -50, 130, 50), renderer.SharedMaterial.GetVector("_Area"));
        Assert.True(clip._isInitial && clip._isRefresh);
        // The UI camera cuts the quad to that rectangle: 130 wide and 100 high around the screen's middle row.
        _s.Fx.Frame();
        var frame = _s.Fx.Render.Frame;
        // Clipping shows as neighbours in the draw list: the entry before the mesh carries the
        // rectangle and the one after it ends the clip.
        int mesh = frame.ToList().FindIndex(c => c.Kind == DrawKind.Mesh && c.Text == "spark");
        // The left edge is 640 - 70 = 570 and the top 360 - 50 = 310; from -70 to 130 the clip is
        // 200 wide.
        Assert.Equal(new Rect(640 - 70, 360 - 50, 200, 100), frame[mesh - 1].Rect);
        Assert.Equal(DrawKind.PopClip, frame[mesh + 1].Kind);

        // With no camera under the tag, the component logs the error and deactivates its own
        // object.
        _camera.SceneObject.Tag = "Untagged";
        var lonely = UiObject("lonely").AddComponent<UIParticleClip>();
        _s.Fx.Frame();
        Assert.False(lonely.SceneObject.ActiveSelf);
        Assert.Contains("uiCamera is null", _s.Fx.Errors);
    }

    [Theory]
    [InlineData(2, "white")]
    [InlineData(3, "blue")]
    [InlineData(4, "purple")]
    [InlineData(5, "orange")]
    [InlineData(9, "white")]
    public void Card_materials_follow_the_quality(int quality, string colour)
    {
        var obj = new SceneObject("card");
        var renderer = obj.AddComponent<SkinnedMeshRenderer>();
        var change = obj.AddComponent<DrawCardMaterialChange>();
        (change.matWhite, change.matWhitePbr, change.matBlue, change.matBluePbr) = (NewMaterial("white"), NewMaterial("whitePbr"), NewMaterial("blue"), NewMaterial("bluePbr"));
        (change.matPurple, change.matPurplePbr, change.matOrange, change.matOrangePbr) = (NewMaterial("purple"), NewMaterial("purplePbr"), NewMaterial("orange"), NewMaterial("orangePbr"));
        change.MaterialChange(quality);
        // The order is part of the rule: the plain material takes the first slot and its Pbr
        // partner the second.
        Assert.Equal([colour, colour + "Pbr"], renderer.SharedMaterials.Select(m => m!.Name));
    }

    [Fact]
    public void The_loading_panel_hears_progress_and_descriptions_while_enabled()
    {
        var obj = UiObject("UILoading");
        // The panel stays inactive while it is wired up, so the slider and label are in place when
        // it is enabled and starts listening.
        obj.SetActive(false);
        var barObj = UiObject("bar", obj.Transform);
        var bar = barObj.AddComponent<Slider>();
        bar.Foreground = barObj.AddComponent<SpriteWidget>();
        var loading = obj.AddComponent<UILoading>();
        loading.SliderValue = bar;
        loading.ValueDesc = UiObject("desc", obj.Transform).AddComponent<LabelWidget>();
        loading.ValueDesc.Text = "template text";
        obj.SetActive(true);
        _s.Fx.Frame();
        Assert.InRange(loading.BackgroundIndex, 1, 14);
        // The index is padded to two digits in the path, so 7 becomes 07.
        Assert.Equal("UI/Texture/Tex_Loading/texui_loading_07", UILoading.BackgroundPath(7));
        // Starting clears the template's text, so nothing stale shows before the first description
        // arrives.
        Assert.Equal("", loading.ValueDesc.Text);

        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Resource_Cache, [0.5f]);
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Resource_Cache_Desc, [3]);
        Assert.Equal((0.5f, "3"), (bar.Value, loading.ValueDesc.Text));
        obj.SetActive(false);
        // Disabling ends the subscription: the bar keeps its 0.5 although 0.9 is fired.
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Resource_Cache, [0.9f]);
        Assert.Equal(0.5f, bar.Value);
    }

    [Fact]
    public void Type_marks_back_boxes_card_entries_and_text_id_labels()
    {
        var marked = new SceneObject("m").AddComponent<UITypeSign>();
        marked.UiType = UIType.UICtrl;
        // Setting the same type twice must not add a second sign component; changing to another
        // type removes the one that is there.
        marked.UiType = UIType.UICtrl;
        var signs = new List<UICtrlSignSetting>();
        marked.SceneObject.GetComponents(signs);
        Assert.Single(signs);
        marked.UiType = UIType.Label;
        Assert.Null(marked.GetComponent<UICtrlSignSetting>());

        var boxObj = UiObject("box");
        boxObj.AddComponent<Panel>();
        var back = boxObj.AddComponent<BackBoxElement>();
        back.BgTex = UiObject("bg", boxObj.Transform).AddComponent<TextureWidget>();
        // The arguments are the panel depth, the background's alpha and whether the background is
        // shown. The alpha is applied even when the background is hidden.
        back.BackBoxInit(5, 0.6f, false);
        Assert.Equal((5, false, 0.6f), (boxObj.GetComponent<Panel>()!.Depth, back.BgTex.SceneObject.ActiveSelf, back.BgTex.Color.A));

        // The stubs log each request in one list. Only the excel stub also writes to the label,
        // which lets the test see the caption come back through TextDesc.
        _s.Run("""
            asked = {}
            GlobalManager = {
              SetLabelValueByExcel = function(label, id) asked[#asked + 1] = "excel " .. id; label.Text = "caption " .. id end,
              SetLabelValueByText = function(label, id) asked[#asked + 1] = "text " .. id end,
            }
            UIDrawCardCtrl = { DrawNewCardInfoShow = function(go, id) asked[#asked + 1] = "card " .. go.Name .. " " .. id end }
            """);
        UiObject("Card").AddComponent<DrawNewCardInfo>().cardId = 9;
        var filled = UiObject("filled");
        filled.AddComponent<LabelWidget>();
        // This component asks for its caption while it is being added, before any frame, so
        // TextDesc can be read on the next line.
        var prefab = filled.AddComponent<LabelPrefabShow>(); // TextId 0
        Assert.Equal("caption 0", prefab.TextDesc);
        UiObject("bare").AddComponent<LabelTextShow>(); // no label: no call, no log
        var shown = UiObject("shown");
        shown.AddComponent<LabelWidget>();
        shown.AddComponent<LabelTextShow>().TextId = 42;
        _s.Fx.Frame();
        // The excel request comes first because it was made on adding. The card and text requests
        // wait for the frame, which is why an id assigned after AddComponent still counts: 9 and
        // 42 arrive, not the defaults. The object without a label leaves no entry.
        Assert.Equal(new object?[] { "excel 0;card Card 9;text 42" }, _s.Run("return table.concat(asked, ';')"));
    }
}
