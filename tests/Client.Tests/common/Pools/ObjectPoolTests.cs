/*
 * Checks ObjectPool, which hands released objects out again in last-in, first-out order, and
 * ListPool, which does the same for lists. The optional callbacks run on Get and on Release, and
 * the counters tell created, active and waiting objects apart. Item counts the callbacks so that a
 * test can see how often each ran.
 */
using Common.Util.Pools;
using Engine;

namespace Client.Tests.common.Pools;

public class ObjectPoolTests
{
    private class Item { public int Gets; public int Releases; }

    private sealed class Special : Item { }

    [Fact]
    public void Get_reuses_the_most_recently_released_object()
    {
        var pool = new ObjectPool<Item>(i => i.Gets++, i => i.Releases++);
        var a = pool.Get();
        var b = pool.Get();
        Assert.NotSame(a, b);
        Assert.Equal(2, pool.countAll);
        Assert.Equal(2, pool.countActive);
        pool.Release(a);
        pool.Release(b);
        Assert.Equal(2, pool.countInactive);
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        // Both objects came from the pool, so the number created stays at 2.
        Assert.Equal(2, pool.countAll);
        Assert.Equal(2, a.Gets);
        Assert.Equal(1, a.Releases);
    }

    [Fact]
    public void Releasing_the_top_object_again_is_logged_and_ignored()
    {
        // A null callback is allowed and is skipped.
        var pool = new ObjectPool<Item>(null, i => i.Releases++);
        var a = pool.Get();
        pool.Release(a);
        using var cap = new LogCapture();
        pool.Release(a);
        Assert.Equal(new[] { "Internal error. Trying to destroy object that is already released to pool." }, cap.Messages(LogType.Error));
        Assert.Equal(1, pool.countInactive);
        // The second release is refused before the callback runs, so the count stays at 1.
        // Otherwise two later Get calls would hand the same object to two owners.
        Assert.Equal(1, a.Releases);
        Assert.Same(a, pool.Get());
        Assert.NotSame(a, pool.Get());
    }

    [Fact]
    public void Get_of_a_derived_type_and_Clear()
    {
        var pool = new ObjectPool<Item>();
        Assert.IsType<Special>(pool.Get<Special>());
        var plain = pool.Get();
        pool.Release(plain);
        // The type argument only matters when the pool is empty and a new object is made. Here a
        // plain Item is waiting, and it is returned although a Special was asked for.
        Assert.Same(plain, pool.Get<Special>());
        pool.Release(plain);
        pool.Clear();
        // Clear sets the count of created objects back to zero as well.
        Assert.Equal(0, pool.countAll);
        Assert.Equal(0, pool.countInactive);
    }

    [Fact]
    public void ListPool_hands_out_emptied_lists()
    {
        var list = ListPool<int>.Get();
        list.AddRange(new[] { 1, 2, 3 });
        ListPool<int>.Release(list);
        // The same list comes back, now empty, though the test never cleared it.
        var again = ListPool<int>.Get();
        Assert.Same(list, again);
        Assert.Empty(again);
        ListPool<int>.Release(again);
    }
}
