/*
 * Checks the native containers through their visible results: a map with several values per key, a
 * map keyed by fixed text, and sorting of lists and entity buffers. Each test builds its own
 * containers and disposes them, or the world that holds them, with using. ByValueDescending serves
 * both the list sort and the buffer sort.
 */
using Engine.Core.Text;
using Engine.Entities.Collections;

namespace Engine.Entities.Tests;

public class ContainerTests
{
    [Fact]
    public void Multi_hash_map_keeps_every_value_per_key_until_the_key_is_removed()
    {
        using var map = new NativeParallelMultiHashMap<int, int>(12, Allocator.Persistent);
        for (int i = 0; i < 300; i++) map.Add(i % 7, i); // grows past its capacity
        var values = new List<int>();
        if (map.TryGetFirstValue(3, out int value, out var it))
        {
            do values.Add(value);
            while (map.TryGetNextValue(3, out value, ref it));
        }

        // Values come back newest first, hence the reversed range. For key 3 they run 297, 290 and
        // so on down to 3, which makes (297 - 3) / 7 + 1 = 43 values.
        Assert.Equal(Enumerable.Range(0, 300).Where(i => i % 7 == 3).Reverse(), values);
        Assert.Equal(43, map.Remove(3));
        Assert.False(map.ContainsKey(3));
        Assert.Equal(300 - 43, map.Count);
        map.Add(3, 1);
        Assert.Equal(1, map.CountValuesForKey(3));
    }

    [Fact]
    public void Fixed_text_keys_find_their_entities()
    {
        using var map = new NativeHashMap<FixedString128, Entity>(8, Allocator.Persistent);
        for (int i = 0; i < 50; i++) Assert.True(map.TryAdd(new FixedString128($"unit_{i}"), new Entity(i + 1, 1)));

        // A refused TryAdd must leave the old value in place: unit_7 was added at i = 7 with
        // entity index 8, and the lookup below still finds that.
        Assert.False(map.TryAdd(new FixedString128("unit_7"), Entity.Null));
        Assert.True(map.TryGetValue(new FixedString128("unit_7"), out var found));
        Assert.Equal(new Entity(8, 1), found);
        Assert.False(map.ContainsKey(new FixedString128("unit_50")));
        map[new FixedString128("unit_7")] = Entity.Null;
        Assert.Equal(Entity.Null, map[new FixedString128("unit_7")]);
    }

    private struct ByValueDescending : IComparer<LogEntry>
    {
        public readonly int Compare(LogEntry a, LogEntry b) => b.Value.CompareTo(a.Value);
    }

    [Fact]
    public void Lists_and_buffers_sort_with_struct_comparers()
    {
        using var list = new NativeList<LogEntry>(2, Allocator.Temp);
        foreach (int v in new[] { 3, 9, 1, 4 }) list.Add(new LogEntry { Value = v });
        list.Sort(new ByValueDescending());
        Assert.Equal([9, 4, 3, 1], list.ToArray().Select(e => e.Value));

        using var world = new World("sort");
        var buffer = world.EntityManager.AddBuffer<LogEntry>(world.EntityManager.CreateEntity());
        buffer.AddRange(list.AsSpan());
        buffer.RemoveAtSwapBack(0);
        // The removal moved the last value into the gap, turning 9, 4, 3, 1 into 1, 4, 3, so the
        // order has to be restored.
        buffer.Sort(new ByValueDescending());
        Assert.Equal([4, 3, 1], buffer.AsSpan().ToArray().Select(e => e.Value));
    }
}
