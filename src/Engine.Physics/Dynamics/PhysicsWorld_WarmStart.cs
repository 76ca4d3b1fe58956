using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;
using Engine.Entities;

namespace Engine.Physics;

// Contact impulses carried from one step to the next. The world is rebuilt every step, so contacts are matched by
// entity pair and collider keys, and points by their position in A's frame. Starting the solver from last step's
// answer is what lets a few iterations hold a resting stack still.
public sealed partial class PhysicsWorld
{
    private struct CachedPoint
    {
        public float3 LocalOnA;
        public float Normal, Tangent1, Tangent2;
    }

    /// <summary>A manifold of the last step, chained to the previous one whose A had the same entity index.</summary>
    private struct CachedManifold
    {
        public Entity A, B;
        public ColliderKey KeyA, KeyB;
        public int First, Count;
        public int Next;
    }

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

    private RigidTransform FrameOf(int bodyIndex) =>
        bodyIndex < NumDynamicBodies ? _motions[bodyIndex].WorldFromMotion : CollisionWorld.BodyArray[bodyIndex].WorldFromBody;

    /// <summary>The last step's manifold between the same entities and collider keys, or −1.</summary>
    private int FindCached(in Manifold m)
    {
        var bodies = CollisionWorld.BodyArray;
        var a = bodies[m.IndexA].Entity;
        var heads = _cacheHeads;
        if ((uint)a.Index >= (uint)heads.Length || heads[a.Index].Stamp != _cacheStamp) return -1;
        var b = bodies[m.IndexB].Entity;
        for (var c = heads[a.Index].Manifold; c >= 0; c = _cachedManifolds[c].Next)
        {
            ref readonly var cached = ref _cachedManifolds[c];
            if (cached.A == a && cached.B == b && cached.KeyA.Equals(m.KeyA) && cached.KeyB.Equals(m.KeyB)) return c;
        }
        return -1;
    }

    /// <summary>
    /// Seeds the points of <paramref name="m"/> with the previous step's impulses and notes where each lies on A.
    /// Only reads the cache, so batches of manifolds load in parallel.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void LoadWarmStart(in Manifold m, Span<SolverPoint> points)
    {
        var frame = FrameOf(m.IndexA);
        var index = FindCached(m);
        var found = index >= 0;
        var cached = found ? (first: _cachedManifolds[index].First, count: _cachedManifolds[index].Count) : default;
        for (var k = 0; k < m.PointCount; k++)
        {
            ref var p = ref points[m.FirstPoint + k];
            var local = PhysicsMath.InverseTransformPoint(frame, p.Position);
            p.LocalOnA = local;
            if (!found) continue;
            var best = 4e-4f;   // 2 cm
            for (var c = cached.first; c < cached.first + cached.count; c++)
            {
                var d = math.distancesq(_cachedPoints[c].LocalOnA, local);
                if (d >= best) continue;
                best = d;
                p.NormalImpulse = _cachedPoints[c].Normal;
                p.TangentImpulse1 = _cachedPoints[c].Tangent1;
                p.TangentImpulse2 = _cachedPoints[c].Tangent2;
            }
        }
    }

    /// <summary>Room for this step's manifolds and points in the cache the solve fills (see <see cref="CacheSolved"/>).</summary>
    private void EnsureNextCache()
    {
        if (_nextPoints.Length < _pointCount) _nextPoints = new CachedPoint[Math.Max(_pointCount, _nextPoints.Length * 2)];
        if (_nextManifolds.Length < _manifoldCount) _nextManifolds = new CachedManifold[Math.Max(_manifoldCount, _nextManifolds.Length * 2)];
    }

    /// <summary>
    /// Keeps manifold <paramref name="i"/>'s impulses for the next step, at the points' places on A noted before
    /// the solve, in the slots of the same index; called by the worker that solved its island.
    /// </summary>
    // PERF: the copy runs on the solving workers, so the single-threaded store only links manifolds to their
    // entities: 0.22 ms for 11,000 manifolds in the battle, most of it the copy.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CacheSolved(int i)
    {
        ref readonly var m = ref _manifolds[i];
        var bodies = CollisionWorld.BodyArray;
        for (var k = 0; k < m.PointCount; k++)
        {
            ref readonly var p = ref _points[m.FirstPoint + k];
            _nextPoints[m.FirstPoint + k] = new CachedPoint
            {
                LocalOnA = p.LocalOnA,
                Normal = p.NormalImpulse,
                Tangent1 = p.TangentImpulse1,
                Tangent2 = p.TangentImpulse2,
            };
        }
        _nextManifolds[i] = new CachedManifold
        {
            A = bodies[m.IndexA].Entity, B = bodies[m.IndexB].Entity, KeyA = m.KeyA, KeyB = m.KeyB,
            First = m.FirstPoint, Count = m.PointCount, Next = -1,
        };
    }

    /// <summary>Links the manifolds <see cref="CacheSolved"/> kept to their A entities and makes them the cache the next step reads.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void StoreWarmStart()
    {
        var stamp = _nextStamp = Math.Max(_cacheStamp, _nextStamp) + 1;
        for (var i = 0; i < _manifoldCount; i++)
        {
            ref var cached = ref _nextManifolds[i];
            var a = cached.A;
            if ((a == Entity.Null && cached.B == Entity.Null) || a.Index < 0) continue;
            if (a.Index >= _nextHeads.Length) Array.Resize(ref _nextHeads, Math.Max(a.Index + 1, _nextHeads.Length * 2));
            ref var head = ref _nextHeads[a.Index];
            cached.Next = head.Stamp == stamp ? head.Manifold : -1;
            head = new CacheHead { Stamp = stamp, Manifold = i };
        }
        (_cacheHeads, _nextHeads) = (_nextHeads, _cacheHeads);
        (_cacheStamp, _nextStamp) = (_nextStamp, _cacheStamp);
        (_cachedManifolds, _nextManifolds) = (_nextManifolds, _cachedManifolds);
        (_cachedPoints, _nextPoints) = (_nextPoints, _cachedPoints);
    }
}
