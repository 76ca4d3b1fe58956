using Engine.Core.Mathematics;

namespace Engine.Physics;

// Pair search and narrow phase of the step, and the events they raise.
public sealed partial class PhysicsWorld
{
    private void FindPairs()
    {
        _pairs.Clear();
        var world = CollisionWorld;
        var visitor = new PairVisitor { World = this };
        for (var i = 0; i < world.NumDynamicBodies; i++)
        {
            visitor.A = i;
            visitor.Offset = 0;
            world.DynamicTree.QueryAabb(world.BodyAabbs[i], ref visitor);
            visitor.Offset = world.NumDynamicBodies;
            world.StaticTree.QueryAabb(world.BodyAabbs[i], ref visitor);
        }
    }

    private struct PairVisitor : IBvhOverlapVisitor
    {
        public PhysicsWorld World;
        public int A, Offset;

        public readonly bool Visit(int element)
        {
            var b = element + Offset;
            if (b <= A) return true;
            var bodies = World.CollisionWorld.BodyArray;
            var ca = bodies[A].Collider;
            var cb = bodies[b].Collider;
            if (ca.Material.CollisionResponse == CollisionResponsePolicy.None || cb.Material.CollisionResponse == CollisionResponsePolicy.None) return true;
            if (ca.IsTrigger && cb.IsTrigger) return true;
            if (!CollisionFilter.IsCollisionEnabled(ca.Filter, cb.Filter)) return true;
            if (!ca.IsTrigger && !cb.IsTrigger)
            {
                // Solid pairs need something that can be pushed.
                var n = World.NumDynamicBodies;
                var pushable = World._velocities[A].InverseMass > 0f || (b < n && World._velocities[b].InverseMass > 0f);
                if (!pushable) return true;
            }
            if (ca.Type == ColliderType.Mesh && cb.Type == ColliderType.Mesh) return true;
            World._pairs.Add((A, b));
            return true;
        }
    }

    private void Narrow(int a, int b, float margin)
    {
        var bodies = CollisionWorld.BodyArray;
        // Keep the convex body first; a mesh (static terrain, kinematic wall) is always the second.
        if (bodies[a].Collider.Type == ColliderType.Mesh) (a, b) = (b, a);
        ref readonly var ba = ref bodies[a];
        ref readonly var bb = ref bodies[b];
        var shapeA = ba.Collider.Shape.Transformed(ba.WorldFromBody);
        var trigger = ba.Collider.IsTrigger || bb.Collider.IsTrigger;
        Span<ContactPoint> points = stackalloc ContactPoint[ContactGeneration.MaxPoints];
        if (bb.Collider.Type != ColliderType.Mesh)
        {
            var shapeB = bb.Collider.Shape.Transformed(bb.WorldFromBody);
            if (trigger)
            {
                if (ShapeDistance.Compute(shapeA, shapeB).Distance <= 0f) AddTrigger(a, b, ColliderKey.Empty, ColliderKey.Empty);
                return;
            }
            var count = ContactGeneration.Generate(shapeA, shapeB, margin, points, out var normal);
            if (count > 0) AddManifold(a, b, ColliderKey.Empty, ColliderKey.Empty, normal, points[..count], RigidTransform.identity);
            return;
        }
        // Mesh: work in the mesh's frame, one manifold per triangle near the convex shape.
        var pose = bb.WorldFromBody;
        var local = shapeA.Transformed(PhysicsMath.Inverse(pose));
        var mesh = bb.Collider.Mesh!;
        var visitor = new TriangleCollector();
        mesh.Tree.QueryAabb(local.Bounds.Expanded(margin), ref visitor);
        foreach (var tri in visitor.Found)
        {
            mesh.GetTriangle(tri, out var v0, out var v1, out var v2);
            var triangle = ConvexShape.Triangle(v0, v1, v2);
            var key = new ColliderKey((uint)tri);
            if (trigger)
            {
                if (ShapeDistance.Compute(local, triangle).Distance > 0f) continue;
                AddTrigger(a, b, ColliderKey.Empty, key);
                break;
            }
            var count = ContactGeneration.Generate(local, triangle, margin, points, out var normal);
            if (count > 0) AddManifold(a, b, ColliderKey.Empty, key, normal, points[..count], pose);
        }
        visitor.Found.Clear();
    }

    private struct TriangleCollector : IBvhOverlapVisitor
    {
        [ThreadStatic] private static List<int>? _shared;

        public TriangleCollector() => Found = _shared ??= new List<int>(16);

        public List<int> Found;

        public readonly bool Visit(int element)
        {
            Found.Add(element);
            return true;
        }
    }

    private void AddManifold(int a, int b, ColliderKey keyA, ColliderKey keyB, float3 normal, ReadOnlySpan<ContactPoint> points, in RigidTransform frame)
    {
        if (_manifoldCount == _manifolds.Length) Array.Resize(ref _manifolds, _manifolds.Length * 2);
        if (_pointCount + points.Length > _points.Length) Array.Resize(ref _points, Math.Max(_points.Length * 2, _pointCount + points.Length));
        var bodies = CollisionWorld.BodyArray;
        var ma = bodies[a].Collider.Material;
        var mb = bodies[b].Collider.Material;
        var moving = NumDynamicBodies;
        _manifolds[_manifoldCount++] = new Manifold
        {
            BodyA = Math.Min(a, moving),
            BodyB = Math.Min(b, moving),
            IndexA = a,
            IndexB = b,
            KeyA = keyA,
            KeyB = keyB,
            Normal = math.rotate(frame.rot, normal),
            Friction = Material.CombineFriction(ma.Friction, mb.Friction),
            Restitution = Material.CombineRestitution(ma.Restitution, mb.Restitution),
            FirstPoint = _pointCount,
            PointCount = points.Length,
            RaiseEvents = ma.RaisesCollisionEvents || mb.RaisesCollisionEvents,
        };
        foreach (var p in points)
            _points[_pointCount++] = new SolverPoint { Position = PhysicsMath.TransformPoint(frame, p.Position), Distance = p.Distance };
    }

    private void AddTrigger(int a, int b, ColliderKey keyA, ColliderKey keyB)
    {
        var bodies = CollisionWorld.BodyArray;
        var e = new TriggerEvent { EntityA = bodies[a].Entity, EntityB = bodies[b].Entity, BodyIndexA = a, BodyIndexB = b, ColliderKeyA = keyA, ColliderKeyB = keyB };
        if (e.EntityB.CompareTo(e.EntityA) < 0)
            e = new TriggerEvent { EntityA = e.EntityB, EntityB = e.EntityA, BodyIndexA = b, BodyIndexB = a, ColliderKeyA = keyB, ColliderKeyB = keyA };
        TriggerEvents.Add(e);
    }

    private void RaiseCollisionEvents()
    {
        var bodies = CollisionWorld.BodyArray;
        for (var i = 0; i < _manifoldCount; i++)
        {
            ref readonly var m = ref _manifolds[i];
            if (!m.RaiseEvents) continue;
            var impulse = 0f;
            var minDistance = float.PositiveInfinity;
            var sum = float3.zero;
            for (var k = 0; k < m.PointCount; k++)
            {
                ref readonly var p = ref _points[m.FirstPoint + k];
                impulse += p.NormalImpulse;
                minDistance = math.min(minDistance, p.Distance);
                sum += p.Position;
            }
            // Speculative contacts that never closed are not touches.
            if (impulse <= 0f && minDistance > 1e-3f) continue;
            var details = new CollisionEventDetails
            {
                IsValid = true,
                NumberOfContactPoints = m.PointCount,
                EstimatedImpulse = impulse,
                AverageContactPointPosition = sum / m.PointCount,
            };
            int a = m.IndexA, b = m.IndexB;
            var keyA = m.KeyA;
            var keyB = m.KeyB;
            var normal = -m.Normal;   // event normals point from A to B
            if (bodies[b].Entity.CompareTo(bodies[a].Entity) < 0)
            {
                (a, b) = (b, a);
                (keyA, keyB) = (keyB, keyA);
                normal = -normal;
            }
            CollisionEvents.Add(new CollisionEvent
            {
                EntityA = bodies[a].Entity, EntityB = bodies[b].Entity, BodyIndexA = a, BodyIndexB = b,
                ColliderKeyA = keyA, ColliderKeyB = keyB, Normal = normal, Details = details,
            });
        }
    }
}
