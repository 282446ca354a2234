using KiClash.Engine;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.Fight;

public class PoolTests
{
    private static (Engine.Hosting.EngineHost host, ObjectPool pool) Pool()
    {
        ObjectPool pool = null!;
        var host = FightTestKit.Host(w => pool = w.CreateObject("Pool").AddComponent<ObjectPool>());
        return (host, pool);
    }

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

        var grown = pool.GetObject("Spark")!;
        Assert.Equal(3, list.Count);
        Assert.Same(list[2], grown);
        Assert.False(grown.ActiveInHierarchy);

        a.SetActive(false);          // an effect ends by switching itself off
        b.SetActive(false);
        Assert.Same(list[0], pool.OPInstantiate("Spark", 0, 0, 0));
    }

    [Fact]
    public void A_destroyed_pooled_object_is_never_handed_out_and_an_unknown_name_gives_nothing()
    {
        var (host, pool) = Pool();
        pool.CreatePool(2, new GameObject("Spark"));
        var first = pool.poolDic["Spark"][0];
        host.World.Destroy(first);
        host.Step();
        Assert.Same(pool.poolDic["Spark"][1], pool.GetObject("Spark"));
        Assert.Null(pool.GetObject("Nope"));
    }
}
