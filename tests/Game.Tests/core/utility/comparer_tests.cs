/*
 * Checks that three comparers put items in ascending order of an integer key. The theory wraps
 * each key in a small struct, sorts separate arrays through spans, one per comparer, and compares
 * the resulting keys with what LINQ's ordering gives.
 */
using Game.core;

namespace Game.Tests.core.utility_tests;

public sealed class comparer_tests
{
    /// <summary>
    /// Both interface keys return the same field, so one expected order fits a comparer that reads
    /// either of them.
    /// </summary>
    private struct ordered(int order, string name) : has_order, has_source_creator_uniqe_id
    {
        public int order = order;
        public string name = name;
        readonly int has_order.order => order;
        readonly int has_source_creator_uniqe_id.source_creator_uniqe_id => order;
    }

    public static TheoryData<int[]> Keys => new()
    {
        new[] { 3, 1, 2 },
        new[] { int.MaxValue, int.MinValue, 0, -1 },   // extremes must not overflow into the wrong order
        new[] { 5, 5, 1, 5 },
        new int[0],
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_comparer_sorts_ascending_by_its_key(int[] keys)
    {
        var expected = keys.OrderBy(k => k).ToArray();
        var buffs = keys.Select(k => new ordered(k, "")).ToArray();
        // Each sort needs its own unsorted array: on a shared one, a comparer that did nothing
        // would pass after the first sort.
        var reactions = buffs.ToArray();
        var carriers = buffs.ToArray();
        buffs.AsSpan().Sort(new compare_buff_order<ordered>());
        reactions.AsSpan().Sort(new compare_pre_reaction_order<ordered>());
        carriers.AsSpan().Sort(new compare_create_pre_buff_reaction_to_entity<ordered>());
        Assert.Equal(expected, buffs.Select(b => b.order));
        Assert.Equal(expected, reactions.Select(b => b.order));
        Assert.Equal(expected, carriers.Select(b => b.order));
    }
}
