/*
 * Checks how ObjectPool reuses items, when its callbacks run, and what a double release does with
 * and without the collection check. Numbered items and an event list make each step traceable.
 */
using Stormdrop.Engine.Pooling;

namespace Stormdrop.Engine.Tests.Core;

public sealed class ObjectPoolTests
{
    [Fact]
    public void ReleasedObjectsAreReusedAndTheActionsRunAtTheirPoints()
    {
        var events = new List<string>();
        var made = 0;
        var pool = new ObjectPool<Item>(
            () => new Item(++made),
            onGet: i => events.Add($"get {i.Id}"),
            onRelease: i => events.Add($"release {i.Id}"),
            onDestroy: i => events.Add($"destroy {i.Id}"),
            defaultCapacity: 2,
            maxSize: 2);

        var a = pool.Get();
        var b = pool.Get();
        var c = pool.Get();
        pool.Release(a);
        pool.Release(b);
        // With maxSize 2 the pool is already full of a and b, so c gets its release action and is
        // then destroyed.
        pool.Release(c);
        var again = pool.Get();

        // The item released last comes out first: b, since c was not kept.
        Assert.Same(b, again);
        Assert.Equal(3, made);
        // CountAll is 2 although 3 were made, as the destroyed c no longer counts.
        Assert.Equal((2, 1, 1), (pool.CountAll, pool.CountActive, pool.CountInactive));
        Assert.Equal(["get 1", "get 2", "get 3", "release 1", "release 2", "release 3", "destroy 3", "get 2"], events);

        pool.Clear();
        // Clear destroys only the idle item 1; item 2 is still handed out.
        Assert.Equal("destroy 1", events[^1]);
        Assert.Equal(0, pool.CountInactive);
    }

    [Fact]
    public void ReleasingAnObjectAlreadyInThePoolIsAnError()
    {
        var pool = new ObjectPool<Item>(() => new Item(0));
        var item = pool.Get();
        pool.Release(item);

        Assert.Throws<InvalidOperationException>(() => pool.Release(item));
        Assert.Equal(1, pool.CountInactive);
        Assert.Same(item, pool.Get());
        pool.Release(item);
    }

    [Fact]
    public void WithoutTheCheckTheCallerOwnsTheRisk()
    {
        var pool = new ObjectPool<Item>(() => new Item(0), collectionCheck: false);
        var item = pool.Get();
        pool.Release(item);
        pool.Release(item);

        // One object now fills two places in the pool.
        Assert.Equal(2, pool.CountInactive);
    }

    private sealed record Item(int Id);
}
