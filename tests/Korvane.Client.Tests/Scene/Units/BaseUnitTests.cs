/*
 * Checks what a unit component does to the scene object it is added to: the names it derives from
 * the object's name, the tag and layer it sets, and the components it picks up. Tests build plain
 * scene objects, add the component and mostly assert at once, because the set-up is done by the
 * time AddComponent returns. Hierarchy and sibling components are therefore put in place first.
 * Only the trigger test steps frames, and it does so through a script host whose Lua functions
 * record the calls.
 */
using Korvane.Client.Scene.Units;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Physics;

namespace Korvane.Client.Tests.Scene.Units;

public sealed class BaseUnitTests : IDisposable
{
    private readonly FrameFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData("Hero01Prefab(Clone)", "Hero01Prefab", "Hero01_", "Hero01")]
    [InlineData("Npc(Clone)", "Npc", "Npc_", "Npc")]
    [InlineData("PrefabPrefab", "PrefabPrefab", "_", "")]
    [InlineData("A(Clone)(Clone)", "A", "A_", "A")]
    public void Names_come_from_the_object_name(string objectName, string name, string prefix, string art)
    {
        // The name loses each "(Clone)" but keeps "Prefab"; the art name loses "Prefab" as well,
        // and the prefix is the art name plus "_". "PrefabPrefab" shows that every occurrence
        // goes, leaving an empty art name and a bare "_".
        var unit = new SceneObject(objectName).AddComponent<BaseDecoration>();
        Assert.Equal((name, prefix, art, ""), (unit.GetName(), unit.GetAnimationPrefix(), unit.GetArtModelName(), unit.GetUnitOid()));
    }

    [Fact]
    public void Set_name_keeps_prefix_and_art_name_until_initialise_derives_them_again()
    {
        var obj = new SceneObject("Npc(Clone)");
        obj.AddComponent<Animator>();
        var unit = obj.AddComponent<BaseCricket>();
        Assert.Same(obj.GetComponent<Animator>(), unit.animator);
        // SetName replaces the name alone, so the prefix and art name still read "Npc" afterwards.
        // Code that wants all three to agree has to rename the object and call Init, as the lines
        // below do.
        unit.SetName("Other");
        unit.SetUnitOid("42");
        Assert.Equal(("Other", "Npc_", "Npc", "42"), (unit.GetName(), unit.GetAnimationPrefix(), unit.GetArtModelName(), unit.GetUnitOid()));
        obj.Name = "Boss(Clone)";
        unit.Init();
        Assert.Equal(("Boss", "Boss_", "Boss"), (unit.GetName(), unit.GetAnimationPrefix(), unit.GetArtModelName()));
        // An object without an Animator leaves the field null, so users of it must allow for that.
        Assert.Null(new SceneObject("bare").AddComponent<BaseBuild>().animator);
    }

    /// <summary>
    /// Rows hold delegates because AddComponent takes the kind as a type argument, which a data row
    /// cannot supply as a plain value.
    /// </summary>
    public static TheoryData<Func<SceneObject, BaseUnit>, string, int> Kinds => new()
    {
        { o => o.AddComponent<BaseAvatar>(), "Player", 8 },
        { o => o.AddComponent<BaseBoat>(), "Boat", 9 },
        { o => o.AddComponent<BaseElement>(), "Element", 9 },
        { o => o.AddComponent<BaseBuild>(), "Build", 14 },
        { o => o.AddComponent<BaseCricket>(), "Cricket", 15 },
        { o => o.AddComponent<BaseDecoration>(), "Decoration", 16 },
        { o => o.AddComponent<BasePaperman>(), "Paperman", 18 },
        { o => o.AddComponent<BaseBreakPoint>(), "BreakPoint", 25 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_sets_its_tag_and_puts_the_object_and_its_descendants_on_its_layer(Func<SceneObject, BaseUnit> add, string tag, int layer)
    {
        var obj = new SceneObject("unit");
        // Built two levels deep before the unit is added, since the layer is handed down at that
        // moment; a child alone would not show that the walk goes further.
        var grandchild = new SceneObject("b", new SceneObject("a", obj.Transform).Transform);
        add(obj);
        Assert.Equal(tag, obj.Tag);
        Assert.Equal(layer, obj.Layer);
        Assert.Equal(layer, grandchild.Layer);
        // The layer is inherited but the tag is not.
        Assert.Equal(SceneObject.Untagged, grandchild.Tag);
    }

    [Fact]
    public void A_player_model_takes_its_name_from_the_parent_and_sets_no_tag_or_layer()
    {
        var parent = new SceneObject("PlayerSlot(Clone)");
        var model = AvatarModels.Model("Hero02Prefab", ("High", "body", true), ("High", "face", false));
        // The parent has to be set before BasePlayer is added, because the name is read from it
        // then.
        model.Transform.SetParent(parent.Transform);
        var player = model.AddComponent<BasePlayer>();
        // Two sources are mixed here: the name is the parent's without "(Clone)", while the prefix
        // and art name still come from the model's own "Hero02Prefab".
        Assert.Equal(("PlayerSlot", "Hero02_", "Hero02"), (player.GetName(), player.GetAnimationPrefix(), player.GetArtModelName()));
        Assert.Equal(SceneObject.Untagged, model.Tag);
        Assert.Equal(0, model.Layer);
        Assert.Equal(["body"], player.skinMeshRenderList!.Select(r => r.Name));   // active renderers only
        Assert.Same(player.lightShadowCtrl, model.GetComponent<Korvane.Client.Scene.Effects.LightShadowCtrl>());
        Assert.Single(player.lightShadowCtrl!.shareMaterialsList);
        // With no parent the name falls back to the object's own.
        Assert.Equal("Hero03Prefab", new SceneObject("Hero03Prefab").AddComponent<BasePlayer>().GetName());
    }

    [Fact]
    public void Spring_bones_are_taken_from_the_first_child_only()
    {
        var model = new SceneObject("model");
        var first = new SceneObject("Bip", model.Transform);
        var deeper = new SceneObject("Hair", first.Transform);
        var second = new SceneObject("Other", model.Transform);
        // Two bones on one object, to show that all of them are taken and in the order they were
        // added.
        var a = first.AddComponent<SpringBone>();
        var b = first.AddComponent<SpringBone>();
        var notTaken = deeper.AddComponent<SpringBone>();
        var alsoNot = second.AddComponent<SpringBone>();
        var ctrl = model.AddComponent<SpringBoneCtrl>();
        ctrl.EnableSpringBone(false);
        Assert.True(ctrl.isInit);
        Assert.Equal([a, b], ctrl.springBones);
        // The Enabled flags show how far the switch reached: both bones on the first child are
        // off, while the bone below it and the one on its sibling are untouched.
        Assert.False(a.Enabled || b.Enabled);
        Assert.True(notTaken.Enabled && alsoNot.Enabled);
    }

    [Fact]
    public void A_trigger_reports_each_entering_and_leaving_collider_with_its_own_name()
    {
        using var host = new ScriptHost();
        host.Run("""
            calls = {}
            GlobalManager = GlobalManager or {}
            function GlobalManager.OnTriggerEnter(name) calls[#calls + 1] = "enter " .. name end
            function GlobalManager.OnTriggerExit(name) calls[#calls + 1] = "exit " .. name end
            """);
        var trigger = new SceneObject("Gate");
        trigger.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(2, 2, 2);
        var t = trigger.AddComponent<BaseTrigger>();
        // Adding BaseTrigger turns the existing box into a trigger.
        Assert.True(trigger.GetComponent<BoxCollider>()!.IsTrigger);
        var one = new SceneObject("one");
        one.AddComponent<SphereCollider>();
        var two = new SceneObject("two");
        two.AddComponent<SphereCollider>();
        // Both spheres start well clear of the box, which reaches 1 from its centre, so the later
        // move to zero counts as entering.
        one.Transform.Position = two.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        host.Fx.Frame(3);
        one.Transform.Position = two.Transform.Position = System.Numerics.Vector3.Zero;
        host.Fx.Frame(3);
        one.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        host.Fx.Frame(3);
        // The name passed is the trigger's, not that of the collider. Both spheres enter, but only
        // one moves out again, hence two enters and a single exit.
        Assert.Equal(["enter Gate", "enter Gate", "exit Gate"], ((Korvane.Lua.LuaTable)host.Run("return calls")[0]!).ToArray().Select(v => (string)v!));
    }

    [Fact]
    public void A_map_element_shows_its_fog_object()
    {
        var fog = new SceneObject("fog");
        fog.SetActive(false);
        var element = new SceneObject("element").AddComponent<Korvane.MapElement>();
        // The first call comes while no fog object is set and must pass without throwing.
        element.FogForDrawShow();
        element.fogForDraw = fog;
        element.FogForDrawShow();
        Assert.True(fog.ActiveSelf);
    }
}
