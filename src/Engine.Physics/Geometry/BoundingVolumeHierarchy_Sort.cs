using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Entities.Jobs;

namespace Engine.Physics;

// The Morton sort of a large build on the workers. Each of three passes sorts by ten bits of the code: every chunk
// of the keys counts its digits, the counts are summed into where each digit starts, then every chunk writes its
// keys to the places its digits start at plus what the chunks before it hold of them. A pass keeps the order of
// equal digits, as the single-threaded sort does, and the keys are unique, so both sorts give the same order.
public sealed partial class BoundingVolumeHierarchy
{
    private const int DigitBits = 10;
    private const int Digits = 1 << DigitBits;
    /// <summary>Keys a chunk of the sort takes at least, and the chunks a sort is cut into at most.</summary>
    private const int SortChunkMinimum = 4096, MaxSortChunks = 32;
    /// <summary>Keys from which the sort runs on the workers.</summary>
    // PERF: its six hand-overs cost more than the sort of 20,000 keys on a loaded machine (a crowd's build 1.8-2.2 ms
    // slower at load 85 on 15 cores), and 100,000 keys take about a millisecond on one thread.
    internal const int ParallelSortMinimum = 8 * SortChunkMinimum;

    /// <summary>Per chunk of the pass, how many of its keys have each digit: chunk c's row is <c>[c × Digits ..]</c>.</summary>
    private int[] _digitCounts = [];
    /// <summary>Where each digit's keys start in the pass's output.</summary>
    private readonly int[] _digitStarts = new int[Digits];
    private int _sortChunk, _sortShift;
    private ulong[] _sortFrom = [], _sortTo = [];

    /// <summary>Sorts the first <paramref name="n"/> keys on the workers; the sorted keys end in <see cref="_keys"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RadixSortParallel(int n)
    {
        _sortChunk = Math.Max(SortChunkMinimum, (n + MaxSortChunks - 1) / MaxSortChunks);
        var chunks = (n + _sortChunk - 1) / _sortChunk;
        if (_digitCounts.Length < chunks * Digits) _digitCounts = new int[MaxSortChunks * Digits];
        for (var pass = 0; pass < 3; pass++)
        {
            _sortShift = 32 + pass * DigitBits;
            _sortFrom = pass % 2 == 0 ? _keys : _scratch;
            _sortTo = pass % 2 == 0 ? _scratch : _keys;
            new CountDigitsJob { Tree = this, Count = n }.ScheduleParallel(chunks, 1);
            SumDigits(chunks);
            new PlaceKeysJob { Tree = this, Count = n }.ScheduleParallel(chunks, 1);
        }
        // Three passes leave the keys in the scratch array: the two trade places (both are as long).
        (_keys, _scratch) = (_scratch, _keys);
        _sortFrom = _sortTo = [];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CountDigits(int chunk, int n)
    {
        var counts = _digitCounts.AsSpan(chunk * Digits, Digits);
        counts.Clear();
        var shift = _sortShift;
        foreach (var k in _sortFrom.AsSpan(chunk * _sortChunk, Math.Min(n, (chunk + 1) * _sortChunk) - chunk * _sortChunk))
            counts[(int)((k >> shift) & (Digits - 1))]++;
    }

    /// <summary>Where each digit starts: the counts of every chunk summed, then added up over the digits before it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SumDigits(int chunks)
    {
        var starts = _digitStarts.AsSpan();
        _digitCounts.AsSpan(0, Digits).CopyTo(starts);
        for (var c = 1; c < chunks; c++) AddRow(starts, _digitCounts.AsSpan(c * Digits, Digits));
        var sum = 0;
        for (var d = 0; d < Digits; d++)
        {
            var count = starts[d];
            starts[d] = sum;
            sum += count;
        }
    }

    private static void AddRow(Span<int> into, ReadOnlySpan<int> row)
    {
        var target = MemoryMarshal.Cast<int, Vector<int>>(into);
        var source = MemoryMarshal.Cast<int, Vector<int>>(row);
        for (var i = 0; i < target.Length; i++) target[i] += source[i];
        for (var i = target.Length * Vector<int>.Count; i < into.Length; i++) into[i] += row[i];
    }

    [SkipLocalsInit]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PlaceKeys(int chunk, int n)
    {
        Span<int> next = stackalloc int[Digits];
        _digitStarts.AsSpan().CopyTo(next);
        for (var c = 0; c < chunk; c++) AddRow(next, _digitCounts.AsSpan(c * Digits, Digits));
        var shift = _sortShift;
        var to = _sortTo;
        foreach (var k in _sortFrom.AsSpan(chunk * _sortChunk, Math.Min(n, (chunk + 1) * _sortChunk) - chunk * _sortChunk))
            to[next[(int)((k >> shift) & (Digits - 1))]++] = k;
    }

    private struct CountDigitsJob : IJobFor
    {
        public BoundingVolumeHierarchy Tree;
        public int Count;

        public readonly void Execute(int chunk) => Tree.CountDigits(chunk, Count);
    }

    private struct PlaceKeysJob : IJobFor
    {
        public BoundingVolumeHierarchy Tree;
        public int Count;

        public readonly void Execute(int chunk) => Tree.PlaceKeys(chunk, Count);
    }
}
