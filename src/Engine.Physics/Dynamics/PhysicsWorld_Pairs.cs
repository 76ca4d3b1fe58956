using System.Runtime.CompilerServices;
using Engine.Entities.Jobs;

namespace Engine.Physics;

// Pair search of the step. Each chunk of moving bodies, on whichever worker takes it, gets its motion prepared,
// queries the built trees for its pairs and makes their contacts (see NarrowChunk); chunks keep their results
// apart and are joined in order, so everything comes out as a serial pass would make it.
public sealed partial class PhysicsWorld
{
    // A chunk also makes its contacts (about a microsecond for a box on the ground): small, so each worker gets several.
    private const int PairChunk = 32;
    private PairBuffer[] _pairChunks = [];

    /// <summary>Motion, pairs and contacts of every chunk of moving bodies in one dispatch, then joined.</summary>
    private void FindContacts()
    {
        var chunks = (NumDynamicBodies + PairChunk - 1) / PairChunk;
        StepBuffer.Ensure(ref _pairChunks, chunks);
        StepBuffer.Ensure(ref _contactBatches, chunks);
        new ContactJob { World = this }.ScheduleParallel(chunks, 1);
        JoinContacts(chunks);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ContactsOf(int chunk)
    {
        PrepareMotion(chunk * PairChunk, Math.Min(NumDynamicBodies, (chunk + 1) * PairChunk));
        FindPairsOf(chunk);
        NarrowChunk(_pairChunks[chunk], _contactBatches[chunk]);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FindPairsOf(int chunk)
    {
        var buffer = _pairChunks[chunk];
        buffer.Count = 0;
        var world = CollisionWorld;
        var visitor = new PairVisitor { World = this, Buffer = buffer };
        var end = Math.Min(world.NumDynamicBodies, (chunk + 1) * PairChunk);
        for (var i = chunk * PairChunk; i < end; i++)
        {
            visitor.A = i;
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

    private struct PairVisitor : IBvhOverlapVisitor
    {
        public PhysicsWorld World;
        public PairBuffer Buffer;
        public int A, Offset;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
            Buffer.Add(A, b);
            return true;
        }
    }
}
