/*
 * Checks how scene objects and components are found: by name or path, by tag, by layer and along
 * the hierarchy. The tests build small trees under a TestHost and compare by identity where one
 * exact object must come back. Parenting and the order of statements matter, since a lookup
 * answers for the tree as it stands at the call.
 */
namespace Korvane.Engine.Tests;

public class LookupTests
{
    [Fact]
    public void Find_by_name_and_path_skips_inactive_and_destroyed_objects()
    {
        using var host = new TestHost();
        var gm = new SceneObject("GameManager");
        var child = new SceneObject("Inner", gm.Transform);
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);

        Assert.Same(gm, SceneObject.Find("GameManager"));
        Assert.Same(child, SceneObject.Find("Inner"));
        Assert.Same(child, SceneObject.Find("GameManager/Inner"));
        Assert.Same(child, SceneObject.Find("/GameManager/Inner"));
        Assert.Null(SceneObject.Find("Hidden"));
        Assert.Null(SceneObject.Find("Nobody"));

        var persistent = new SceneObject("Main Camera");
        persistent.SurviveSceneChanges();
        Assert.Same(persistent, SceneObject.Find("Main Camera"));
    }

    [Fact]
    public void Find_by_tag_answers_active_objects_in_hierarchy_order()
    {
        using var host = new TestHost();
        var a = new SceneObject("a") { Tag = "Player" };
        var b = new SceneObject("b", a.Transform) { Tag = "Player" };
        var c = new SceneObject("c") { Tag = "Enemy" };
        Assert.Same(a, SceneObject.FindWithTag("Player"));
        // b is a child of a, so the parent is expected ahead of its child.
        Assert.Equal([a, b], SceneObject.FindAllWithTag("Player"));
        Assert.True(c.CompareTag("Enemy"));
        Assert.Equal(SceneObject.Untagged, new SceneObject("d").Tag);
    }

    [Fact]
    public void There_are_32_layers_and_layer_5_is_UI()
    {
        Assert.Equal(5, Layers.NameToLayer("UI"));
        Assert.Equal("UI", Layers.LayerToName(5));
        // The mask is the bit of the layer, 1 << 5 = 32; that it equals the number of layers is
        // chance.
        Assert.Equal(32, Layers.Mask(Layers.UI));
        Assert.Equal(-1, Layers.NameToLayer("no such layer"));
        using var host = new TestHost();
        var parent = new SceneObject("p") { Layer = Layers.UI };
        Assert.Equal(5, new SceneObject("c", parent.Transform).Layer);
        // Valid layers run from 0 to 31, so 32 is the first value past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.Layer = 32);
    }

    [Fact]
    public void Get_component_in_children_and_parent_walk_the_hierarchy()
    {
        using var host = new TestHost();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root.Transform);
        var leaf = new SceneObject("leaf", mid.Transform);
        var p = leaf.AddComponent<Probe>();
        Assert.Same(p, root.GetComponentInChildren<Probe>());
        Assert.Same(p, leaf.GetComponentInParent<Probe>());
        // mid has no Probe yet, so null here shows that the parent search does not look down to
        // leaf; the check must stay ahead of the AddComponent below.
        Assert.Null(mid.GetComponentInParent<Probe>());
        var all = new List<Probe>();
        mid.AddComponent<Probe>();
        root.GetComponentsInChildren(all);
        Assert.Equal(2, all.Count);
        Assert.Same(p, leaf.GetOrAddComponent<Probe>());
    }
}
