/*
 * Checks the columns of UIBattleTipsBehaviour and the bubbles of UIBattleDialogTipsBehaviour with
 * small templates written here, and then the templates that the built-in resources ship. The
 * constructor sets curves that give each tip a life of 1 s and replaces the icon loader with one
 * that records requests in _loads. A test adds tips, moves the clock past their life to recycle
 * them, and adds again to see what a reused entry keeps or replaces. Icon loads finish when a test
 * calls the recorded Done, which lets it choose their order.
 */
using System.Numerics;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Hud;
using Korvane.Client.Tests.Frame;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Data;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Tests.Scene.Hud;

/// <summary>Battle tips (skill names, equipment icons, buff counts) and speech bubbles over a unit.</summary>
public sealed class TipsTests : IDisposable
{
    /// <summary>
    /// The static fields below are initialized before this body runs, so the templates are parsed
    /// first. The types are registered by the time a test makes objects from them.
    /// </summary>
    static TipsTests() => ComponentTypes.RegisterAssembly(typeof(GameEngine).Assembly);

    /// <summary>
    /// The depths 2 and 3 are the base to which the equipment column adds its step for each icon.
    /// </summary>
    private static readonly Template s_equip = Template.Parse("""
        { "name": "EquipEntry", "components": [ { "type": "GroupWidget" } ],
          "children": [
            { "name": "bg", "components": [ { "type": "SpriteWidget", "fields": { "depth": 2 } } ] },
            { "name": "skillIcon", "components": [ { "type": "TextureWidget", "fields": { "depth": 3 } } ] } ] }
        """);

    /// <summary>
    /// The children of numParent named 1 to 4 are the sprites that the entry fills from left to
    /// right with digits and identifier.
    /// </summary>
    private static readonly Template s_buff = Template.Parse("""
        { "name": "BuffEntry", "components": [ { "type": "GroupWidget" } ],
          "children": [
            { "name": "buffSprite", "components": [ { "type": "SpriteWidget" } ] },
            { "name": "numParent", "components": [ { "type": "GroupWidget" } ], "children": [
              { "name": "1", "components": [ { "type": "SpriteWidget" } ] }, { "name": "2", "components": [ { "type": "SpriteWidget" } ] },
              { "name": "3", "components": [ { "type": "SpriteWidget" } ] }, { "name": "4", "components": [ { "type": "SpriteWidget" } ] } ] } ] }
        """);

    /// <summary>
    /// The scale of 0.8 differs from both 1 and the tiny start scale of the tips, so a test can see
    /// that it comes from the template.
    /// </summary>
    private static readonly Template s_bubble = Template.Parse("""
        { "name": "Bubble", "scale": [0.8, 0.8, 0.8], "components": [ { "type": "SpriteWidget" } ],
          "children": [ { "name": "value", "components": [ { "type": "LabelWidget" } ] } ] }
        """);

    private readonly ScriptHost _s = new();
    private readonly UIBattleTipsBehaviour _tips;
    private readonly List<(string Path, Action<object?> Done)> _loads = new();

    public TipsTests()
    {
        _tips = new SceneObject("Tips").AddComponent<UIBattleTipsBehaviour>();
        (_tips.equipInfoPrefab, _tips.buffInfoPrefab) = (s_equip, s_buff);
        // Nothing is loaded here: the request is stored with its callback, and it stays pending
        // until a test calls Done.
        _tips.IconLoad = (path, done) => _loads.Add((path, done));
        // Each column lives a second: y rises 100 over it, alpha and scale stay 1.
        var rise = Curve(new Keyframe(0, 0, 100, 100), new Keyframe(1, 100, 100, 100));
        var one = Curve(new Keyframe(0, 1), new Keyframe(1, 1));
        (_tips.yOffsetCurve_Equip, _tips.alphaCurve_Equip, _tips.normalScaleCurve_Equip, _tips.maxHeight_Equip) = (rise, one, one, 1000);
        (_tips.yOffsetCurve_Buff, _tips.alphaCurve_Buff, _tips.normalScaleCurve_Buff, _tips.maxHeight_Buff) = (rise, one, one, 1000);
        // Columns stand at half of this, so 30.
        _tips.leftToRightSpacing = 60;
        _tips.Show();
    }

    public void Dispose() => _s.Dispose();

    private static AnimationCurveAsset Curve(params Keyframe[] keys) => new() { Curve = new AnimationCurve(keys) };

    private static Texture Picture(float shade) => Texture.Solid(2, 2, new Color(shade, shade, shade));

    // ------------------------------------------------------------ buff counts

    public static TheoryData<int, string[], float[]> BuffCounts => new()
    {
        { 7, ["r7", "x", "", ""], [1, 1, 0.001f, 0.001f] },
        { 42, ["r4", "r2", "x", ""], [1, 1, 1, 0.001f] },
        { 305, ["r3", "r0", "r5", "x"], [1, 1, 1, 1] },
        { 1234, ["r12", "r3", "r4", "x"], [1, 1, 1, 1] },     // the hundreds take the whole quotient
        { -25, ["r-5", "x", "", ""], [1, 1, 0.001f, 0.001f] }, // the signed remainder in the row of one digit
    };

    /// <summary>
    /// 42 splits into 4 and 2, then the identifier follows. 305 splits into 305 / 100 = 3, 0 and 5,
    /// and the identifier takes the fourth sprite. For 1234 the first step gives 12. -25 falls in
    /// the one-digit row, where the remainder by 10 is -5. Sprites that are not needed get an empty
    /// name and alpha 0.001.
    /// </summary>
    [Theory]
    [MemberData(nameof(BuffCounts))]
    public void A_buff_count_names_its_digit_sprites_then_the_identifier_and_fades_the_rest(int count, string[] names, float[] alphas)
    {
        _tips.AddBuffTipsInfo("buff_fire", count, "r", "x");
        var entry = Assert.Single(_tips.Buff.Active);
        Assert.Equal(names, entry.tipsNums.Select(s => s!.SpriteName));
        Assert.Equal(alphas, entry.tipsNums.Select(s => s!.Alpha));
        Assert.Equal((1f, "buff_fire"), (entry.tipsNumParent!.Alpha, entry.buffSprite!.SpriteName));
    }

    /// <summary>
    /// The 42 of the first use leaves r4, r2 and x on the sprites. A count of 0 hides their parent
    /// and does not touch them, so the old names remain under a parent that is faded out.
    /// </summary>
    [Fact]
    public void A_count_of_0_fades_the_whole_count_and_leaves_the_names_of_the_previous_use()
    {
        _tips.AddBuffTipsInfo("buff_fire", 42, "r", "x");
        var entry = _tips.Buff.Active[0];
        // 1.5 s is past the 1 s life, so the next frame moves the entry to the pool, from which
        // the second add takes it.
        _s.Fx.Clock.Advance(1.5);
        _s.Fx.Frame();   // past its life: recycled
        _tips.AddBuffTipsInfo("buff_ice", 0, "g", "y");
        Assert.Same(entry, Assert.Single(_tips.Buff.Active));
        Assert.Equal(UIBuffTipsInfoEntry.HiddenCountAlpha, entry.tipsNumParent!.Alpha);
        Assert.Equal(["r4", "r2", "x", ""], entry.tipsNums.Select(s => s!.SpriteName));
        Assert.Equal("buff_ice", entry.buffSprite!.SpriteName);
    }

    [Fact]
    public void A_buff_icon_takes_its_images_natural_size()
    {
        // The image is 30 by 26 within a texture of 64 by 64, so the expected size can come from
        // the sprite's rectangle alone.
        var atlas = new SpriteAtlas(Texture.Solid(64, 64, Color.White), new Dictionary<string, Rect> { ["buff_fire"] = new Rect(0, 0, 30, 26) });
        _tips.AddBuffTipsInfo("", 1, "r", "x");
        var sprite = _tips.Buff.Active[0].buffSprite!;
        sprite.Atlas = atlas;
        _tips.AddBuffTipsInfo("buff_fire", 1, "r", "x");
        var second = _tips.Buff.Active[1].buffSprite!;
        second.Atlas = atlas;
        // Both entries now have the atlas and no sprite name, so naming buff_fire on reuse is a
        // real change and finds its image.
        second.SpriteName = "";
        _s.Fx.Clock.Advance(2);
        _s.Fx.Frame();
        _tips.AddBuffTipsInfo("buff_fire", 3, "r", "x");   // reuses the last one recycled
        var reused = _tips.Buff.Active.Single().buffSprite!;
        Assert.Equal((30f, 26f), (reused.Width, reused.Height));
    }

    // ------------------------------------------------------------ equipment icons

    [Fact]
    public void Equipment_icons_added_in_one_frame_step_their_depths_by_5_and_show_their_texture_cut_to_a_circle()
    {
        for (int i = 0; i < 3; i++) _tips.AddEquipInfo("UI/Icons/equip_" + i);
        // The base depths 2 and 3 are raised by 5, 10 and 15 for the three icons, so the icon of
        // one entry lies below the background of the next.
        Assert.Equal([(7, 8), (12, 13), (17, 18)], _tips.Equip.Active.Select(e => (e.bgSprite!.Depth, e.EquipIcon!.Depth)));
        Assert.Equal(["UI/Icons/equip_0", "UI/Icons/equip_1", "UI/Icons/equip_2"], _loads.Select(l => l.Path));

        var picture = Picture(0.5f);
        // Finishing the second load alone shows that a callback reaches its own entry, whatever
        // the others still wait for.
        _loads[1].Done(picture);
        var icon = _tips.Equip.Active[1].EquipIcon!;
        var cut = icon.GetComponent<UICutCtrl>()!;
        Assert.Equal((picture, 1, 0.5f), (icon.MainTexture, cut._cutClipShape, cut._cutCutRadius));
    }

    // Whether the latest load arrives before the earlier one, and whether it brings a texture.
    public static TheoryData<bool, bool> LateLoads => new()
    {
        { true, true },
        { false, true },
        { false, false },   // the latest load fails: the icon of the use before stays
    };

    /// <summary>
    /// Load 0 gives the entry its old icon, load 1 belongs to a use that is already over, and load
    /// 2 belongs to the current use. Load 1 has to be ignored whether it comes before or after load
    /// 2; in the last row, where load 2 brings null, the old icon must still be there.
    /// </summary>
    [Theory]
    [MemberData(nameof(LateLoads))]
    public void A_reused_entry_shows_only_its_latest_load_and_a_failed_load_keeps_the_icon_it_had(bool latestFirst, bool latestLoads)
    {
        var old = Picture(0.1f);
        _tips.AddEquipInfo("UI/Icons/old");
        _loads[0].Done(old);
        var entry = _tips.Equip.Active.Single();
        // Moves the clock 2 s on, past the life of 1 s, and runs the frame that returns the entry
        // to the pool.
        void Recycle()
        {
            _s.Fx.Clock.Advance(2);
            _s.Fx.Frame();
        }
        Recycle();
        _tips.AddEquipInfo("UI/Icons/slow");   // its load is still on its way when the entry is recycled and reused
        Recycle();
        _tips.AddEquipInfo("UI/Icons/fast");
        // The order of the loads matters just because one and the same entry made all three
        // requests.
        Assert.Same(entry, _tips.Equip.Active.Single());
        var fast = Picture(0.9f);
        if (latestFirst) _loads[2].Done(fast);
        _loads[1].Done(Picture(0.5f));
        // Null stands for a load that failed. When the latest load came first, it has already been
        // delivered above.
        if (!latestFirst) _loads[2].Done(latestLoads ? fast : null);
        Assert.Same(latestLoads ? fast : old, entry.EquipIcon!.MainTexture);
    }

    [Theory]
    [InlineData("skill")]
    [InlineData("equipment")]
    [InlineData("buff")]
    [InlineData("bubble")]
    public void A_column_without_a_template_logs_and_shows_nothing(string column)
    {
        var bubbles = new SceneObject("Bubbles").AddComponent<UIBattleDialogTipsBehaviour>();
        // The constructor sets no skill template, and the new bubbles have none either, so with
        // these two cleared all four columns lack theirs.
        _tips.equipInfoPrefab = _tips.buffInfoPrefab = null;
        switch (column)
        {
            case "skill": _tips.AddSkillInfo("skill_bg1", "烈焰斩", 1); break;
            case "equipment": _tips.AddEquipInfo("UI/Icons/equip_ring"); break;
            case "buff": _tips.AddBuffTipsInfo("buff_attack", 3, "r", "x"); break;
            default: bubbles.AddDialogInfo("冲啊！"); break;
        }
        // Exactly one error must mention the template, so the missing template is reported once
        // for one add.
        Assert.Single(_s.Fx.Errors, e => e.Contains("template", StringComparison.Ordinal));
        Assert.Empty(_tips.Skill.Active.Concat<UIBaseEntry>(_tips.Equip.Active).Concat(_tips.Buff.Active).Concat(bubbles.Dialog.Active));
        // The equipment column has to stop before it asks for an icon, since there is no entry to
        // show it.
        Assert.Empty(_loads);
    }

    // ------------------------------------------------------------ columns

    [Fact]
    public void Each_tip_column_names_entries_by_its_own_counter_and_stacks_at_half_the_spacing()
    {
        _tips.AddEquipInfo("UI/Icons/a");
        _tips.AddBuffTipsInfo("b", 1, "r", "x");
        _tips.AddEquipInfo("UI/Icons/c");
        // The buff added between the two icons does not use up a number: equipment counts 0 and 1,
        // and buffs start at 0 themselves.
        Assert.Equal(["0", "1"], _tips.Equip.Active.Select(e => e.ItemObj!.Name));
        Assert.Equal(["0"], _tips.Buff.Active.Select(e => e.ItemObj!.Name));
        Assert.Equal(0.001f, _tips.Buff.Active[0].ItemObj!.Transform.LocalScale.X, 6);   // new tips start tiny
        _s.Fx.Frame();
        // A frame puts both columns at x = 60 / 2 = 30.
        Assert.All(_tips.Equip.Active.Concat<UIBaseEntry>(_tips.Buff.Active), e => Assert.Equal(30f, e.ItemObj!.Transform.LocalPosition.X, 3));
    }

    [Fact]
    public void Bubbles_start_at_their_templates_scale_and_stand_at_their_own_x_offset()
    {
        var bubbles = new SceneObject("Bubbles").AddComponent<UIBattleDialogTipsBehaviour>();
        bubbles.DialogInfoPrefab = s_bubble;
        bubbles.xOffsetCurve_Dialog = Curve(new Keyframe(0, 12));
        // Two keys at the same height keep the bubble at y = 0 for 2 s.
        bubbles.yOffsetCurve_Dialog = Curve(new Keyframe(0, 0), new Keyframe(2, 0));
        bubbles.maxHeight_Dialog = 1000;
        bubbles.Show();
        bubbles.AddDialogInfo("冲啊！");
        var entry = Assert.Single(bubbles.Dialog.Active);
        Assert.Equal(("冲啊！", 1), (entry.label!.Text, bubbles.DialogCounter));
        // A bubble starts at the 0.8 of its template, where a tip starts at 0.001.
        Assert.Equal(new Vector3(0.8f), entry.ItemObj!.Transform.LocalScale);
        _s.Fx.Frame();
        // x is the 12 from the curve, with no share of a column spacing added.
        Assert.Equal(new Vector3(12, 0, 0), entry.ItemObj.Transform.LocalPosition);
        Assert.Equal(ENTRYTYPE.DIALOGTIPS, entry.entryType);
    }
}

/// <summary>The tip and follower templates that the built-in resources ship.</summary>
public sealed class ShippedTipContentTests : IDisposable
{
    /// <summary>
    /// Logs are collected by this fixture, which lets the test end by requiring that loading and
    /// instantiating raised no error.
    /// </summary>
    private readonly FrameFixture _fx = new(builtinRoot: Config.RepoContent.Builtin);

    static ShippedTipContentTests() => ComponentTypes.RegisterAssembly(typeof(GameEngine).Assembly);

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void The_shipped_tip_templates_hold_their_named_parts()
    {
        Template Shipped(string name) => _fx.Engine.Resources.Load<Template>("Prefabs/Hud/" + name)!;
        var parent = new SceneObject("parent").Transform;
        // Entries are made here without a column: InitObj instantiates the template under the
        // parent and looks up the named parts, so a renamed child shows as a null field.
        var equip = new UIEquipInfoEntry();
        equip.InitObj(Shipped("EquipEntry"), parent);
        Assert.Equal(BuiltinShaders.UiClipShape, equip.EquipIcon!.Material!.Shader.Name);
        Assert.NotNull(equip.bgSprite);
        var buff = new UIBuffTipsInfoEntry();
        buff.InitObj(Shipped("BuffEntry"), parent);
        // The digit sprites, the icon and the count's parent have different widget types, so
        // Append names their common base to check them in one pass.
        Assert.All(buff.tipsNums.Append(buff.buffSprite).Append<Widget?>(buff.tipsNumParent), Assert.NotNull);
        var bubble = new UIBattleDialogEntry();
        bubble.InitObj(Shipped("DialogEntry"), parent);
        Assert.NotNull(bubble.label);
        // These three templates have no entry class in this test, so it checks that they load and
        // hold at least one widget.
        foreach (var name in new[] { "HeadBar", "SelectRing", "NamePanel" }) Assert.NotNull(Shipped(name).Instantiate(parent).GetComponentInChildren<Widget>());
        Assert.Empty(_fx.Errors);
    }
}
