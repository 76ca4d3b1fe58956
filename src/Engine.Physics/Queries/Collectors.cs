using System.Runtime.CompilerServices;
namespace Engine.Physics;

/// <summary>
/// Receives the hits of one query. The world offers a hit only when its fraction is at most
/// <see cref="MaxFraction"/>, and stops the query after an accepted hit when <see cref="EarlyOutOnFirstHit"/> is
/// true. <see cref="MaxFraction"/> is read again after every hit, so a collector that lowers it prunes the rest.
/// Implementations must not touch the world they collect from; they run on the querying thread.
/// </summary>
public interface ICollector<T> where T : struct, IQueryResult
{
    bool EarlyOutOnFirstHit { get; }

    float MaxFraction { get; }

    int NumHits { get; }

    /// <summary>Returns whether the hit was kept.</summary>
    bool AddHit(T hit);
}

/// <summary>Stops at the first hit found (not necessarily the closest).</summary>
public struct AnyHitCollector<T> : ICollector<T> where T : struct, IQueryResult
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public AnyHitCollector(float maxFraction) => MaxFraction = maxFraction;

    public readonly bool EarlyOutOnFirstHit => true;
    public float MaxFraction { get; private set; }
    public int NumHits { get; private set; }
    public T Hit { get; private set; }

    public bool AddHit(T hit)
    {
        Hit = hit;
        NumHits = 1;
        return true;
    }
}

/// <summary>Keeps the nearest hit; each kept hit lowers <see cref="MaxFraction"/> to its fraction.</summary>
public struct ClosestHitCollector<T> : ICollector<T> where T : struct, IQueryResult
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ClosestHitCollector(float maxFraction) => MaxFraction = maxFraction;

    public readonly bool EarlyOutOnFirstHit => false;
    public float MaxFraction { get; private set; }
    public int NumHits { get; private set; }
    public T ClosestHit { get; private set; }

    public bool AddHit(T hit)
    {
        MaxFraction = hit.Fraction;
        ClosestHit = hit;
        NumHits = 1;
        return true;
    }
}

/// <summary>Appends every hit to <see cref="AllHits"/> in the order the query finds them.</summary>
public struct AllHitsCollector<T> : ICollector<T> where T : struct, IQueryResult
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public AllHitsCollector(float maxFraction, List<T> allHits)
    {
        MaxFraction = maxFraction;
        AllHits = allHits;
    }

    public readonly bool EarlyOutOnFirstHit => false;
    public float MaxFraction { get; }
    public readonly int NumHits => AllHits.Count;
    public List<T> AllHits { get; }

    public bool AddHit(T hit)
    {
        AllHits.Add(hit);
        return true;
    }
}
