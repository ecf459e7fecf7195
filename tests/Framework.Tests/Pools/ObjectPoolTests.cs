/*
 * Checks a generic pool that keeps free and in-use items in separate lists, hands items out in
 * order and can be resized while items are out.
 */
using PondraEngine;

namespace Tilezoo.Framework.Tests.Pools;

public sealed class ObjectPoolTests
{
    private sealed class Item
    {
        public int _id;
    }

    [Fact]
    public void Items_cycle_through_free_and_in_use_lists_in_order()
    {
        int next = 0;
        var freed = new List<int>();
        // Ids 0, 1, 2 reveal the order. The last callback runs when an item is dropped for good,
        // not when it is returned: the frees below add nothing to the list, and shrinking from 3
        // to 1 adds two.
        var pool = new ObjectPool<Item>(3, () => new Item { _id = next++ }, i => freed.Add(i!._id));
        var a = pool.Allocate()!;
        var b = pool.Allocate()!;
        Assert.Equal((0, 1), (a._id, b._id));
        Assert.Equal(2, pool.ActiveCount);
        pool.FreeOldest(1);
        Assert.Equal(new[] { 1 }, pool.ActiveObjects.Select(i => i!._id));
        pool.Free(new Item());
        Assert.Equal(1, pool.ActiveCount);

        // Walking the in-use items while freeing them is allowed.
        pool.Allocate();
        foreach (Item? i in pool.ActiveObjects) pool.Free(i);
        Assert.Equal(3, pool.FreeCount);

        pool.Allocate();
        pool.SetSize(1);
        // Free items from the back go first, then in-use items.
        Assert.Equal(2, freed.Count);
        Assert.Equal(1, pool.Size);
        Assert.Equal(1, pool.ActiveCount);
        pool.FreeSome(i => true);
        Assert.Equal(1, pool.FreeCount);
    }

    [Fact]
    public void Empty_pool_gives_nothing()
    {
        var pool = new ObjectPool<Item>(0);
        Assert.Null(pool.Allocate());
        pool.Size = 2;
        // Without a factory the slots hold null, so null comes back although a slot was taken.
        Assert.Null(pool.Allocate());
        Assert.Equal(1, pool.ActiveCount);
    }
}
