/*
 * Exercises three kinds of pool: named pools of scene objects and typed plain pools, both reached
 * through ObjectPoolManager, and the static PoolManager that parks widgets under
 * PanelRoot.PoolTrans. The manager is built per test on its own scene object, while the parking
 * pool is shared by the process and has to be emptied in Dispose. Parking tests set PoolTrans to
 * an inactive parent before they add anything. Most checks read both the answer and the log, since
 * misuse is reported there instead of thrown.
 */
using System.Numerics;
using Korvane.Client.Assets.FramePools;
using Korvane.Client.Frame;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using PoolManager = Korvane.Client.Assets.PoolManager;

namespace Korvane.Client.Tests.Assets.FramePools;

/// <summary>The frame's pools and the widgets' parking pool.</summary>
public sealed class FramePoolTests : IDisposable
{
    private readonly FrameFixture _fx = new();
    private readonly ObjectPoolManager _mgr = new SceneObject("pools").AddComponent<ObjectPoolManager>();

    public void Dispose()
    {
        // The pool and its parent are static and would leak into the next test; clearing destroys
        // parked objects, so it runs before the fixture goes.
        PoolManager.ClearPool();
        PanelRoot.PoolTrans = null;
        _fx.Dispose();
    }

    private bool Logged(string text)
    {
        lock (_fx.Log) return _fx.Log.Any(e => e.Message.Contains(text, StringComparison.Ordinal));
    }

    [Fact]
    public void A_named_pool_answers_its_instances_and_never_grows()
    {
        // The 10 gives no room to grow: three objects come out, and the fourth Get answers null
        // with two log lines.
        var pool = _mgr.CreatePool("shots", 3, 10, new SceneObject("shot"));
        Assert.Same(_mgr.PoolRootObject, _mgr.PoolRootObject);
        Assert.Same(_mgr.Transform, _mgr.PoolRootObject.Parent);
        var got = Enumerable.Range(0, 3).Select(_ => _mgr.Get("shots")).ToList();
        Assert.All(got, g => Assert.True(g!.ActiveSelf));
        Assert.Null(_mgr.Get("shots"));
        Assert.True(Logged("No object available & cannot grow pool: shots"));
        Assert.True(Logged("No object available in pool. Consider setting fixedSize to false.: shots"));

        Assert.Null(_mgr.Get("nothing"));
        Assert.True(Logged("Invalid pool name specified: nothing"));
        _mgr.CreatePool("other", 0, 1, new SceneObject("o"));
        // The name does not match the pool it is called on, so the object lands in neither:
        // "shots" still has 0 available and "other", created with 0, stays empty.
        pool.ReturnObjectToPool("other", got[0]!);
        Assert.True(Logged("Trying to add object to incorrect pool shots "));
        Assert.Equal(0, pool.AvailableCount);
        Assert.Null(_mgr.Get("other"));
        _mgr.Release("shots", got[1]!);
        Assert.False(got[1]!.ActiveSelf);
        Assert.Same(got[1], _mgr.Get("shots"));
        _mgr.Release("nothing", got[2]!);
        Assert.True(Logged("No pool available with name: nothing"));
    }

    [Fact]
    public void Plain_pools_answer_none_when_empty_and_stack_a_double_release_after_its_error()
    {
        int gets = 0, releases = 0;
        ObjectPool<List<int>> pool = _mgr.CreatePool<List<int>>(_ => gets++, _ => releases++);
        Assert.Same(pool, _mgr.GetPool<List<int>>());
        Assert.Null(_mgr.GetPool<string>());
        Assert.Null(_mgr.Get<List<int>>());
        Assert.Equal(0, gets); // empty: no element, no callback
        var item = new List<int>();
        _mgr.Release(item);
        // The second release logs an error but still runs the callback and stacks the item again,
        // hence 2 releases and 2 inactive entries for one object.
        _mgr.Release(item);
        Assert.True(Logged("Internal error. Trying to destroy object that is already released to pool."));
        Assert.Equal((2, 2), (releases, pool.countInactive));
        // The item was made outside the pool, so the total is set by hand; active is total minus
        // inactive, 5 - 2 = 3.
        pool.countAll = 5;
        Assert.Equal(3, pool.countActive);
        Assert.Same(item, _mgr.Get<List<int>>());
        Assert.Equal(1, gets);
    }

    [Fact]
    public void The_parking_pool_hides_objects_and_answers_only_usable_ones()
    {
        var ui = new SceneObject("UIRoot");
        var parent = new SceneObject("poolParent", ui.Transform);
        parent.SetActive(false);
        PanelRoot.PoolTrans = parent.Transform;

        PoolManager.AddGameObjectToPool("faces", null);
        Assert.Equal(0, PoolManager.GetValueCountByPoolKey("faces"));
        Assert.Null(PoolManager.GetGameObjectByPool("faces"));

        // All four are parked in this order, then three are spoiled in different ways: moved
        // leaves the parking parent, active is switched on and dead is destroyed. Only good, the
        // last one, can still be answered.
        SceneObject moved = new("moved"), active = new("active"), dead = new("dead"), good = new("good");
        foreach (var o in new[] { moved, active, dead, good }) PoolManager.AddGameObjectToPool("faces", o);
        Assert.Equal(Vector3.Zero, good.Transform.LocalScale);
        Assert.False(good.ActiveSelf);
        moved.Transform.SetParent(null);
        active.SetActive(true);
        SceneObject.DestroyNow(dead);

        Assert.Same(good, PoolManager.GetGameObjectByPool("faces"));
        Assert.Equal(3, PoolManager.GetValueCountByPoolKey("faces")); // skipped entries stay
        // Three entries are still counted, yet none is usable, so a count above zero does not
        // promise an object.
        Assert.Null(PoolManager.GetGameObjectByPool("faces"));

        PoolManager.AddGameObjectToPool("one", good);
        Assert.Same(good, PoolManager.GetGameObjectByPool("one"));
        Assert.Equal(0, PoolManager.GetValueCountByPoolKey("one")); // the key went with its last entry

        var parked = new SceneObject("parked");
        PoolManager.AddGameObjectToPool("gone", parked);
        PoolManager.RemoveGameObjectsByPoolKey("gone");
        Assert.False(parked.IsAlive); // at once
        PoolManager.ClearPool();
        // It had left the parking parent, but its entry was still listed, and clearing destroys by
        // entry.
        Assert.False(moved.IsAlive);
        Assert.Equal(0, PoolManager.GetValueCountByPoolKey("faces"));
    }

    [Fact]
    public void The_parking_pool_answers_in_parking_order_while_taking_and_parking_interleave()
    {
        var parent = new SceneObject("poolParent");
        parent.SetActive(false);
        PanelRoot.PoolTrans = parent.Transform;
        var faces = Enumerable.Range(0, 20).Select(i => new SceneObject("f" + i)).ToArray();
        foreach (var f in faces) PoolManager.AddGameObjectToPool("faces", f);

        // take and park back in rounds, so the list's front moves past its storage many times over
        var expected = new Queue<SceneObject>(faces);
        // Rounds 0, 10, 20 up to 90 keep the object out and the other 90 park it again at the end,
        // so 20 - 10 = 10 entries remain. The queue mirrors what the pool should hold after each
        // round.
        for (int round = 0; round < 100; round++)
        {
            var got = PoolManager.GetGameObjectByPool("faces");
            Assert.Same(expected.Dequeue(), got);
            if (round % 10 != 0) { PoolManager.AddGameObjectToPool("faces", got); expected.Enqueue(got!); }
            else got!.Transform.SetParent(null);
        }
        Assert.Equal(expected.Count, PoolManager.GetValueCountByPoolKey("faces"));
        Assert.Equal(expected, PoolManager.poolDic["faces"]);

        // an entry skipped in front stays in front of the later ones
        var skipped = expected.Peek();
        // Being active makes the front entry unusable, so the second one is answered and the count
        // drops from 10 to 9.
        skipped.SetActive(true);
        var taken = PoolManager.GetGameObjectByPool("faces");
        Assert.Same(expected.ElementAt(1), taken);
        Assert.Same(skipped, PoolManager.poolDic["faces"][0]);
        Assert.Equal(expected.Count - 1, PoolManager.GetValueCountByPoolKey("faces"));
    }
}
