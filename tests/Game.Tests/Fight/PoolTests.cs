/*
 * Checks which copy an ObjectPool hands out, with a fresh host per test so that no pool state
 * carries over. Pool() builds the host and the component; a test then fills the pool through
 * CreatePool and reads poolDic to learn the expected order. A copy counts as free while it is
 * inactive in the hierarchy, so tests give copies back by switching them off, directly or through
 * a parent.
 */
using KiClash.Engine;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.Fight;

public class PoolTests
{
    private static (Engine.Hosting.EngineHost host, ObjectPool pool) Pool()
    {
        // Host must have run the callback by the time it returns, or the tuple would carry null.
        ObjectPool pool = null!;
        var host = FightTestKit.Host(w => pool = w.CreateObject("Pool").AddComponent<ObjectPool>());
        return (host, pool);
    }

    /// <summary>
    /// Both orders must end at 5: adding the requests would give 8, and obeying the last one would
    /// give 3 in the second case.
    /// </summary>
    [Theory]
    [InlineData(3, 5)]
    [InlineData(5, 3)]
    public void Two_requests_for_one_template_keep_the_larger_size(int first, int second)
    {
        var (_, pool) = Pool();
        var spark = new GameObject("Spark");
        pool.CreatePool(first, spark);
        pool.CreatePool(second, spark);
        Assert.Equal(5, pool.Count("Spark"));
        Assert.All(pool.poolDic["Spark"], o => Assert.False(o.ActiveInHierarchy));
    }

    [Fact]
    public void Free_objects_are_reused_earliest_first_and_the_pool_grows_by_one_when_all_are_busy()
    {
        var (_, pool) = Pool();
        pool.CreatePool(2, new GameObject("Spark"));
        var list = pool.poolDic["Spark"];
        var a = pool.OPInstantiate("Spark", 1, 2, 0)!;
        Assert.Same(list[0], a);
        Assert.True(a.ActiveInHierarchy);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), a.Transform.Position);
        var b = pool.OPInstantiate("Spark", 0, 0, 0)!;
        Assert.Same(list[1], b);

        // Both copies are busy here, so the list grows from 2 to 3. GetObject leaves the new copy
        // inactive, while OPInstantiate also places it and switches it on.
        var grown = pool.GetObject("Spark")!;
        Assert.Equal(3, list.Count);
        Assert.Same(list[2], grown);
        Assert.False(grown.ActiveInHierarchy);

        a.SetActive(false);          // an effect ends by switching itself off
        b.SetActive(false);
        // All three copies are free now, and the lowest index wins over the newest copy.
        Assert.Same(list[0], pool.OPInstantiate("Spark", 0, 0, 0));
    }

    [Fact]
    public void A_destroyed_pooled_object_is_never_handed_out_and_an_unknown_name_gives_nothing()
    {
        var (host, pool) = Pool();
        pool.CreatePool(2, new GameObject("Spark"));
        var first = pool.poolDic["Spark"][0];
        host.World.Destroy(first);
        // The step lets the world carry out the destruction before the pool is asked again; the
        // search must then pass index 0.
        host.Step();
        Assert.Same(pool.poolDic["Spark"][1], pool.GetObject("Spark"));
        Assert.Null(pool.GetObject("Nope"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Requests_get_the_first_free_copy_whatever_order_copies_are_freed_in(int seed)
    {
        // Copies go back (switched off by themselves, or with a parent) in random order; every request must
        // get what walking the list for the first inactive copy would give.
        var (host, pool) = Pool();
        pool.CreatePool(6, new GameObject("Spark"));
        var list = pool.poolDic["Spark"];
        var holder = host.World.CreateObject("Holder");
        var rnd = new Random(seed);
        for (int round = 0; round < 300; round++)
        {
            if (rnd.Next(3) > 0)
            {
                // Worked out before the request, because the request switches the copy on and
                // would change the answer.
                var expected = list.FirstOrDefault(o => !o.ActiveInHierarchy);
                var got = pool.OPInstantiate("Spark", 0, 0, 0)!;
                if (expected != null) Assert.Same(expected, got);
                else Assert.Same(list[^1], got);    // all were busy: the pool grew by one
                if (rnd.Next(4) == 0) got.Transform.SetParent(holder.Transform);
            }
            else
            {
                var busy = list.Where(o => o.ActiveInHierarchy).ToList();
                if (busy.Count > 0) busy[rnd.Next(busy.Count)].SetActive(false);
            }
            if (rnd.Next(10) == 0) holder.SetActive(!holder.ActiveSelf);   // frees (or takes back) every copy under it
        }
        // Proves that the growth branch above was reached at least once.
        Assert.True(list.Count > 6);
    }
}
