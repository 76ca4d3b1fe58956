using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core.Mathematics;
using Engine.Entities.Jobs;

namespace Engine.Physics;

// Narrow phase of the step, and the events it raises.
public sealed partial class PhysicsWorld
{
    /// <summary>Per worker: scratch for the chunk it is on.</summary>
    private ContactBatch[] _contactWorkers = [];
    /// <summary>Every chunk's results, in the order the chunks finished, in room taken ahead of the step.</summary>
    private readonly ContactBatch _contacts = new();
    /// <summary>Chunks that found the room of <see cref="_contacts"/> used up (a step with more contacts than the last).</summary>
    private readonly ContactBatch _overflow = new();
    /// <summary>Guards the shared triggers and the overflow batch.</summary>
    private readonly Lock _contactsGate = new();
    /// <summary>Chunks of this step's pair search.</summary>
    private int _contactChunks;
    /// <summary>Where each chunk's results sit in <see cref="_contacts"/> (or <see cref="_overflow"/>), and where the join puts them.</summary>
    private ChunkContacts[] _chunkContacts = [];

    /// <summary>Chunks of the join's copy a worker takes at a time.</summary>
    private const int JoinBatch = 8;
    /// <summary>Manifolds from which the join runs on the workers.</summary>
    private const int ParallelJoin = 4096;

    /// <summary>
    /// Joins the manifolds, points and triggers of chunks <paramref name="first"/> to <paramref name="first"/> +
    /// <paramref name="chunks"/> in chunk order, after those already joined.
    /// </summary>
    private void JoinContacts(int first, int chunks)
    {
        int manifolds = first == 0 ? 0 : _manifoldCount, points = first == 0 ? 0 : _pointCount;
        _contactChunks = first + chunks;
        var triggers = CollectionsMarshal.AsSpan(_contacts.Triggers);
        for (var k = first; k < first + chunks; k++)
        {
            ref var c = ref _chunkContacts[k];
            c.ManifoldOffset = manifolds;
            c.PointOffset = points;
            manifolds += c.ManifoldCount;
            points += c.PointCount;
            if (c.TriggerCount > 0) TriggerEvents.AddRange(triggers.Slice(c.FirstTrigger, c.TriggerCount));
        }
        // A second pass keeps what the first joined.
        StepBuffer.FitKeeping(ref _manifolds, manifolds, ManifoldFloor);
        StepBuffer.FitKeeping(ref _points, points, PointFloor);
        var joined = first == 0 ? 0 : _manifoldCount;
        _manifoldCount = manifolds;
        _pointCount = points;
        _islands.EnsureManifolds(manifolds, ManifoldFloor);
        EnsureCacheOwners(manifolds);
        // PERF: a large join copies on all workers, each chunk into the place the offsets give it (0.45 ms on one
        // thread for 11,000 manifolds); a small one is not worth a dispatch.
        var job = new JoinJob { World = this, First = first };
        if (manifolds - joined >= ParallelJoin) job.ScheduleParallel(chunks, JoinBatch);
        else job.Run(chunks);
    }

    private void JoinChunk(int chunk)
    {
        ref var c = ref _chunkContacts[chunk];
        var from = c.Overflowed ? _overflow : _contacts;
        var offset = c.PointOffset;
        var target = _manifolds.AsSpan(c.ManifoldOffset, c.ManifoldCount);
        from.Manifolds.AsSpan(c.FirstManifold, c.ManifoldCount).CopyTo(target);
        var islands = _islands;
        var index = c.ManifoldOffset;
        var raising = false;
        foreach (ref var m in target)
        {
            m.FirstPoint += offset;   // the chunk's points counted from its own first
            NoteCacheOwner(index, m);
            islands.Note(index++, m);
            raising |= m.RaiseEvents;
        }
        c.RaisesEvents = raising;
        from.Points.AsSpan(c.FirstPoint, c.PointCount).CopyTo(_points.AsSpan(offset));
    }

    private struct JoinJob : IJobFor
    {
        public PhysicsWorld World;
        public int First;

        public readonly void Execute(int index) => World.JoinChunk(First + index);
    }

    /// <summary>
    /// Contacts of one chunk's pairs in a worker's scratch, each point seeded with the impulses of the last step,
    /// then added to the shared batch.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void NarrowChunk(int chunk, PairBuffer pairs, ContactBatch batch)
    {
        batch.Clear();
        for (var i = 0; i < pairs.Count; i++) Narrow(pairs.Items[i].a, pairs.Items[i].b, _stepSettings.ContactMargin, batch);
        var points = batch.Points.AsSpan(0, batch.PointCount);
        for (var i = 0; i < batch.ManifoldCount; i++) LoadWarmStart(ref batch.Manifolds[i], points);
        var at = new ChunkContacts();
        if (!_contacts.TryAppendShared(batch, ref at))
            lock (_contactsGate)
            {
                at = _overflow.Append(batch);
                at.Overflowed = true;
            }
        if (batch.Triggers.Count > 0)
            lock (_contactsGate) _contacts.AppendTriggers(batch, ref at);
        _chunkContacts[chunk] = at;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [SkipLocalsInit]
    private void Narrow(int a, int b, float margin, ContactBatch batch)
    {
        var bodies = CollisionWorld.BodyArray;
        // Keep the convex body first; a mesh (static terrain, kinematic wall) is always the second.
        if (bodies[a].Collider.Type == ColliderType.Mesh) (a, b) = (b, a);
        ref readonly var ba = ref bodies[a];
        ref readonly var bb = ref bodies[b];
        ref readonly var shapeA = ref CollisionWorld.Shapes[a];
        var trigger = ba.Collider.IsTrigger || bb.Collider.IsTrigger;
        var manifold = new ContactManifold();
        if (bb.Collider.Type != ColliderType.Mesh)
        {
            ref readonly var shapeB = ref CollisionWorld.Shapes[b];
            if (trigger)
            {
                if (ShapeDistance.Compute(shapeA, shapeB).Distance <= 0f) AddTrigger(batch, a, b, ColliderKey.Empty, ColliderKey.Empty);
                return;
            }
            // PERF: the cache is searched only for pairs that touch; many a pair found by its bounds does not.
            if (ContactGeneration.Generate(shapeA, shapeB, margin, ref manifold))
                AddManifold(batch, a, b, ColliderKey.Empty, ColliderKey.Empty, manifold, RigidTransform.identity, FindCached(a, b, ColliderKey.Empty, ColliderKey.Empty));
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
                AddTrigger(batch, a, b, ColliderKey.Empty, key);
                break;
            }
            if (ContactGeneration.Generate(local, triangle, margin, ref manifold)) AddManifold(batch, a, b, ColliderKey.Empty, key, manifold, pose, FindCached(a, b, ColliderKey.Empty, key));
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddManifold(ContactBatch batch, int a, int b, ColliderKey keyA, ColliderKey keyB, in ContactManifold contact, in RigidTransform frame, int cached)
    {
        var moving = NumDynamicBodies;
        // A body touching a sleeping one wakes its group, or the contact goes: a sleeper is not solved.
        if (a < moving && _sleepState[a] == Asleep && !WakeOnContact(a, b)) return;
        if (b < moving && _sleepState[b] == Asleep && !WakeOnContact(b, a)) return;
        batch.Reserve(contact.Count);
        var bodies = CollisionWorld.BodyArray;
        var ma = bodies[a].Collider.Material;
        var mb = bodies[b].Collider.Material;
        batch.Manifolds[batch.ManifoldCount++] = new Manifold
        {
            BodyA = Math.Min(a, moving),
            BodyB = Math.Min(b, moving),
            PushesA = IsPushable(a),
            PushesB = IsPushable(b),
            IndexA = a,
            IndexB = b,
            KeyA = keyA,
            KeyB = keyB,
            Normal = math.rotate(frame.rot, contact.Normal),
            Friction = Material.CombineFriction(ma.Friction, mb.Friction),
            Restitution = Material.CombineRestitution(ma.Restitution, mb.Restitution),
            FirstPoint = batch.PointCount,
            PointCount = contact.Count,
            RaiseEvents = ma.RaisesCollisionEvents || mb.RaisesCollisionEvents,
            Cached = cached,
        };
        for (var i = 0; i < contact.Count; i++)
        {
            ref readonly var p = ref contact.Points[i];
            batch.Points[batch.PointCount++] = new SolverPoint
            {
                Position = PhysicsMath.TransformPoint(frame, p.Position), Distance = p.Distance, Feature = p.Feature,
            };
        }
    }

    /// <summary>Whether impulses can change the velocity of body <paramref name="index"/> (statics and kinematics are never written).</summary>
    private bool IsPushable(int index)
    {
        if (index >= NumDynamicBodies) return false;
        ref readonly var v = ref _velocities[index];
        return v.InverseMass > 0f || v.InverseInertia.x > 0f || v.InverseInertia.y > 0f || v.InverseInertia.z > 0f;
    }

    private void AddTrigger(ContactBatch batch, int a, int b, ColliderKey keyA, ColliderKey keyB)
    {
        var bodies = CollisionWorld.BodyArray;
        var e = new TriggerEvent { EntityA = bodies[a].Entity, EntityB = bodies[b].Entity, BodyIndexA = a, BodyIndexB = b, ColliderKeyA = keyA, ColliderKeyB = keyB };
        if (e.EntityB.CompareTo(e.EntityA) < 0)
            e = new TriggerEvent { EntityA = e.EntityB, EntityB = e.EntityA, BodyIndexA = b, BodyIndexB = a, ColliderKeyA = keyB, ColliderKeyB = keyA };
        batch.AddTrigger(e);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RaiseCollisionEvents()
    {
        // PERF: the join notes which chunks raise any, so the manifolds other cores wrote are read only there.
        for (var k = 0; k < _contactChunks; k++)
        {
            ref readonly var c = ref _chunkContacts[k];
            if (c.RaisesEvents) RaiseCollisionEvents(c.ManifoldOffset, c.ManifoldOffset + c.ManifoldCount);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RaiseCollisionEvents(int begin, int end)
    {
        var bodies = CollisionWorld.BodyArray;
        for (var i = begin; i < end; i++)
        {
            ref readonly var m = ref _manifolds[i];
            if (!m.RaiseEvents) continue;
            var impulse = 0f;
            var minDistance = float.PositiveInfinity;
            var sum = float3.zero;
            for (var k = 0; k < m.PointCount; k++)
            {
                ref readonly var p = ref _points[m.FirstPoint + k];
                impulse += _rows[m.FirstPoint + k].TotalImpulse;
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
