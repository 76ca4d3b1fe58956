/*
 * Tests one ray, swept shape or distance query against one body and offers what it finds to the
 * caller's collector. Sphere and capsule proxies are handled in world space for rays and point
 * distances; the other cases go through the body's pose, either to a single convex shape or, for a
 * mesh, to a visitor that its tree calls per triangle. Every hit passes through Offer, which
 * applies the collector's limit and decides whether the search goes on. Only PointDistance
 * filters, so the other methods rely on the caller having done so.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core.Mathematics;
using Engine.Entities;

namespace Engine.Physics;

/// <summary>
/// Narrow phase of the world's queries against one body: the query is moved into the body's frame, tested against
/// its shape (or the mesh triangles its tree reaches) and the hits are moved back into world space.
/// Each method returns false when the collector asked to stop.
/// </summary>
internal static class BodyQueries
{
    /// <summary>
    /// Gives the hit as a fraction of start to end. A miss returns true, because true means "carry
    /// on with other bodies" and not "found".
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Raycast<T>(CollisionWorld world, int bodyIndex, float3 start, float3 end, ref T collector) where T : struct, ICollector<RaycastHit>
    {
        ref readonly var proxy = ref world.Proxy(bodyIndex);
        if (proxy.Kind != ProxyKind.Other)
        {
            // Spheres and capsules are tested where they are, in world space: no frame change either way.
            var dir = end - start;
            // Both branches fill the same tc and nc, already in world space, so the normal needs
            // no rotation before it is offered.
            var found = proxy.Kind == ProxyKind.Capsule
                ? RayShapes.Capsule(proxy.A, proxy.B, proxy.Radius, start, dir, collector.MaxFraction, out var tc, out var nc)
                : RayShapes.Sphere(proxy.A, proxy.Radius, start, dir, collector.MaxFraction, out tc, out nc);
            if (!found) return true;
            return Offer(ref collector, RayHit(start, end, tc, nc, bodyIndex, proxy.Collider.Material, proxy.Entity, ColliderKey.Empty));
        }
        ref readonly var body = ref world.BodyArray[bodyIndex];
        var pose = body.WorldFromBody;
        var collider = body.Collider;
        // The start is moved and turned but the direction only turned. A rigid pose keeps lengths,
        // so a fraction found in the body's frame holds unchanged in world space.
        var o = PhysicsMath.InverseTransformPoint(pose, start);
        var d = PhysicsMath.InverseRotate(pose.rot, end - start);
        if (collider.Type == ColliderType.Mesh)
        {
            // T is a struct, so the visitor works on its own copy of the collector. Start and End
            // stay in world space for the hit position, while Origin and Direction are in the
            // body's frame for the triangle test.
            var v = new MeshRay<T> { Mesh = collider.Mesh!, Origin = o, Direction = d, Collector = collector, Start = start, End = end, Pose = pose, Body = body, BodyIndex = bodyIndex };
            collider.Mesh!.Tree.Cast(o, d, float3.zero, ref v);
            // Without this copy back, the hits and any tightened limit gathered during the
            // traversal would be lost to the caller.
            collector = v.Collector;
            return !v.Stopped;
        }
        if (!RayShapes.Cast(collider.Shape, o, d, collector.MaxFraction, out var t, out var n)) return true;
        return Offer(ref collector, RayHit(start, end, t, math.rotate(pose.rot, n), bodyIndex, body, ColliderKey.Empty));
    }

    /// <summary>
    /// The query shape is A and the body's shape is B, so the contact normal points from the body
    /// toward the query and PointOnB lies on the body.
    /// </summary>
    public static bool ColliderCast<T>(CollisionWorld world, int bodyIndex, in ConvexShape shape, float3 displacement, ref T collector) where T : struct, ICollector<ColliderCastHit>
    {
        ref readonly var body = ref world.BodyArray[bodyIndex];
        var pose = body.WorldFromBody;
        var collider = body.Collider;
        var local = shape.Transformed(PhysicsMath.Inverse(pose));
        var d = PhysicsMath.InverseRotate(pose.rot, displacement);
        if (collider.Type == ColliderType.Mesh)
        {
            var bounds = local.Bounds;
            var v = new MeshCast<T> { Mesh = collider.Mesh!, Shape = local, Displacement = d, Collector = collector, Pose = pose, Body = body, BodyIndex = bodyIndex };
            // The tree is given the shape as a box moving with its centre: local bounds from -1 to
            // 3 on an axis pass centre 1 and half-size 2. The exact sweep per triangle follows in
            // MeshCast.Visit.
            collider.Mesh!.Tree.Cast(bounds.Center, d, (bounds.Max - bounds.Min) * 0.5f, ref v);
            collector = v.Collector;
            return !v.Stopped;
        }
        if (!ShapeCast.Cast(local, d, collider.Shape, collector.MaxFraction, out var f, out var c)) return true;
        return Offer(ref collector, CastHit(f, c, pose, bodyIndex, body, ColliderKey.Empty));
    }

    /// <summary>
    /// Distances are signed, so an overlapping body has a negative one and passes even when
    /// maxDistance is 0.
    /// </summary>
    public static bool Distance<T>(CollisionWorld world, int bodyIndex, in ConvexShape shape, float maxDistance, ref T collector) where T : struct, ICollector<DistanceHit>
    {
        ref readonly var body = ref world.BodyArray[bodyIndex];
        var pose = body.WorldFromBody;
        var collider = body.Collider;
        var local = shape.Transformed(PhysicsMath.Inverse(pose));
        if (collider.Type == ColliderType.Mesh)
        {
            var v = new MeshDistance<T> { Mesh = collider.Mesh!, Shape = local, MaxDistance = maxDistance, Collector = collector, Pose = pose, Body = body, BodyIndex = bodyIndex };
            // Growing the bounds by maxDistance lets the tree reach triangles that are near but
            // not touching. This is only a coarse selection; Visit measures each candidate and
            // drops those too far away.
            collider.Mesh!.Tree.QueryAabb(local.Bounds.Expanded(maxDistance), ref v);
            collector = v.Collector;
            return !v.Stopped;
        }
        var r = ShapeDistance.Compute(local, collider.Shape);
        if (r.Distance > maxDistance) return true;
        return Offer(ref collector, DistHit(r, pose, bodyIndex, body, ColliderKey.Empty));
    }

    /// <summary>
    /// <see cref="Distance"/> for a capsule query (core <paramref name="p"/>–<paramref name="q"/> in world space)
    /// after the filter test: only the two core points are moved into the body's frame, the same arithmetic as
    /// moving the whole shape.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool SegmentDistance<T>(CollisionWorld world, int bodyIndex, float3 p, float3 q, float radius, float maxDistance, ref T collector)
        where T : struct, ICollector<DistanceHit>
    {
        ref readonly var body = ref world.BodyArray[bodyIndex];
        var collider = body.Collider;
        // A mesh needs the whole query shape for its visitor, so it is built here and handed to
        // the general path, which fetches the pose itself.
        if (collider.Type == ColliderType.Mesh) return Distance(world, bodyIndex, ConvexShape.Segment(p, q, radius), maxDistance, ref collector);
        var pose = body.WorldFromBody;
        var inverse = PhysicsMath.Inverse(pose);
        var r = ShapeDistance.SegmentTo(PhysicsMath.TransformPoint(inverse, p), PhysicsMath.TransformPoint(inverse, q), radius, collider.Shape);
        if (r.Distance > maxDistance) return true;
        return Offer(ref collector, DistHit(r, pose, bodyIndex, body, ColliderKey.Empty));
    }

    /// <summary>
    /// <see cref="Distance"/> for a sphere query (point core in world space) after the filter test, which it
    /// does itself from the body's proxy. Spheres and capsules are measured in world space; boxes and meshes in
    /// their frame as the general path does. Returns false when the collector asked to stop.
    /// </summary>
    // PERF: sphere overlaps against units are the hottest query. Through the proxy a unit costs one 64-byte record
    // and no rotation; a body clearly out of reach is dropped on its squared distance, before the root.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool PointDistance<T>(CollisionWorld world, int bodyIndex, float3 point, float radius, float maxDistance,
        in CollisionFilter filter, QueryInteraction interaction, ref T collector) where T : struct, ICollector<DistanceHit>
    {
        // The proxy alone answers the filter tests and, for spheres and capsules, the distance
        // too; the body record is read only when PointCore answers InFrame.
        ref readonly var proxy = ref world.Proxy(bodyIndex);
        if (interaction == QueryInteraction.IgnoreTriggers && proxy.IsTrigger) return true;
        if (!CollisionFilter.IsCollisionEnabled(filter, proxy.Filter)) return true;
        var test = PointCore(proxy, point, radius, maxDistance, out var distance, out var position, out var normal);
        if (test == CoreTest.Miss) return true;
        if (test == CoreTest.InFrame) return PointDistanceInFrame(world, bodyIndex, point, radius, maxDistance, ref collector);
        // The values from PointCore are already in world space, so this hit is filled directly
        // instead of through DistHit, which would apply the pose.
        return Offer(ref collector, new DistanceHit
        {
            Distance = distance,
            Position = position,
            SurfaceNormal = normal,
            RigidBodyIndex = bodyIndex,
            ColliderKey = ColliderKey.Empty,
            Material = proxy.Collider.Material,
            Entity = proxy.Entity,
        });
    }

    /// <summary>
    /// Miss and Hit are final; InFrame means undecided, and the caller must go on to
    /// PointDistanceInFrame.
    /// </summary>
    internal enum CoreTest : byte { Miss, Hit, InFrame }

    /// <summary>
    /// The world-space part of <see cref="PointDistance"/> after the filter: the hit of a sphere or capsule proxy,
    /// a miss, or <see cref="CoreTest.InFrame"/> when the body's frame must decide (boxes, meshes, centre on the core).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static CoreTest PointCore(in BodyProxy proxy, float3 point, float radius, float maxDistance,
        out float distance, out float3 position, out float3 normal)
    {
        // The outputs start uninitialised to save the writes, so a caller may read them only after
        // Hit.
        Unsafe.SkipInit(out distance);
        Unsafe.SkipInit(out position);
        Unsafe.SkipInit(out normal);
        if (proxy.Kind == ProxyKind.Other) return CoreTest.InFrame;
        var closest = proxy.A;
        if (proxy.Kind == ProxyKind.Capsule)
        {
            var axis = proxy.B - proxy.A;
            // Clamping keeps the point on the core. With A = (0, 0, 0), B = (0, 2, 0), an inverse
            // squared length of 0.25 and the point (1, 3, 0), the parameter is 6 · 0.25 = 1.5,
            // clamped to 1, and the closest point is B.
            closest = proxy.A + axis * math.saturate(math.dot(point - proxy.A, axis) * proxy.InvAxisLengthSq);
        }
        var d = point - closest;
        var lenSq = math.dot(d, d);
        // The slack keeps rounding from ever dropping a body the exact test below would keep.
        var reach = maxDistance + radius + proxy.Radius;
        // With maxDistance 0 and radii 1 and 0.5, reach is 1.5 and the limit just over 2.25, so a
        // point 2 away (squared 4) is dropped here. A negative reach loses its sign when squared,
        // so the exact comparison below is still needed.
        if (lenSq > reach * reach * 1.0001f + 1e-6f) return CoreTest.Miss;
        var len = math.sqrt(lenSq);
        // Centre on the core: the general path picks the normal.
        if (len <= 1e-6f) return CoreTest.InFrame;
        // With len 2 and both radii 0.5 the gap is 1. The position lies on the body's surface, and
        // the normal points from the body to the query centre.
        distance = len - radius - proxy.Radius;
        if (distance > maxDistance) return CoreTest.Miss;
        normal = d * (1f / len);   // one division, not three
        position = closest + normal * proxy.Radius;
        return CoreTest.Hit;
    }

    /// <summary>
    /// Completes a point query that PointCore left undecided. It does not repeat the filter tests,
    /// so they must have passed before the call. Besides boxes and meshes it receives spheres and
    /// capsules whose core holds the query centre, where ShapeDistance chooses a normal without
    /// dividing by a zero length.
    /// </summary>
    internal static bool PointDistanceInFrame<T>(CollisionWorld world, int bodyIndex, float3 point, float radius, float maxDistance, ref T collector)
        where T : struct, ICollector<DistanceHit>
    {
        ref readonly var body = ref world.BodyArray[bodyIndex];
        var collider = body.Collider;
        if (collider.Type == ColliderType.Mesh) return Distance(world, bodyIndex, ConvexShape.Point(point, radius), maxDistance, ref collector);
        var pose = body.WorldFromBody;
        var local = PhysicsMath.TransformPoint(PhysicsMath.Inverse(pose), point);
        var r = ShapeDistance.PointTo(local, radius, collider.Shape);
        if (r.Distance > maxDistance) return true;
        return Offer(ref collector, DistHit(r, pose, bodyIndex, body, ColliderKey.Empty));
    }

    /// <summary>
    /// Returns false only when AddHit accepts the hit and the collector stops at its first one; a
    /// hit that is refused or beyond the limit lets the search continue. The limit is read anew for
    /// each hit, so one lowered by an earlier hit takes effect at once.
    /// </summary>
    internal static bool Offer<T, THit>(ref T collector, THit hit) where T : struct, ICollector<THit> where THit : struct, IQueryResult
    {
        // A hit exactly at the limit is still offered. The negated form also turns away a NaN
        // fraction, which a plain greater-than test would let through.
        if (!(hit.Fraction <= collector.MaxFraction)) return true;
        return !(collector.AddHit(hit) && collector.EarlyOutOnFirstHit);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static RaycastHit RayHit(float3 start, float3 end, float t, float3 normal, int bodyIndex, in RigidBody body, ColliderKey key) =>
        RayHit(start, end, t, normal, bodyIndex, body.Collider.Material, body.Entity, key);

    /// <summary>
    /// Expects a world-space normal. The position is interpolated between the world endpoints, so t
    /// = 0.25 on a ray from x = 0 to x = 10 gives x = 2.5 without moving a point back through the
    /// pose.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static RaycastHit RayHit(float3 start, float3 end, float t, float3 normal, int bodyIndex, Material material, Entity entity, ColliderKey key) => new()
    {
        Fraction = t,
        Position = start + (end - start) * t,
        SurfaceNormal = normal,
        RigidBodyIndex = bodyIndex,
        ColliderKey = key,
        Material = material,
        Entity = entity,
    };

    /// <summary>
    /// Moves the contact from the body's frame to world space: the point is rotated and translated,
    /// the normal only rotated, since it is a direction.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ColliderCastHit CastHit(float t, in DistanceResult c, in RigidTransform pose, int bodyIndex, in RigidBody body, ColliderKey key) => new()
    {
        Fraction = t,
        Position = PhysicsMath.TransformPoint(pose, c.PointOnB),
        SurfaceNormal = math.rotate(pose.rot, c.Normal),
        RigidBodyIndex = bodyIndex,
        ColliderKey = key,
        Material = body.Collider.Material,
        Entity = body.Entity,
    };

    /// <summary>
    /// Distance is copied unchanged because a rigid pose preserves it; only the point and the
    /// normal depend on the frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static DistanceHit DistHit(in DistanceResult c, in RigidTransform pose, int bodyIndex, in RigidBody body, ColliderKey key) => new()
    {
        Distance = c.Distance,
        Position = PhysicsMath.TransformPoint(pose, c.PointOnB),
        SurfaceNormal = math.rotate(pose.rot, c.Normal),
        RigidBodyIndex = bodyIndex,
        ColliderKey = key,
        Material = body.Collider.Material,
        Entity = body.Entity,
    };

    private struct MeshRay<T> : IBvhCastVisitor where T : struct, ICollector<RaycastHit>
    {
        public MeshGeometry Mesh;
        public float3 Origin, Direction, Start, End;
        public T Collector;
        public RigidTransform Pose;
        public RigidBody Body;
        public int BodyIndex;
        /// <summary>
        /// Carries the collector's request to stop out of the traversal, so the outer method can
        /// pass it on to its own caller.
        /// </summary>
        public bool Stopped;

        /// <summary>
        /// Reads the visitor's own collector each time, so a limit tightened by one triangle
        /// already applies when the next is considered.
        /// </summary>
        public readonly float MaxFraction => Collector.MaxFraction;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Visit(int triangle)
        {
            Mesh.GetTriangle(triangle, out var a, out var b, out var c);
            if (!RayShapes.Triangle(a, b, c, Origin, Direction, Collector.MaxFraction, out var t, out var n)) return true;
            // The triangle index becomes the hit's key, so several hits on the same body can be
            // told apart.
            Stopped = !Offer(ref Collector, RayHit(Start, End, t, math.rotate(Pose.rot, n), BodyIndex, Body, new ColliderKey((uint)triangle)));
            return !Stopped;
        }
    }

    private struct MeshCast<T> : IBvhCastVisitor where T : struct, ICollector<ColliderCastHit>
    {
        public MeshGeometry Mesh;
        public ConvexShape Shape;
        public float3 Displacement;
        public T Collector;
        public RigidTransform Pose;
        public RigidBody Body;
        public int BodyIndex;
        public bool Stopped;

        public readonly float MaxFraction => Collector.MaxFraction;

        /// <summary>
        /// Sweeps against a single triangle in the body's frame. The collector's current limit
        /// bounds the sweep, so triangles touched later than an already lowered limit are rejected
        /// before a hit is built.
        /// </summary>
        public bool Visit(int triangle)
        {
            Mesh.GetTriangle(triangle, out var a, out var b, out var c);
            if (!ShapeCast.Cast(Shape, Displacement, ConvexShape.Triangle(a, b, c), Collector.MaxFraction, out var t, out var contact)) return true;
            Stopped = !Offer(ref Collector, CastHit(t, contact, Pose, BodyIndex, Body, new ColliderKey((uint)triangle)));
            return !Stopped;
        }
    }

    private struct MeshDistance<T> : IBvhOverlapVisitor where T : struct, ICollector<DistanceHit>
    {
        public MeshGeometry Mesh;
        public ConvexShape Shape;
        /// <summary>
        /// Stays fixed for the traversal. A limit that the collector lowers meanwhile is applied by
        /// Offer, after the distance has been computed.
        /// </summary>
        public float MaxDistance;
        public T Collector;
        public RigidTransform Pose;
        public RigidBody Body;
        public int BodyIndex;
        public bool Stopped;

        public bool Visit(int triangle)
        {
            Mesh.GetTriangle(triangle, out var a, out var b, out var c);
            // The query is A here as well, so the normal points from the triangle toward the
            // query, as in the convex path.
            var r = ShapeDistance.Compute(Shape, ConvexShape.Triangle(a, b, c));
            if (r.Distance > MaxDistance) return true;
            Stopped = !Offer(ref Collector, DistHit(r, Pose, BodyIndex, Body, new ColliderKey((uint)triangle)));
            return !Stopped;
        }
    }
}
