/*
 * Exercises UIHudText on the engine of HudFixture, with flat curves so that entries stand still
 * unless a test changes something. The constructor fills in the prefabs, curves and sizes before
 * InitCamera and SetFollowPlayer; Show is left to the tests, since nothing moves without it.
 * Entries are added with AddLeft, AddRight and AddSkillInfo, and a frame then applies side, scale
 * and alpha to them. The skill tests look at the element effect an entry carries through change,
 * recycling and reuse, and the last test follows the object itself across the screen.
 */
using System.Numerics;
using Korvane.Client.Scene.Hud;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Tests.Scene.Hud;

/// <summary>The combat text: its two damage columns without buff names, the skill column with its element effects, following and the cameras.</summary>
public sealed class HudTextTests : IDisposable
{
    private readonly HudFixture _hud = new();
    /// <summary>
    /// Made on a child of the UI root's lowest tier, so its entries are drawn by the real UI
    /// camera.
    /// </summary>
    private readonly UIHudText _text;

    public HudTextTests()
    {
        _text = _hud.HudObject("hudText").AddComponent<UIHudText>();
        _text.damagePrefab = _hud.Prefab("Prefabs/Hud/DamageEntry");
        _text.skillInfoPrefab = _hud.Prefab("Prefabs/Hud/SkillEntry");
        // The flat curves end at 1 s, which is the life of an entry; the recycling test counts on
        // it.
        _text.yOffsetCurve = _text.yOffsetCurve_Skill = HudFixture.Flat(0f);
        _text.xOffsetCurve = _text.xOffsetCurve_Skill = HudFixture.Flat(0f);
        _text.alphaCurve = _text.alphaCurve_Skill = HudFixture.Flat(1f);
        _text.normalScaleCurve = _text.normalScaleCurve_Skill = HudFixture.Flat(1f);
        // Differs from the normal scale of 1, so that a test can tell which curve an entry used.
        _text.boomScaleCurve = HudFixture.Flat(1.5f);
        (_text.maxHeight, _text.maxHeight_Skill, _text.leftToRightSpacing) = (1000f, 1000f, 80f);
        // Sets element1Effect to element5Effect by name. GetField finds public fields, so renaming
        // one of them makes this line fail with a null reference and not at compile time.
        for (int i = 1; i <= 5; i++) typeof(UIHudText).GetField($"element{i}Effect")!.SetValue(_text, _hud.Prefab($"Prefabs/Hud/Element{i}"));
        _text.InitCamera();
        _text.SetFollowPlayer(_hud.Unit);
    }

    public void Dispose() => _hud.Dispose();

    [Fact]
    public void Nothing_moves_before_show_and_the_columns_stand_at_their_sides()
    {
        _text.AddLeft(-12, MoveType.NORMAL, 0f);
        _text.AddRight(-34, MoveType.BOOM, 0f);
        _text.AddSkillInfo("skill_bg2", "火球术", 1);
        _hud.Frame();
        Assert.False(_text.IsUpdating);
        Assert.Equal(new Vector3(0.001f), _text.Left.Active[0].ItemObj!.Transform.LocalScale); // made at the floor scale

        _text.Show();
        _hud.Frame();
        Assert.Equal(Vector3.One, _text.Transform.LocalScale);
        // Columns stand at half of leftToRightSpacing: 80 gives -40 on the left and 40 for both
        // the right and the skill column.
        Assert.Equal((-40f, 40f, 40f), (_text.Left.Active[0].ItemObj!.Transform.LocalPosition.X,
            _text.Right.Active[0].ItemObj!.Transform.LocalPosition.X, _text.Skill.Active[0].ItemObj!.Transform.LocalPosition.X));
        Assert.Equal(("h1h2", "", "jin3jin4", "baoji"), (_text.Left.Active[0].damageText!.Text, _text.Left.Active[0].baojiText!.Text,
            _text.Right.Active[0].damageText!.Text, _text.Right.Active[0].baojiText!.Text));
        Assert.Equal(1.5f, _text.Right.Active[0].ItemObj!.Transform.LocalScale.X);
        Assert.Equal(["0"], _text.Skill.Active.Select(e => e.ItemObj!.Name));
    }

    [Fact]
    public void A_skill_caption_keeps_its_effect_for_the_same_element_and_swaps_or_drops_it_for_another()
    {
        _text.Show();
        _text.AddSkillInfo("skill_bg1", "烈焰", 1);
        var entry = _text.Skill.Active[0];
        var effect = entry.curEffectObj!;
        Assert.Equal(("烈焰", "skill_bg1", 1), (entry.skillName!.Text, entry.skillNameBg!.SpriteName, entry.curElement));
        Assert.Same(entry.skillNameBg, effect.GetComponent<UIAdd3Ds>()!.basewidget);
        Assert.Same(entry.ItemObj!.Transform, effect.Transform.Parent);
        Assert.Equal(entry.ItemObj.Layer, effect.GetComponentInChildren<MaterialRenderer>()!.SceneObject.Layer);

        // The element is what decides: the same element 1 keeps the effect object, and a change to
        // 3 destroys it and makes another.
        entry.SetLabelValue("skill_bg1", "烈焰", 1, _text.element1Effect);
        Assert.Same(effect, entry.curEffectObj);
        entry.SetLabelValue("skill_bg3", "藤蔓", 3, _text.element3Effect);
        Assert.False(effect.IsAlive); // destroyed at once
        Assert.NotNull(entry.curEffectObj);
        var third = entry.curEffectObj!;
        entry.SetLabelValue("skill_bg1", "普攻", 9, null); // no element 9: no effect, the old one still goes
        Assert.False(third.IsAlive);
        Assert.Null(entry.curEffectObj);
        Assert.Equal(9, entry.curElement);
    }

    /// <summary>
    /// The effect is a renderer and not a widget, so its order has to be derived from the draw call
    /// of the background: the same sorting order and a render queue one higher.
    /// </summary>
    [Fact]
    public void The_element_effect_draws_in_front_of_the_caption_background_in_the_ui_order()
    {
        _text.Show();
        _text.AddSkillInfo("skill_bg2", "寒冰", 2);
        _hud.Frame();
        _hud.Frame();
        var entry = _text.Skill.Active[0];
        var call = entry.skillNameBg!.DrawCall!;
        var renderer = entry.curEffectObj!.GetComponentInChildren<MaterialRenderer>()!;
        Assert.Equal(call.RenderQueue + 1, renderer.GetSharedMaterial(0)!.RenderQueue);
        Assert.Equal(call.SortingOrder, renderer.SortingOrder);
    }

    [Fact]
    public void A_recycled_caption_hides_its_effect_and_shows_it_again_when_reused()
    {
        _text.Show();
        _text.AddSkillInfo("skill_bg4", "金刚", 4);
        var entry = _text.Skill.Active[0];
        // 1.05 s is just past the 1 s life, so this single frame recycles the entry into the pool.
        _hud.Frame(1.05);
        Assert.Same(entry, Assert.Single(_text.Skill.Pool));
        Assert.False(entry.curEffectObj!.ActiveSelf);
        // A recycled caption is kept and faded to 0.001, while its effect is switched off as an
        // object. Reuse has to undo both.
        Assert.Equal(0.001f, entry.skillItemWidget!.Alpha);
        _text.AddSkillInfo("skill_bg4", "金刚", 4);
        Assert.True(entry.curEffectObj!.ActiveSelf);
        Assert.Equal(1f, entry.skillItemWidget.Alpha);
    }

    [Fact]
    public void The_root_widgets_alpha_fades_the_whole_caption()
    {
        _text.alphaCurve_Skill = HudFixture.Flat(0.25f);
        _text.Show();
        _text.AddSkillInfo("skill_bg5", "幻影", 5);
        _hud.Frame();
        var entry = _text.Skill.Active[0];
        // The curve is applied to the entry's root widget alone; label and background inherit 0.25
        // through their final alpha.
        Assert.Equal(0.25f, entry.skillName!.FinalAlpha, 4);
        Assert.Equal(0.25f, entry.skillNameBg!.FinalAlpha, 4);
    }

    [Fact]
    public void The_cameras_come_from_the_main_camera_and_the_ui_root_and_the_object_hides_behind_the_camera()
    {
        _text.Show();
        _hud.Frame();
        Assert.Equal(Vector3.One, _text.Transform.LocalScale);
        var expected = HudView.WorldToUI(_hud.World, _hud.Ui, _hud.Life.Transform.Position);
        Assert.True(Vector3.Distance(expected, _text.Transform.Position) < 0.01f, $"{expected} against {_text.Transform.Position}");
        // Half a turn about y puts the unit behind the camera, where the following shrinks the
        // whole object to 0.
        _hud.World.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        _hud.Frame();
        Assert.Equal(Vector3.Zero, _text.Transform.LocalScale);
        _text.Hide();
        // The unit is in view again, so a component that still followed would return to scale 1.
        // Staying at 0 shows that Hide stopped it.
        _hud.World.Transform.LocalEulerAngles = Vector3.Zero;
        _hud.Frame();
        Assert.Equal(Vector3.Zero, _text.Transform.LocalScale); // hidden: not following
    }
}
