using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;
using Engine.Entities;

namespace Engine.Physics;

internal struct CachedPoint
{
    public uint Feature;
    public float Normal;
    /// <summary>Where the point was in A's frame, for a point whose features changed (a corner crossing a side by a hair).</summary>
    public float3 LocalOnA;
}

/// <summary>A manifold of the last step, chained to the previous one whose A had the same entity index.</summary>
internal struct CachedManifold
{
    public Entity A, B;
    public ColliderKey KeyA, KeyB;
    public int First, Count;
    public int Next;
    /// <summary>The friction impulse (world space) and twist.</summary>
    public float3 Friction;
    public float Twist;
    /// <summary>Static friction's anchors in each body's frame; <see cref="Anchored"/> is false once the manifold slid.</summary>
    public float3 AnchorA, AnchorB;
    public bool Anchored;
}

// Contact impulses carried from one step to the next. The world is rebuilt every step, so contacts are matched by
// entity pair and collider keys, and points by the ids of the features that made them. Starting the solver from
// last step's answer is what lets a few sub-steps hold a resting stack still.
public sealed partial class PhysicsWorld
{
    /// <summary>Per entity index: the newest cached manifold whose A it is, valid while its stamp is the cache's.</summary>
    private struct CacheHead
    {
        public int Stamp;
        public int Manifold;
    }

    // PERF: the cache used to be a dictionary keyed by entity pair and collider keys, filled on one thread after
    // the solve and probed by every new manifold: 0.53 ms to store and 1.6 ms to probe 11,000 manifolds, now
    // 0.29 and 0.46 (one thread). Now each manifold is chained from
    // a table indexed by its A entity's index: no hashing, and the table is never cleared (stamps say which
    // entries are this step's). Lookups find the newest match, as the dictionary kept the last one written.
    private CachedManifold[] _cachedManifolds = new CachedManifold[64], _nextManifolds = new CachedManifold[64];
    private CacheHead[] _cacheHeads = [], _nextHeads = [];
    private int _cacheStamp, _nextStamp;
    private CachedPoint[] _cachedPoints = new CachedPoint[256];
    private CachedPoint[] _nextPoints = new CachedPoint[256];
    /// <summary>
    /// Per manifold of this step: the entity index of its A that the cache chains it under, or −1 for none
    /// (noted as the join copies it); and per cached manifold the one chained after it, this step's and the last.
    /// </summary>
    // PERF: the single-threaded store read each manifold's whole cached record (about 90 bytes, just written by
    // the solving workers) for its A entity and wrote its chain into it; now it reads four bytes noted by the
    // join's workers and writes four.
    private int[] _cacheOwners = [], _nextLinks = [], _cachedLinks = [];

    /// <summary>Marks a cache index as one into the sleeping groups' pool (a woken group's contacts).</summary>
    private const int InPool = 1 << 30;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref CachedManifold CachedAt(int c) => ref (c & InPool) != 0 ? ref _groups.Manifolds[c & ~InPool] : ref _cachedManifolds[c];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ReadOnlySpan<CachedPoint> CachedPointsOf(int c)
    {
        ref readonly var m = ref CachedAt(c);
        return ((c & InPool) != 0 ? _groups.Points : _cachedPoints).AsSpan(m.First, m.Count);
    }

    /// <summary>The last step's manifold between bodies <paramref name="indexA"/> and <paramref name="indexB"/>' entities and the same collider keys (or a woken group's), or −1.</summary>
    private int FindCached(int indexA, int indexB, ColliderKey keyA, ColliderKey keyB)
    {
        var bodies = CollisionWorld.BodyArray;
        var a = bodies[indexA].Entity;
        var heads = _cacheHeads;
        if ((uint)a.Index >= (uint)heads.Length || heads[a.Index].Stamp != _cacheStamp) return -1;
        var b = bodies[indexB].Entity;
        for (var c = heads[a.Index].Manifold; c >= 0; c = (c & InPool) != 0 ? _groups.Manifolds[c & ~InPool].Next : _cachedLinks[c])
        {
            ref readonly var cached = ref CachedAt(c);
            if (cached.A == a && cached.B == b && cached.KeyA.Equals(keyA) && cached.KeyB.Equals(keyB)) return c;
        }
        return -1;
    }

    /// <summary>The frame anchors of body <paramref name="bodyIndex"/> are kept in: a moving body's inertia frame, a static body's pose.</summary>
    private RigidTransform FrameOf(int bodyIndex) =>
        bodyIndex < NumDynamicBodies ? _motions[bodyIndex].WorldFromMotion : CollisionWorld.BodyArray[bodyIndex].WorldFromBody;

    /// <summary>
    /// Seeds the points of <paramref name="m"/> with the impulses the points of the same features had in the last
    /// step, and its friction with the last step's and with its anchors (a new manifold, or one that slid, anchors
    /// at its centre). Only reads the cache, so batches of manifolds load in parallel.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void LoadWarmStart(ref Manifold m, Span<SolverPoint> points)
    {
        ref var friction = ref m.Carried;
        var index = m.Cached;
        var frameA = FrameOf(m.IndexA);
        var frameB = FrameOf(m.IndexB);
        var centre = float3.zero;
        var found = index < 0 ? default : CachedPointsOf(index);
        for (var k = 0; k < m.PointCount; k++)
        {
            ref var p = ref points[m.FirstPoint + k];
            centre += p.Position;
            var local = PhysicsMath.InverseTransformPoint(frameA, p.Position);
            p.LocalOnA = local;
            var match = Match(found, p.Feature, local);
            p.CarriedNormal = match >= 0 ? found[match].Normal : 0f;
        }
        friction = default;
        if (index >= 0)
        {
            ref readonly var cached = ref CachedAt(index);
            friction.Impulse = cached.Friction;
            friction.Twist = cached.Twist;
            var drift = PhysicsMath.TransformPoint(frameA, cached.AnchorA) - PhysicsMath.TransformPoint(frameB, cached.AnchorB);
            // The normal part is the gap, which the contact handles; friction holds the rest.
            drift -= m.Normal * math.dot(drift, m.Normal);
            if (cached.Anchored && math.lengthsq(drift) <= MaxDrift * MaxDrift)
            {
                friction.AnchorA = cached.AnchorA;
                friction.AnchorB = cached.AnchorB;
                friction.Drift = drift;
                return;
            }
        }
        centre /= m.PointCount;
        friction.AnchorA = PhysicsMath.InverseTransformPoint(frameA, centre);
        friction.AnchorB = PhysicsMath.InverseTransformPoint(frameB, centre);
    }

    /// <summary>Anchors farther apart than this (metres) have let go: the manifold slid, or the bodies were moved.</summary>
    private const float MaxDrift = 0.05f;
    /// <summary>A point whose features changed still takes the impulse of a cached point this close on A (metres, squared).</summary>
    private const float SamePlace = 0.01f * 0.01f;

    /// <summary>The cached point of the same features, else the nearest within <see cref="SamePlace"/> on A, or −1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Match(ReadOnlySpan<CachedPoint> found, uint feature, float3 local)
    {
        for (var c = 0; c < found.Length; c++)
            if (found[c].Feature == feature) return c;
        var best = -1;
        var nearest = SamePlace;
        for (var c = 0; c < found.Length; c++)
        {
            var d = math.distancesq(found[c].LocalOnA, local);
            if (d >= nearest) continue;
            nearest = d;
            best = c;
        }
        return best;
    }

    /// <summary>Room for this step's manifolds and points in the cache the solve fills (see <see cref="CacheSolved"/>).</summary>
    private void EnsureNextCache()
    {
        StepBuffer.Fit(ref _nextPoints, _pointCount, PointFloor);
        StepBuffer.Fit(ref _nextManifolds, _manifoldCount, ManifoldFloor);
        StepBuffer.Fit(ref _nextLinks, _manifoldCount, ManifoldFloor);
    }

    /// <summary>Room for the owners of <paramref name="manifolds"/> manifolds, keeping those noted (before the join notes them).</summary>
    private void EnsureCacheOwners(int manifolds) => StepBuffer.FitKeeping(ref _cacheOwners, manifolds, ManifoldFloor);

    /// <summary>Notes what <see cref="StoreWarmStart"/> chains manifold <paramref name="i"/> under; called by the worker that joins it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void NoteCacheOwner(int i, in Manifold m)
    {
        var bodies = CollisionWorld.BodyArray;
        var a = bodies[m.IndexA].Entity;
        _cacheOwners[i] = (a == Entity.Null && bodies[m.IndexB].Entity == Entity.Null) || a.Index < 0 ? -1 : a.Index;
    }

    /// <summary>
    /// Keeps manifold <paramref name="i"/>'s impulses for the next step in the slots of the same index; called by
    /// the worker that solved it.
    /// </summary>
    // PERF: the copy runs on the solving workers, so the single-threaded store only links manifolds to their
    // entities: 0.22 ms for 11,000 manifolds in the battle, most of it the copy.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CacheSolved(int i)
    {
        ref readonly var m = ref _manifolds[i];
        var bodies = CollisionWorld.BodyArray;
        var normalSum = 0f;
        for (var k = 0; k < m.PointCount; k++)
        {
            ref readonly var p = ref _points[m.FirstPoint + k];
            var normal = _rows[m.FirstPoint + k].Impulse;
            normalSum += normal;
            _nextPoints[m.FirstPoint + k] = new CachedPoint { Feature = p.Feature, Normal = normal, LocalOnA = p.LocalOnA };
        }
        ref readonly var f = ref _friction[i];
        ref readonly var carried = ref m.Carried;
        var limit = m.Friction * normalSum;
        _nextManifolds[i] = new CachedManifold
        {
            A = bodies[m.IndexA].Entity, B = bodies[m.IndexB].Entity, KeyA = m.KeyA, KeyB = m.KeyB,
            First = m.FirstPoint, Count = m.PointCount, Next = -1,
            Friction = m.Tangent1 * f.Impulse1 + m.Tangent2 * f.Impulse2,
            Twist = f.TwistImpulse,
            AnchorA = carried.AnchorA,
            AnchorB = carried.AnchorB,
            // Friction that reached the cone's edge slides: the manifold anchors afresh where it is next.
            Anchored = f.Impulse1 * f.Impulse1 + f.Impulse2 * f.Impulse2 < 0.98f * 0.98f * limit * limit,
        };
    }

    /// <summary>Links the manifolds <see cref="CacheSolved"/> kept to their A entities and makes them the cache the next step reads.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void StoreWarmStart()
    {
        var stamp = _nextStamp = Math.Max(_cacheStamp, _nextStamp) + 1;
        var owners = _cacheOwners.AsSpan(0, _manifoldCount);
        var links = _nextLinks;
        var heads = _nextHeads;
        for (var i = 0; i < owners.Length; i++)
        {
            var owner = owners[i];
            if (owner < 0) continue;
            if (owner >= heads.Length) Array.Resize(ref heads, Math.Max(owner + 1, heads.Length * 2));
            ref var head = ref heads[owner];
            links[i] = head.Stamp == stamp ? head.Manifold : -1;
            head = new CacheHead { Stamp = stamp, Manifold = i };
        }
        _nextHeads = heads;
        (_cachedLinks, _nextLinks) = (_nextLinks, _cachedLinks);
        (_cacheHeads, _nextHeads) = (_nextHeads, _cacheHeads);
        (_cacheStamp, _nextStamp) = (_nextStamp, _cacheStamp);
        (_cachedManifolds, _nextManifolds) = (_nextManifolds, _cachedManifolds);
        (_cachedPoints, _nextPoints) = (_nextPoints, _cachedPoints);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Link(ref CachedManifold cached, int index, ref CacheHead[] heads, int stamp)
    {
        var a = cached.A;
        if ((a == Entity.Null && cached.B == Entity.Null) || a.Index < 0) return;
        if (a.Index >= heads.Length) Array.Resize(ref heads, Math.Max(a.Index + 1, heads.Length * 2));
        ref var head = ref heads[a.Index];
        cached.Next = head.Stamp == stamp ? head.Manifold : -1;
        head = new CacheHead { Stamp = stamp, Manifold = index };
    }

    /// <summary>Keeps cached manifold <paramref name="i"/> (this step's, just stored) with sleeping group <paramref name="group"/>.</summary>
    private void KeepForWaking(int group, int i)
    {
        ref readonly var m = ref _cachedManifolds[i];
        _groups.Keep(group, m, _cachedPoints.AsSpan(m.First, m.Count));
    }

    /// <summary>Links a woken group's contacts into the cache this step reads, so its resting contacts start from their impulses.</summary>
    private void RestoreCached(int group)
    {
        var first = _groups.FirstOf(group);
        for (var i = first; i < first + _groups.CountOf(group); i++) Link(ref _groups.Manifolds[i], i | InPool, ref _cacheHeads, _cacheStamp);
    }
}
