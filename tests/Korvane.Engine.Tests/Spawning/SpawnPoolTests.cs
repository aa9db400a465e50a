/*
 * Checks copying of scene objects and the pools built on it. Template makes an inactive object
 * with a child and a Marker; a TemplatePool holds the settings and idle instances for one such
 * template, a SpawnPool hands them out by template name, and the registry of the engine finds
 * pools by name. Preloading and culling take place as the host steps through frames, so those
 * tests advance time and count the Despawned list. The host is created with the test class and
 * disposed with it.
 */
using System.Numerics;
using Korvane.Engine.Spawning;

namespace Korvane.Engine.Tests.Spawning;

public sealed class SpawnPoolTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    public class Marker : Behaviour
    {
        public int Value;
        public SceneObject? Partner;
        public int Creates;
        protected override void OnCreate() => Creates++;
    }

    /// <summary>
    /// The marker is added while the object is active, so its OnCreate has run and Creates is 1
    /// before the template is switched off. The value 7 and the child's position differ from the
    /// defaults, so a copy that missed them would show.
    /// </summary>
    private static SceneObject Template(string name = "Spark")
    {
        var root = new SceneObject(name);
        var child = new SceneObject("Glow", root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var marker = root.AddComponent<Marker>();
        marker.Value = 7;
        marker.Partner = child;
        root.SetActive(false);
        return root;
    }

    [Fact]
    public void A_copy_carries_children_fields_and_inner_references_and_is_named_as_a_clone()
    {
        SceneObject original = Template();
        SceneObject copy = SceneObjectCopy.Instantiate(original);
        Assert.Equal("Spark(Clone)", copy.Name);
        Assert.False(copy.ActiveSelf);
        var marker = copy.GetComponent<Marker>()!;
        Assert.Equal(7, marker.Value);
        Assert.Equal(2, marker.Creates); // the carried count plus the copy's own creation callback
        // A reference to an object inside the template must point to its counterpart in the copy,
        // not back to the template's child.
        Assert.Same(copy.Transform.GetChild(0).SceneObject, marker.Partner);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.GetChild(0).LocalPosition);
    }

    [Fact]
    public void Pools_register_by_name_and_spawn_and_despawn_under_the_pool()
    {
        var registry = SpawnPoolRegistry.Of(_host.Engine);
        SpawnPool pool = registry.Create("fx");
        Assert.True(registry.TryGet("fx", out SpawnPool found));
        Assert.Same(pool, found);

        Transform template = Template().Transform;
        Assert.True(pool.AddTemplatePool(new TemplatePool(template) { PreloadAmount = 2 }));
        // A second pool for the same template is refused, and its settings are dropped: the idle
        // count stays at 2, not 9.
        Assert.False(pool.AddTemplatePool(new TemplatePool(template) { PreloadAmount = 9 }));
        TemplatePool tp = pool.GetTemplatePool("Spark")!;
        Assert.Equal(2, tp.Despawned.Count);

        Transform a = pool.Spawn("Spark")!;
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Same(pool.Transform, a.Parent);
        Assert.True(pool.IsSpawned(a));
        Assert.True(pool.Despawn(a));
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Same(pool.Transform, a.Parent);
        // Two instances are idle here, so this also fixes which one comes out: the one that was
        // given back last.
        Assert.Same(a, pool.Spawn("Spark")); // idle instances are reused
        // An unknown template name gives null and does not throw.
        Assert.Null(pool.Spawn("Nothing"));
    }

    [Fact]
    public void Preloading_can_wait_and_spread_over_frames()
    {
        SpawnPool pool = SpawnPoolRegistry.Of(_host.Engine).Create("spread");
        // Six instances over three frames make two a frame, starting once the delay of 1 s is
        // over.
        var tp = new TemplatePool(Template().Transform) { PreloadAmount = 6, PreloadTime = true, PreloadFrames = 3, PreloadDelay = 1 };
        pool.AddTemplatePool(tp);
        Assert.Empty(tp.Despawned);
        _host.Frames(3, 0.25);
        Assert.Empty(tp.Despawned); // still within the delay
        // Game time goes from 0.75 to 1.25 s, so this frame passes the delay and makes the first
        // two.
        _host.Frame(0.5);
        Assert.Equal(2, tp.Despawned.Count);
        _host.Frames(2);
        Assert.Equal(6, tp.Despawned.Count);
        Assert.True(tp.PreloadDone);
    }

    [Fact]
    public void At_the_cap_no_instance_is_made()
    {
        SpawnPool pool = SpawnPoolRegistry.Of(_host.Engine).Create("capped");
        // The preload asks for five but the limit is two, so the third spawn must get null while
        // two are out.
        pool.AddTemplatePool(new TemplatePool(Template().Transform) { PreloadAmount = 5, LimitInstances = true, LimitAmount = 2 });
        Assert.NotNull(pool.Spawn("Spark"));
        Assert.NotNull(pool.Spawn("Spark"));
        Assert.Null(pool.Spawn("Spark"));
    }

    [Fact]
    public void Idle_instances_above_the_count_are_culled_a_few_per_pass()
    {
        SpawnPool pool = SpawnPoolRegistry.Of(_host.Engine).Create("culled");
        var tp = new TemplatePool(Template().Transform) { PreloadAmount = 0, CullDespawned = true, CullAbove = 2, CullDelay = 1, CullMaxPerPass = 2 };
        pool.AddTemplatePool(tp);
        // ToList makes all seven spawns happen here; the lazy query alone would leave DespawnAll
        // with nothing to take back.
        var spawned = Enumerable.Range(0, 7).Select(_ => pool.Spawn("Spark")!).ToList();
        pool.DespawnAll();
        Assert.Equal(7, tp.Despawned.Count);
        _host.Frame(0.5);
        Assert.Equal(7, tp.Despawned.Count);
        // At 1.1 s the delay of 1 s is over, and one pass removes at most two: 7 becomes 5.
        _host.Frame(0.6);
        Assert.Equal(5, tp.Despawned.Count);
        // The next passes lead to 3 and then to 2, where the last takes only one because two are
        // kept.
        _host.Frames(3, 1.0);
        Assert.Equal(2, tp.Despawned.Count); // never below the count kept
        // Culled instances are destroyed, not just dropped from the list: 7 - 2 = 5 of the
        // transforms are no longer alive.
        Assert.Equal(5, spawned.Count(t => !t.SceneObject.IsAlive));
    }

    [Fact]
    public void Destroying_leaves_the_registry_at_once_and_surviving_pools_outlive_a_scene_change()
    {
        var registry = SpawnPoolRegistry.Of(_host.Engine);
        SpawnPool kept = registry.Create("kept", surviveSceneChanges: true);
        registry.Create("scene");
        SpawnPool gone = registry.Create("gone");
        Assert.True(registry.DestroyPool("gone"));
        Assert.False(registry.Contains("gone"));
        // No frame has passed since the call, so the pool must be marked as destroyed at once; a
        // second call under the name then returns false.
        Assert.True(gone.IsDestroyed);
        Assert.False(registry.DestroyPool("gone"));

        _host.Engine.LoadScene(new Data.SceneData { SceneName = "next" });
        // The frame lets the scene change take effect before the registry is read.
        _host.Frame();
        Assert.True(registry.Contains("kept"));
        Assert.False(registry.Contains("scene"));
        // DestroyAll also takes the pool that survives scene changes.
        registry.DestroyAll();
        _host.Frame();
        Assert.Equal(0, registry.Count);
        Assert.False(kept.IsAlive);
    }
}
