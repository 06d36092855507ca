/*
 * Checks RefsPool, a shared pool that gives out recycled objects oldest first and also offers a
 * plain work queue, and RefsList, which tracks the objects in use. The pool is reached through a
 * static property, so the tests clear it before relying on what it holds.
 */
using Common.Util.Pools;

namespace Client.Tests.common.Pools;

public class RefsPoolTests
{
    private sealed class Ref : IRefs
    {
        public int Value;
        public int Resets;
        public void Reset()
        {
            Value = 0;
            Resets++;
        }
    }

    [Fact]
    public void Allocate_resets_recycled_objects_oldest_first()
    {
        var pool = RefsPool<Ref>.Pool;
        pool.Clear();
        var a = pool.Allocate();
        var b = pool.Allocate();
        a.Value = 5;
        pool.Recycle(a);
        pool.Recycle(b);
        // Recycling does not touch the object; its old value remains until Allocate resets it.
        Assert.Equal(5, a.Value);
        Assert.Same(a, pool.Allocate());
        Assert.Equal(0, a.Value);
        // One reset came from the first Allocate, which also resets new objects, and one from the
        // reuse.
        Assert.Equal(2, a.Resets);
        Assert.Same(b, pool.Allocate());
        pool.Clear();
    }

    [Fact]
    public void Work_queue_is_first_in_first_out_and_empty_gives_none()
    {
        var pool = RefsPool<Ref>.Pool;
        pool.Clear();
        Assert.Null(pool.Dequeue());
        var a = new Ref();
        var b = new Ref();
        pool.Enqueue(a);
        pool.Enqueue(b);
        Assert.Same(a, pool.Dequeue());
        Assert.Same(b, pool.Dequeue());
        Assert.Null(pool.Dequeue());
    }

    [Fact]
    public void RefsList_tracks_objects_in_use()
    {
        var list = new RefsList<Ref>();
        var a = list.Allocate();
        var b = list.Allocate();
        Assert.Equal(2, list.Count);
        list.Release(a);
        Assert.Equal(1, list.Count);
        Assert.Same(b, list[0]);
        // Releasing an object no longer in use is ignored. If it were pooled twice, the two
        // Allocate calls below would both return it.
        list.Release(a);
        Assert.Same(a, list.Allocate());
        Assert.NotSame(a, list.Allocate());
        list.Clear();
        Assert.Equal(0, list.Count);
    }
}
