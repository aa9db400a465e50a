/*
 * Checks what the script manager does to widgets and object trees when scripts hand it plain
 * numbers, texts and objects. Most tests build a few scene objects, call the manager through M and
 * read the components back at once, with no frame run in between. Two go through other doors: the
 * tower clip answers by a Lua callback, and the shake is started by a hand-fed time tick. Several
 * tests call the same service twice on one object, because the second result depends on the state
 * the first call left.
 */
using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Cameras;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Engine.UI;

namespace Korvane.Client.Tests.Frame;

/// <summary>The script manager's services for widget looks, depths, clips and scene-object trees.</summary>
public sealed class LuaWidgetServicesTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the tower clip test swaps in a host with another screen size; Dispose
    /// then ends the replacement.
    /// </summary>
    private ScriptHost _s = new(800, 600);

    public void Dispose() => _s.Dispose();

    private LuaManager M => _s.Lua;

    [Fact]
    public void Colours_arrive_as_bytes_and_an_unreadable_colour_text_gives_transparent_black()
    {
        var label = new SceneObject("l").AddComponent<LabelWidget>();
        var sprite = new SceneObject("s").AddComponent<SpriteWidget>();
        // Each byte is divided by 255, so 128 arrives as 0.50196 and not as 0.5.
        M.SetLabelColor(label, 255, 128, 0, 255);
        Assert.Equal(new Color(1, 128 / 255f, 0, 1), label.Color);
        Assert.Equal(0.50196f, label.Color.G, 5);
        M.SetLabelEffectColor(label, 0, 0, 255);
        // The first three bytes are the top colour and the last three the bottom one; 51 / 255
        // gives the bottom's blue of 0.2.
        M.SetLabelGradientColor(label, 255, 255, 255, 0, 0, 51);
        Assert.Equal((new Color(0, 0, 1), new Color(1, 1, 1), new Color(0, 0, 0.2f)), (label.EffectColor, label.GradientTop, label.GradientBottom));

        // The last two hex digits are the alpha: 80 is 128 of 255.
        M.SetSpriteColorStr(sprite, "#FF000080");
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), sprite.Color);
        M.SetSpriteColorStr(sprite, "not a colour");
        Assert.Equal(Color.Clear, sprite.Color);

        M.SetSpriteFillAmount(sprite, 0.3f);
        M.SetSpriteSize(sprite, 40, 20);
        M.SetUISpriteDepth(sprite, 5, false);
        // True adds to the present depth instead of setting it: 5 + 2 = 7.
        M.SetUISpriteDepth(sprite, 2, true);
        Assert.Equal((0.3f, 40f, 20f, 7), (sprite.FillAmount, sprite.Width, sprite.Height, sprite.Depth));
        M.SetSpriteFillAmount(null, 1); // missing widgets: nothing
    }

    [Fact]
    public void Children_depths_count_every_listed_transform_and_child_panels_rise_by_the_parents_depth()
    {
        var root = new SceneObject("root");
        root.AddComponent<SpriteWidget>().Depth = 100;
        var bare = new SceneObject("bare", root.Transform);
        var third = new SceneObject("third", bare.Transform).AddComponent<LabelWidget>();
        var hidden = new SceneObject("hidden", root.Transform);
        hidden.AddComponent<TextureWidget>().Depth = 50;
        hidden.SetActive(false);
        // Each depth is the base plus the object's place in the walk. The root is place 0 and gets
        // 10; bare has no widget but still uses up place 1, so third gets 10 + 2 = 12. The
        // inactive branch is passed over and keeps its 50.
        M.SetChildrenDepth(root, 10, false);
        Assert.Equal((10, 12, 50), (root.GetComponent<SpriteWidget>()!.Depth, third.Depth, hidden.GetComponent<TextureWidget>()!.Depth));
        // With true the number is added to each widget's own depth and the place no longer counts:
        // 10 + 3 = 13 and 12 + 3 = 15, where counting the place again would give 17.
        M.SetChildrenDepth(root, 3, true);
        Assert.Equal((13, 15), (root.GetComponent<SpriteWidget>()!.Depth, third.Depth));

        var parent = new SceneObject("parent").AddComponent<Panel>();
        parent.Depth = 100;
        var child = new SceneObject("child").AddComponent<Panel>();
        child.Depth = 2;
        var inner = new SceneObject("inner", child.Transform).AddComponent<Panel>();
        inner.Depth = 5;
        // The parent's 100 is added to the child's panel and to the panel nested in it alike: 2
        // becomes 102 and 5 becomes 105, so their order among themselves is kept.
        M.SetChildPanelDepth(parent.Transform, child.Transform);
        Assert.Equal((102, 105), (child.Depth, inner.Depth));
        // A parent without a panel has no depth to add, so the child stays at 102.
        M.SetChildPanelDepth(new SceneObject("none").Transform, child.Transform);
        Assert.Equal(102, child.Depth);
    }

    /// <summary>
    /// Both clips keep the screen's proportions. The wide screen's clip equals its pixel size; 1024
    /// by 768 gets a width of 1920 and so a height of 1920 * 768 / 1024 = 1440, and the taller clip
    /// reports one row more.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 2340f, 1080f, 4)]
    [InlineData(1024, 768, 1920f, 1440f, 5)]
    public void The_tower_clip_follows_the_screens_shape_and_reports_its_rows(int w, int h, float clipW, float clipH, int rows)
    {
        // The 800 by 600 host made with the field ends first, so that two engines do not overlap.
        _s.Dispose();
        _s = new ScriptHost(w, h);
        var panel = new SceneObject("tower").AddComponent<Panel>();
        // The callback stores the count in a Lua global, which outlives this chunk and is read by
        // the second Run. Lua hands the number back as a double, hence the cast in the check.
        _s.Run("local m, p = ...; m:SetTowerPanelClip(p, function(n) reported = n end)", _s.Lua, panel);
        Assert.Equal(clipW, panel.BaseClipRegion.Z, 1);
        Assert.Equal(clipH, panel.BaseClipRegion.W, 1);
        Assert.Equal((double)rows, _s.Run("return reported")[0]);
    }

    [Fact]
    public void Hiding_a_tree_leaves_it_hidden_to_the_same_call_with_true_and_tags_switch_their_objects()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        M.SetTransformEnabled(root, false);
        M.SetTransformEnabled(root, true);
        Assert.False(root.ActiveSelf); // inactive objects are not visited
        Assert.False(child.ActiveSelf);

        var tagged = new SceneObject("t") { Tag = "Fx" };
        M.SetTransformEnabledByTag("Fx", false);
        Assert.False(tagged.ActiveSelf);

        var layered = new SceneObject("layered");
        _ = new SceneObject("under", layered.Transform);
        // Set on the parent and checked on the child, to show that the layer is passed down.
        M.SetObjLayer(layered.Transform, 8);
        Assert.Equal(8, layered.Transform.Children[0].SceneObject.Layer);
    }

    [Fact]
    public void The_shelf_box_takes_its_size_from_the_shelf_site_and_the_swipe_switches()
    {
        var shelf = new SceneObject("shelf");
        // Adds a drag target of the given kind under the shelf. The targets share a centre but
        // differ in size, so the size the shelf ends up with tells which one it was copied from.
        SceneObject Target(DragTargetEnum kind, Vector3 size)
        {
            var o = new SceneObject(kind.ToString(), shelf.Transform);
            o.AddComponent<CricketItemDragTarget>().cricketDragType = kind;
            var box = o.AddComponent<BoxCollider>();
            (box.Center, box.Size) = (new Vector3(1, 2, 3), size);
            return o;
        }
        var food = Target(DragTargetEnum.CricketFoodSite, Vector3.One);
        Target(DragTargetEnum.CricketShelfSite, new Vector3(4, 5, 6));
        // The shelf gets a trigger box of its own with the shelf site's centre and size, and the
        // food site's collider is switched off.
        M.SetCricketShelfBoxState(shelf);
        var own = shelf.GetComponent<BoxCollider>()!;
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(4, 5, 6), true), (own.Center, own.Size, own.IsTrigger));
        Assert.False(food.GetComponent<BoxCollider>()!.Enabled);

        var bare = new SceneObject("bare");
        new SceneObject("t", bare.Transform).AddComponent<CricketItemDragTarget>().cricketDragType = DragTargetEnum.CricketJarSite;
        M.SetCricketShelfBoxState(bare);
        Assert.Equal(Vector3.Zero, bare.GetComponent<BoxCollider>()!.Size); // no shelf site: a zero-sized trigger
        // With no drag target below it at all, the object gets no box, unlike the bare one above.
        var empty = new SceneObject("empty");
        M.SetCricketShelfBoxState(empty);
        Assert.Null(empty.GetComponent<BoxCollider>());

        var player = new SceneObject("player");
        // The flag becomes the Enabled state of the added component, so a false still adds it and
        // a later call can switch it on.
        M.PlayerAddQuickSwipe(player, false, 0.3f);
        Assert.False(player.GetComponent<SwipeRotate>()!.Enabled);
        M.SetQuickSwipeValue(player, true);
        Assert.True(player.GetComponent<SwipeRotate>()!.Enabled);

        M.SetBoxTriggerValue(food, true);
        Assert.True(food.GetComponent<BoxCollider>()!.IsTrigger);
    }

    [Fact]
    public void Effect_modifiers_and_cuts_add_their_components_as_the_scripts_ask()
    {
        var effect = new SceneObject("fx");
        var widget = new SceneObject("w").AddComponent<SpriteWidget>();
        M.SetEffectModifier(effect, widget);
        M.SetEffectModifier(effect, widget);
        // A missing effect object is passed over, so the count below stays at 2.
        M.SetEffectModifier(null, widget);
        var added = new List<UIAdd3Ds>();
        effect.GetComponents(added);
        Assert.Equal(2, added.Count); // one more each call
        Assert.All(added, a => Assert.Same(widget, a.basewidget));

        var cut = new SceneObject("cut");
        cut.AddComponent<SpriteWidget>();
        M.OnCutSprite(cut, 1, 0.4f);
        // The later call overwrites the shape on the component that is read back: 2, not 1.
        M.OnCutSprite(cut, 2, 0.4f);
        Assert.Equal((2, true), (cut.GetComponent<UICutCtrl>()!._cutClipShape, cut.GetComponent<UICutCtrl>()!._isSet));

        var anchored = new SceneObject("a").AddComponent<SpriteWidget>();
        // The two numbers reach the bottom anchor in the order given, together with the target's
        // transform.
        M.SetTransformUIAnchor(anchored.Transform, widget.Transform, 1, 4);
        Assert.Equal(new WidgetAnchor(widget.Transform, 1, 4), anchored.BottomAnchor);
    }

    [Fact]
    public void A_shake_adds_its_component_once_starts_after_its_delay_and_stops_when_asked()
    {
        var obj = new SceneObject("shaken");
        M.SetObjShakeStop(obj); // no shake yet: nothing
        Assert.Null(obj.GetComponent<CameraShakeCtrl>());
        M.SetObjShake(obj, 1.5f, 4, 2, 20, 0.3f);
        M.SetObjShake(obj, 1.5f, 4, 2, 20, 0.3f);
        var shakes = new List<CameraShakeCtrl>();
        obj.GetComponents(shakes);
        var shake = Assert.Single(shakes);
        Assert.Equal((1.5f, 4f, 2f, 20f, 0.3f), (shake.ShakeTime, shake.ShakeLevelX, shake.ShakeLevelY, shake.ShakeFps, shake.ShakeDelay));
        // The tick is fed by hand: 0.4 s is past the 0.3 s delay, so the shake is on without a
        // frame being run.
        TimeTick.Instance.TickTick(0.4f);
        Assert.True(shake.isshakeCamera);
        M.SetObjShakeStop(obj);
        Assert.False(shake.isshakeCamera);
    }
}
