using Engine.Core.Collections;
namespace Engine.Entities.Collections;

/// <summary>In-place sorts with a struct comparer: the comparer is a generic argument, so nothing is boxed or allocated.</summary>
public static class SortExtensions
{
    /// <summary>Unstable in-place sort.</summary>
    public static void Sort<T, TComparer>(this NativeArray<T> array, TComparer comparer) where T : unmanaged where TComparer : IComparer<T> =>
        array.AsSpan().IntroSort(comparer);

    public static void Sort<T, TComparer>(this NativeList<T> list, TComparer comparer) where T : unmanaged where TComparer : IComparer<T> =>
        list.AsSpan().IntroSort(comparer);

    public static void Sort<T>(this NativeArray<T> array) where T : unmanaged, IComparable<T> => array.AsSpan().Sort();

    public static void Sort<T>(this NativeList<T> list) where T : unmanaged, IComparable<T> => list.AsSpan().Sort();
}
