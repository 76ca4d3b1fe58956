/*
 * Follows objects through an ObjectPool by means of flags that the pool's own callbacks set. The
 * factory records each object it makes, so a test can compare what was made with what the pool
 * counts as active or kept.
 */
using Engine.Core.Collections;
using Engine.Core.Logging;

namespace Engine.Core.Tests.Collections;

public sealed class ObjectPoolTests
{
    private sealed class Item
    {
        public bool Out;
        public bool Destroyed;
    }

    private static ObjectPool<Item> Pool(List<Item> made, int maxSize = 10) => new(
        () =>
        {
            var item = new Item();
            made.Add(item);
            return item;
        },
        onGet: i => i.Out = true, onRelease: i => i.Out = false, onDestroy: i => i.Destroyed = true, maxSize: maxSize);

    [Fact]
    public void A_given_back_object_is_handed_out_again_before_a_new_one_is_made()
    {
        var made = new List<Item>();
        var pool = Pool(made);
        var first = pool.Get();
        Assert.True(first.Out);
        pool.Release(first);
        Assert.False(first.Out);
        Assert.Same(first, pool.Get());
        var second = pool.Get();
        Assert.NotSame(first, second);
        // Two objects were made for three Get calls, since the second call reused the first
        // object. Both are out, so none is inactive.
        Assert.Equal((2, 2, 0), (made.Count, pool.CountActive, pool.CountInactive));
    }

    [Fact]
    public void Past_its_size_the_pool_destroys_what_is_given_back_and_clearing_destroys_what_it_keeps()
    {
        var made = new List<Item>();
        var pool = Pool(made, maxSize: 2);
        // ToList runs the three Get calls now and fixes the result. A lazy query would call Get
        // again at each later enumeration.
        var items = Enumerable.Range(0, 3).Select(_ => pool.Get()).ToList();
        foreach (var item in items) pool.Release(item);
        // With room for two, the third object given back is destroyed and also leaves CountAll.
        Assert.Equal([false, false, true], items.Select(i => i.Destroyed));
        Assert.Equal((2, 2), (pool.CountAll, pool.CountInactive));
        pool.Clear();
        Assert.All(items, i => Assert.True(i.Destroyed));
        Assert.Equal(0, pool.CountAll);
    }

    [Fact]
    public void An_object_given_back_twice_is_kept_once_and_reported()
    {
        var made = new List<Item>();
        var pool = Pool(made);
        var item = pool.Get();
        pool.Release(item);
        // Attached after the first, valid release, so the log captures what the second one
        // reports.
        using var log = MemoryLogSink.Attach();
        pool.Release(item);
        Assert.True(log.Contains(LogLevel.Error, "given back twice"));
        Assert.Equal(1, pool.CountInactive);
        Assert.Same(item, pool.Get());
        // Had the pool kept the item twice, this call would return it again and two callers would
        // share one object.
        Assert.NotSame(item, pool.Get());
    }
}
