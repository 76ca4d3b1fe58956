using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Core.Collections;

/// <summary>
/// An unstable in-place sort that calls the comparer through its own type, so a struct comparer is neither boxed
/// nor wrapped in a delegate: the framework's span sort allocates for every call, which per-step sorts inside jobs
/// cannot afford. Introsort: quicksort with median-of-three, heapsort past a depth limit, insertion sort below 16.
/// </summary>
public static class SpanSort
{
    private const int InsertionLimit = 16;

    public static void IntroSort<T, TComparer>(this Span<T> span, TComparer comparer) where TComparer : IComparer<T> =>
        IntroSort(span, comparer, 2 * BitOperations.Log2((uint)Math.Max(span.Length, 1)));

    /// <summary>As above with the quicksort depth given; 0 goes straight to heapsort (for tests of that path).</summary>
    public static void IntroSort<T, TComparer>(this Span<T> span, TComparer comparer, int depth_limit) where TComparer : IComparer<T>
    {
        if (span.Length < 2) return;
        Sort(span, comparer, depth_limit);
    }

    /// <summary>Sorts by <see cref="IComparable{T}"/> without boxing.</summary>
    public static void IntroSort<T>(this Span<T> span) where T : IComparable<T> => span.IntroSort(new NaturalOrder<T>());

    private readonly struct NaturalOrder<T> : IComparer<T> where T : IComparable<T>
    {
        public int Compare(T? x, T? y) => x!.CompareTo(y);
    }

    private static void Sort<T, TComparer>(Span<T> span, TComparer comparer, int depth) where TComparer : IComparer<T>
    {
        while (span.Length > InsertionLimit)
        {
            if (depth-- == 0)
            {
                HeapSort(span, comparer);
                return;
            }
            var pivot = Partition(span, comparer);
            // Recurse into the smaller side, loop on the larger: the stack stays logarithmic.
            if (pivot < span.Length - pivot)
            {
                Sort(span[..pivot], comparer, depth);
                span = span[(pivot + 1)..];
            }
            else
            {
                Sort(span[(pivot + 1)..], comparer, depth);
                span = span[..pivot];
            }
        }
        InsertionSort(span, comparer);
    }

    /// <summary>Places a median-of-three pivot at its final index and returns that index.</summary>
    private static int Partition<T, TComparer>(Span<T> span, TComparer comparer) where TComparer : IComparer<T>
    {
        int hi = span.Length - 1, mid = hi / 2;
        SwapIfGreater(span, comparer, 0, mid);
        SwapIfGreater(span, comparer, 0, hi);
        SwapIfGreater(span, comparer, mid, hi);
        // The median now sits at mid; park it next to the end, whose element is already ≥ it.
        Swap(span, mid, hi - 1);
        var pivot = span[hi - 1];
        int left = 0, right = hi - 1;
        while (true)
        {
            while (comparer.Compare(span[++left], pivot) < 0) { }
            while (comparer.Compare(pivot, span[--right]) < 0) { }
            if (left >= right) break;
            Swap(span, left, right);
        }
        Swap(span, left, hi - 1);
        return left;
    }

    private static void InsertionSort<T, TComparer>(Span<T> span, TComparer comparer) where TComparer : IComparer<T>
    {
        for (var i = 1; i < span.Length; i++)
        {
            var item = span[i];
            var j = i - 1;
            while (j >= 0 && comparer.Compare(item, span[j]) < 0)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
    }

    private static void HeapSort<T, TComparer>(Span<T> span, TComparer comparer) where TComparer : IComparer<T>
    {
        for (var i = span.Length / 2 - 1; i >= 0; i--) SiftDown(span, comparer, i, span.Length);
        for (var end = span.Length - 1; end > 0; end--)
        {
            Swap(span, 0, end);
            SiftDown(span, comparer, 0, end);
        }
    }

    private static void SiftDown<T, TComparer>(Span<T> span, TComparer comparer, int root, int length) where TComparer : IComparer<T>
    {
        while (true)
        {
            var child = 2 * root + 1;
            if (child >= length) return;
            if (child + 1 < length && comparer.Compare(span[child], span[child + 1]) < 0) child++;
            if (comparer.Compare(span[root], span[child]) >= 0) return;
            Swap(span, root, child);
            root = child;
        }
    }

    private static void SwapIfGreater<T, TComparer>(Span<T> span, TComparer comparer, int i, int j) where TComparer : IComparer<T>
    {
        if (comparer.Compare(span[i], span[j]) > 0) Swap(span, i, j);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Swap<T>(Span<T> span, int i, int j) => (span[i], span[j]) = (span[j], span[i]);
}
