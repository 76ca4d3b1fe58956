/*
 * Compares IntroSort with the framework's ordering over many input shapes and depth limits, and
 * checks that a struct comparer costs no allocation. The comparer sorts in descending order, so a
 * sort that ignored it would fail.
 */
using Engine.Core.Collections;

namespace Engine.Core.Tests.Collections;

public sealed class SpanSortTests
{
    private readonly struct Descending : IComparer<int>
    {
        public int Compare(int x, int y) => y.CompareTo(x);
    }

    public static TheoryData<string, int[]> inputs()
    {
        // The fixed seed gives the same inputs on each run, so a failure can be repeated.
        var random = new Random(5);
        var data = new TheoryData<string, int[]>
        {
            { "empty", [] },
            { "one", [4] },
            { "two", [9, 1] },
        };
        foreach (var n in new[] { 15, 16, 17, 100, 1000 })
        {
            data.Add($"random {n}", [.. Enumerable.Range(0, n).Select(_ => random.Next(-50, 50))]);
            data.Add($"sorted {n}", [.. Enumerable.Range(0, n)]);
            data.Add($"reversed {n}", [.. Enumerable.Range(0, n).Reverse()]);
            data.Add($"equal {n}", [.. Enumerable.Repeat(3, n)]);
            data.Add($"organ pipe {n}", [.. Enumerable.Range(0, n).Select(i => Math.Min(i, n - i))]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(inputs))]
    public void Sorts_like_the_framework_on_every_path(string name, int[] input)
    {
        var expected = input.OrderByDescending(x => x).ToArray();
        foreach (var depth in new int?[] { null, 0, 1 })
        {
            // IntroSort works in place, so each depth needs a fresh copy of the unsorted input.
            var copy = (int[])input.Clone();
            if (depth is { } d) copy.AsSpan().IntroSort(new Descending(), d);
            else copy.AsSpan().IntroSort(new Descending());
            Assert.True(expected.SequenceEqual(copy), $"{name}, depth {depth?.ToString() ?? "default"}");
        }
    }

    [Fact]
    public void A_struct_comparer_sorts_without_allocating()
    {
        // 211 is prime and does not divide 7919, so these 200 values are distinct and well mixed.
        var data = Enumerable.Range(0, 200).Select(i => (i * 7919) % 211).ToArray();
        // A first run outside the measurement keeps one-time costs of the first call out of the
        // byte count.
        data.AsSpan().IntroSort(new Descending());
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) data.AsSpan().IntroSort(new Descending());
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
