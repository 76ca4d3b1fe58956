using System.Runtime.CompilerServices;
using Engine.Entities.Jobs;

namespace Engine.Physics;

// Pair search of the step. Each chunk of moving bodies, on whichever worker takes it, gets its motion prepared,
// queries the built trees for its pairs and makes their contacts (see NarrowChunk); each chunk's results are
// noted apart and joined in chunk order, so everything comes out as a serial pass would make it. Awake bodies
// search first (finding sleepers too, which wakes them); bodies woken so search in a second pass.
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
    /// <summary>Manifolds and points the last step made: the room the next one takes ahead.</summary>
    private int _lastManifolds, _lastPoints;
    /// <summary>Bodies woken by a touch in this step's first pass, ascending: the second pass's.</summary>
    private int[] _woken = [];
    private int _wokenCount;

    /// <summary>Which pairs a body looks for.</summary>
    private enum PairSearch : byte
    {
        /// <summary>An awake body: everything, sleepers included, but awake moving bodies only above it.</summary>
        Awake,
        /// <summary>A sleeping body in a world with triggers: trigger pairs with statics and with sleepers above it.</summary>
        SleeperTriggers,
        /// <summary>A body woken by the first pass: solid pairs with statics and with woken bodies above it.</summary>
        Woken,
    }

    /// <summary>Motion, pairs and contacts of every chunk of moving bodies in one dispatch, then joined; then the same for woken bodies.</summary>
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
        // Room for a quarter more than the last step made, so a warm step's chunks all copy without a lock; and
        // once it grows, that room over the floors, so counts that climb up to them take no new room.
        _contacts.Reset(RoomFor(_lastManifolds, _contacts.Manifolds.Length), RoomFor(_lastPoints, _contacts.Points.Length), EventsRoomFor(NumBodies),
            RoomFor(ManifoldFloor, 0), RoomFor(PointFloor, 0));
        _overflow.Reset(0, 0, 0);
        EnsureChunks(chunks);
        new ContactJob { World = this }.ScheduleParallel(chunks, 1);
        JoinContacts(0, chunks);
        if (WakeTouched())
        {
            var woken = (_wokenCount + PairChunk - 1) / PairChunk;
            EnsureChunks(chunks + woken);
            new ContactJob { World = this, WokenFrom = chunks }.ScheduleParallel(woken, 1);
            JoinContacts(chunks, woken);
        }
        _lastManifolds = _contacts.ManifoldCount;
        _lastPoints = _contacts.PointCount;
    }

    private void EnsureChunks(int chunks)
    {
        if (_chunkContacts.Length < chunks) Array.Resize(ref _chunkContacts, Math.Max(chunks, _chunkContacts.Length * 3 / 2));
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
        var pairs = _pairWorkers[worker];
        pairs.Clear();
        for (var i = begin; i < end; i++)
        {
            if (_sleepState[i] != Asleep) FindPairsOf(i, PairSearch.Awake, pairs);
            else if (_anyTrigger) FindPairsOf(i, PairSearch.SleeperTriggers, pairs);
        }
        NarrowChunk(chunk, pairs, _contactWorkers[worker]);
    }

    /// <summary>Chunk <paramref name="chunk"/> of the woken bodies (numbered after the first pass's chunks).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ContactsOfWoken(int chunk, int first)
    {
        var worker = JobsUtility.WorkerIndex;
        int begin = (chunk - first) * PairChunk, end = Math.Min(_wokenCount, begin + PairChunk);
        var pairs = _pairWorkers[worker];
        pairs.Clear();
        for (var w = begin; w < end; w++)
        {
            var i = _woken[w];
            PrepareMotion(i);
            FindPairsOf(i, PairSearch.Woken, pairs);
        }
        NarrowChunk(chunk, pairs, _contactWorkers[worker]);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FindPairsOf(int i, PairSearch search, PairBuffer buffer)
    {
        var world = CollisionWorld;
        var ca = world.BodyArray[i].Collider;
        // A body that collides with nothing finds no pair.
        if (ca.Material.CollisionResponse == CollisionResponsePolicy.None) return;
        var visitor = new PairVisitor
        {
            Bodies = world.BodyArray, Velocities = _velocities, States = _sleepState, Moving = world.NumDynamicBodies, Buffer = buffer,
            A = i, Search = search, FilterA = ca.Filter, TriggerA = ca.IsTrigger, MeshA = ca.Type == ColliderType.Mesh,
            PushableA = _velocities[i].InverseMass > 0f,
        };
        world.DynamicTree.QueryAabb(world.BodyAabbs[i], ref visitor);
        visitor.Offset = world.NumDynamicBodies;
        world.StaticTree.QueryAabb(world.BodyAabbs[i], ref visitor);
    }

    private struct ContactJob : IJobFor
    {
        public PhysicsWorld World;
        /// <summary>0 for the first pass; for the second, the first pass's chunk count (its chunks number on from there).</summary>
        public int WokenFrom;

        public readonly void Execute(int index)
        {
            if (WokenFrom == 0) World.ContactsOf(index);
            else World.ContactsOfWoken(WokenFrom + index, WokenFrom);
        }
    }

    // PERF: what the checks need of body A is read once per query, not once per body the query finds.
    private struct PairVisitor : IBvhOverlapVisitor
    {
        public RigidBody[] Bodies;
        public MotionVelocity[] Velocities;
        public byte[] States;
        public int Moving;
        public PairBuffer Buffer;
        public int A, Offset;
        public PairSearch Search;
        public CollisionFilter FilterA;
        public bool TriggerA, MeshA, PushableA;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public readonly bool Visit(int element)
        {
            var b = element + Offset;
            if (b < Moving)
            {
                if (b == A) return true;
                var sleeper = States[b] == Asleep;
                var wanted = Search switch
                {
                    PairSearch.Awake => sleeper || b > A,
                    PairSearch.SleeperTriggers => sleeper && b > A,
                    _ => b > A && States[b] == Woken,
                };
                if (!wanted) return true;
            }
            var cb = Bodies[b].Collider;
            if (cb.Material.CollisionResponse == CollisionResponsePolicy.None) return true;
            var triggerB = cb.IsTrigger;
            if (TriggerA && triggerB) return true;
            var trigger = TriggerA || triggerB;
            if (Search == PairSearch.SleeperTriggers && !trigger) return true;
            if (Search == PairSearch.Woken && trigger) return true;
            if (!CollisionFilter.IsCollisionEnabled(FilterA, cb.Filter)) return true;
            // Solid pairs need something that can be pushed.
            if (!trigger && !PushableA && !(b < Moving && Velocities[b].InverseMass > 0f)) return true;
            if (MeshA && cb.Type == ColliderType.Mesh) return true;
            Buffer.Add(A, b);
            return true;
        }
    }
}
