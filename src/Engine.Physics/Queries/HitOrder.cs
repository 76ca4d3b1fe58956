using Engine.Core.Collections;
using System.Runtime.InteropServices;

namespace Engine.Physics;

/// <summary>
/// The order of the all-hits lists of rays and sweeps: by fraction, then body index, then collider key.
/// (Overlap lists are left in tree order: sorting dozens of hits would cost more than finding them.)
/// </summary>
internal static class HitOrder
{
    public static void SortAppended<T>(List<T> hits, int from) where T : struct, IQueryResult
    {
        if (hits.Count - from < 2) return;
        CollectionsMarshal.AsSpan(hits)[from..].IntroSort(new Comparer<T>());
    }

    private readonly struct Comparer<T> : IComparer<T> where T : struct, IQueryResult
    {
        public int Compare(T a, T b)
        {
            var c = a.Fraction.CompareTo(b.Fraction);
            if (c != 0) return c;
            c = a.RigidBodyIndex.CompareTo(b.RigidBodyIndex);
            return c != 0 ? c : a.ColliderKey.CompareTo(b.ColliderKey);
        }
    }
}
