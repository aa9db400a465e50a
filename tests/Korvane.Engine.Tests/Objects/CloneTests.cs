/*
 * Covers the two ways to make copies: instantiating a parsed Template, and instantiating a live
 * SceneObject with its children and components. Both must have the final name in place before
 * OnCreate runs, which the Named behaviour records. For live copies the tests also separate what
 * is duplicated, what is redirected to the copied objects and what stays shared.
 */
using System.Numerics;
using Korvane.Engine.Data;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.Tests.Objects;

public class CloneTests
{
    public sealed class Named : Behaviour
    {
        public string SeenName = "";
        public Transform? Target;
        public List<SceneObject> Points = new();
        /// <summary>
        /// Records the name as it stands during creation, so a suffix added only afterwards would
        /// show up as a wrong SeenName.
        /// </summary>
        protected override void OnCreate() => SeenName = SceneObject.Name;
    }

    [Fact]
    public void Instances_of_templates_carry_clone_in_their_name_from_their_creation_on()
    {
        // Registers the behaviour so that the template's "type": "Named" entry can be matched to
        // this class.
        ComponentTypes.Register<Named>();
        using var host = new TestHost();
        var template = Template.Parse("""{ "name": "Hero01Prefab", "components": [ { "type": "Named" } ], "children": [ { "name": "Bip" } ] }""");
        var a = template.Instantiate();
        var b = template.Instantiate();
        Assert.Equal("Hero01Prefab(Clone)", a.Name);
        Assert.Equal("Hero01Prefab(Clone)", a.GetComponent<Named>()!.SeenName);
        Assert.Equal("Bip", a.Transform.GetChild(0).SceneObject.Name);
        Assert.NotEqual(a.InstanceId, b.InstanceId);
        // Children added through UiKit keep the plain template name, unlike the result of
        // Instantiate; only the root of an instance gets the suffix.
        Assert.Equal("Hero01Prefab", Korvane.Engine.UI.UiKit.AddChild(new SceneObject("parent"), template).Name);
    }

    [Fact]
    public void A_live_copy_keeps_values_and_points_inside_references_at_the_copies()
    {
        using var host = new TestHost();
        var outside = new SceneObject("outside");
        var model = new SceneObject("Npc") { Tag = "Player", Layer = 8 };
        var head = new SceneObject("Head", model.Transform);
        head.Transform.LocalPosition = new Vector3(0, 2, 0);
        var named = model.AddComponent<Named>();
        named.Target = head.Transform;
        // One entry lies inside the copied tree and one outside, so the copy's list must hold the
        // new head but the same outside object.
        named.Points = [head, outside];
        var box = head.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 2, 3);
        box.IsTrigger = true;
        var shader = ShaderLibrary.For(host.Engine).Find(BuiltinShaders.Character)!;
        var mat = new Material(shader);
        head.AddComponent<MeshRenderer>().SharedMaterials = [mat];
        head.SetActive(false);

        var copy = SceneObject.Instantiate(model);
        Assert.Equal(("Npc(Clone)", "Player", 8), (copy.Name, copy.Tag, copy.Layer));
        // The source recorded "Npc" in this public field. The copy's own OnCreate must have the
        // last word, so copied values may not be written over it afterwards.
        Assert.Equal("Npc(Clone)", copy.GetComponent<Named>()!.SeenName);
        var copyHead = copy.Transform.Find("Head")!;
        Assert.NotSame(head.Transform, copyHead);
        Assert.False(copyHead.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(0, 2, 0), copyHead.LocalPosition);
        var copied = copy.GetComponent<Named>()!;
        Assert.Same(copyHead, copied.Target);
        Assert.Equal([copyHead.SceneObject, outside], copied.Points);
        // The list itself must be a new one; with a shared list, adding a point to the copy would
        // change the source as well.
        Assert.NotSame(named.Points, copied.Points);
        var copyBox = copyHead.SceneObject.GetComponent<BoxCollider>()!;
        Assert.Equal((new Vector3(1, 2, 3), true), (copyBox.Size, copyBox.IsTrigger));
        Assert.Same(mat, copyHead.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial);   // assets are shared
        Assert.Equal("Character", mat.Name);                                                 // the source got no copy of its own
    }
}
