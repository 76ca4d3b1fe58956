using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;
using Engine.Entities;

namespace Engine.Physics;

// Contact impulses carried from one step to the next. The world is rebuilt every step, so contacts are matched by
// entity pair and collider keys, and points by their position in A's frame. Starting the solver from last step's
// answer is what lets a few iterations hold a resting stack still.
public sealed partial class PhysicsWorld
{
    private readonly record struct ContactKey(Entity A, Entity B, ColliderKey KeyA, ColliderKey KeyB);

    private struct CachedPoint
    {
        public float3 LocalOnA;
        public float Normal, Tangent1, Tangent2;
    }

    private Dictionary<ContactKey, (int first, int count)> _cache = [];
    private Dictionary<ContactKey, (int first, int count)> _nextCache = [];
    private CachedPoint[] _cachedPoints = new CachedPoint[256];
    private CachedPoint[] _nextPoints = new CachedPoint[256];

    private RigidTransform FrameOf(int bodyIndex) =>
        bodyIndex < NumDynamicBodies ? _motions[bodyIndex].WorldFromMotion : CollisionWorld.BodyArray[bodyIndex].WorldFromBody;

    private ContactKey KeyOf(in Manifold m) =>
        new(CollisionWorld.BodyArray[m.IndexA].Entity, CollisionWorld.BodyArray[m.IndexB].Entity, m.KeyA, m.KeyB);

    /// <summary>
    /// Seeds the points of <paramref name="m"/> with the previous step's impulses and notes where each lies on A.
    /// Only reads the cache, so batches of manifolds load in parallel.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void LoadWarmStart(in Manifold m, Span<SolverPoint> points)
    {
        var frame = FrameOf(m.IndexA);
        var found = _cache.TryGetValue(KeyOf(m), out var cached);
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

    /// <summary>Keeps this step's impulses for the next, at the points' places on A noted before the solve.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void StoreWarmStart()
    {
        _nextCache.Clear();
        if (_nextPoints.Length < _pointCount) _nextPoints = new CachedPoint[Math.Max(_pointCount, _nextPoints.Length * 2)];
        var n = 0;
        for (var i = 0; i < _manifoldCount; i++)
        {
            ref readonly var m = ref _manifolds[i];
            var key = KeyOf(m);
            if (key.A == Entity.Null && key.B == Entity.Null) continue;
            var first = n;
            for (var k = 0; k < m.PointCount; k++)
            {
                ref readonly var p = ref _points[m.FirstPoint + k];
                _nextPoints[n++] = new CachedPoint
                {
                    LocalOnA = p.LocalOnA,
                    Normal = p.NormalImpulse,
                    Tangent1 = p.TangentImpulse1,
                    Tangent2 = p.TangentImpulse2,
                };
            }
            _nextCache[key] = (first, n - first);
        }
        (_cache, _nextCache) = (_nextCache, _cache);
        (_cachedPoints, _nextPoints) = (_nextPoints, _cachedPoints);
    }
}
