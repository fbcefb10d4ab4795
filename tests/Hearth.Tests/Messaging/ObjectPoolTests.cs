/*
 * Checks how ObjectPool counts its instances as they are handed out, returned and newly built.
 * Count covers all instances the pool knows, Available those ready to be handed out, and the tests
 * follow both through Allocate and Release. Item is an empty class, so instances differ by
 * reference alone.
 */
using Hearth.Messaging;

namespace Hearth.Tests.Messaging;

public sealed class ObjectPoolTests
{
    sealed class Item
    {
    }

    /// <summary>
    /// Starting from 3 with a step of 2, the fourth allocation grows the pool to 5 and leaves 1
    /// free, while seven allocations grow it twice, to 7, and leave none.
    /// </summary>
    [Theory]
    [InlineData(40, 10, 40, 40, 0)]
    [InlineData(40, 10, 41, 50, 9)]
    [InlineData(3, 2, 4, 5, 1)]
    [InlineData(3, 2, 7, 7, 0)]
    [InlineData(0, 5, 1, 5, 4)]
    public void The_pool_grows_by_its_step_only_when_it_runs_dry(int initial, int growBy, int allocations, int count, int available)
    {
        var pool = new ObjectPool<Item>(initial, growBy);
        Assert.Equal(initial, pool.Count);
        Assert.Equal(initial, pool.Available);
        var handed = new HashSet<Item>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < allocations; i++)
            Assert.True(handed.Add(pool.Allocate()), "an instance was handed out twice");
        Assert.Equal(count, pool.Count);
        Assert.Equal(available, pool.Available);
    }

    [Fact]
    public void Released_instances_come_back_and_double_or_empty_releases_change_nothing()
    {
        var pool = new ObjectPool<Item>(1, 1);
        var item = pool.Allocate();
        pool.Release(item);
        pool.Release(item);
        pool.Release(null);
        Assert.Equal(1, pool.Count);
        Assert.Equal(1, pool.Available);
        Assert.Same(item, pool.Allocate());
        // Had the second release queued the item again, this call would return it once more.
        Assert.NotSame(item, pool.Allocate());

        var foreign = new Item();
        pool.Release(foreign);
        // Two instances were built by now, so a released stranger is adopted and counted as the
        // third.
        Assert.Equal(3, pool.Count);
        Assert.Same(foreign, pool.Allocate());
    }

    [Fact]
    public void The_factory_makes_the_instances_and_bad_sizes_are_refused()
    {
        var made = 0;
        var pool = new ObjectPool<Item>(2, 3, () => { made++; return new Item(); });
        Assert.Equal(2, made);
        for (var i = 0; i < 3; i++)
            pool.Allocate();
        // Two are built up front, and the third allocation finds the pool empty and builds three
        // more.
        Assert.Equal(5, made);

        Assert.Throws<ArgumentOutOfRangeException>(() => new ObjectPool<Item>(-1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ObjectPool<Item>(1, 0));
    }
}
