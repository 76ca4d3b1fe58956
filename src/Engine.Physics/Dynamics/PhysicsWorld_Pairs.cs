using System.Runtime.CompilerServices;
using Engine.Entities.Jobs;

namespace Engine.Physics;

// Pair search of the step. Each chunk of moving bodies, on whichever worker takes it, gets its motion prepared,
// queries the built trees for its pairs and makes their contacts (see NarrowChunk); each chunk's results are
// noted apart and joined in chunk order, so everything comes out as a serial pass would make it.
public sealed partial class PhysicsWorld
{
    // A chunk also makes its contacts (about a microsecond for a box on the ground): small, so each worker gets several.
    private const int PairChunk = 32;
    // PERF: a chunk's pairs and contacts are made in its worker's scratch and then copied into one shared batch,
    // not kept in a buffer per chunk: which bodies share a chunk changes every step (units die, the entity order
    // shifts), so each of a battle's hundreds of chunk buffers kept meeting a new high of its own and growing
    // (about 1 KB a step at 5,000 units). A few worker buffers and one shared batch reach their highs early.
    private PairBuffer[] _pairWorkers = [];
    private readonly ScratchHighs _scratchHighs = new();

    /// <summary>Motion, pairs and contacts of every chunk of moving bodies in one dispatch, then joined.</summary>
    private void FindContacts()
    {
        var chunks = (NumDynamicBodies + PairChunk - 1) / PairChunk;
        var workers = JobsUtility.WorkerCount;
        if (_pairWorkers.Length < workers)
        {
            StepBuffer.Ensure(ref _pairWorkers, workers);
            StepBuffer.Ensure(ref _contactWorkers, workers);
            foreach (var b in _pairWorkers) b.Highs = _scratchHighs;
            foreach (var b in _contactWorkers) b.Highs = _scratchHighs;
        }
        // Room for a quarter more than the last step made, so a warm step's chunks all copy without a lock.
        _contacts.Reset(RoomFor(_lastManifolds, _contacts.Manifolds.Length), RoomFor(_lastPoints, _contacts.Points.Length), EventsRoomFor(NumBodies));
        _overflow.Reset(0, 0, 0);
        if (_chunkContacts.Length < chunks) _chunkContacts = new ChunkContacts[Math.Max(chunks, _chunkContacts.Length * 3 / 2)];
        new ContactJob { World = this }.ScheduleParallel(chunks, 1);
        JoinContacts(chunks);
    }

    /// <summary>The room to take for a step after one that made <paramref name="last"/>; grows by half at least, so it seldom grows.</summary>
    private static int RoomFor(int last, int capacity)
    {
        var wanted = last + last / 4 + 64;
        return capacity >= wanted ? capacity : Math.Max(wanted, capacity * 3 / 2);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ContactsOf(int chunk)
    {
        var worker = JobsUtility.WorkerIndex;
        int begin = chunk * PairChunk, end = Math.Min(NumDynamicBodies, (chunk + 1) * PairChunk);
        PrepareMotion(begin, end);
        _islands.ResetBodies(begin, end);
        FindPairsOf(chunk, _pairWorkers[worker]);
        NarrowChunk(chunk, _pairWorkers[worker], _contactWorkers[worker]);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FindPairsOf(int chunk, PairBuffer buffer)
    {
        buffer.Clear();
        var world = CollisionWorld;
        var visitor = new PairVisitor { Bodies = world.BodyArray, Velocities = _velocities, Moving = world.NumDynamicBodies, Buffer = buffer };
        var end = Math.Min(world.NumDynamicBodies, (chunk + 1) * PairChunk);
        for (var i = chunk * PairChunk; i < end; i++)
        {
            var ca = world.BodyArray[i].Collider;
            // A body that collides with nothing finds no pair.
            if (ca.Material.CollisionResponse == CollisionResponsePolicy.None) continue;
            visitor.A = i;
            visitor.FilterA = ca.Filter;
            visitor.TriggerA = ca.IsTrigger;
            visitor.MeshA = ca.Type == ColliderType.Mesh;
            visitor.PushableA = _velocities[i].InverseMass > 0f;
            visitor.Offset = 0;
            world.DynamicTree.QueryAabb(world.BodyAabbs[i], ref visitor);
            visitor.Offset = world.NumDynamicBodies;
            world.StaticTree.QueryAabb(world.BodyAabbs[i], ref visitor);
        }
    }

    private struct ContactJob : IJobFor
    {
        public PhysicsWorld World;

        public readonly void Execute(int index) => World.ContactsOf(index);
    }

    // PERF: what the checks need of body A is read once per query, not once per body the query finds.
    private struct PairVisitor : IBvhOverlapVisitor
    {
        public RigidBody[] Bodies;
        public MotionVelocity[] Velocities;
        public int Moving;
        public PairBuffer Buffer;
        public int A, Offset;
        public CollisionFilter FilterA;
        public bool TriggerA, MeshA, PushableA;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public readonly bool Visit(int element)
        {
            var b = element + Offset;
            if (b <= A) return true;
            var cb = Bodies[b].Collider;
            if (cb.Material.CollisionResponse == CollisionResponsePolicy.None) return true;
            var triggerB = cb.IsTrigger;
            if (TriggerA && triggerB) return true;
            if (!CollisionFilter.IsCollisionEnabled(FilterA, cb.Filter)) return true;
            // Solid pairs need something that can be pushed.
            if (!TriggerA && !triggerB && !PushableA && !(b < Moving && Velocities[b].InverseMass > 0f)) return true;
            if (MeshA && cb.Type == ColliderType.Mesh) return true;
            Buffer.Add(A, b);
            return true;
        }
    }
}
