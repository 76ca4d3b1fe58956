using System.Runtime.CompilerServices;
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;

namespace Engine.Physics;

/// <summary>Options of a world build.</summary>
public struct BuildSettings
{
    /// <summary>Step length the moving bodies' bounds are swept over (their velocity × this); 0 for none.</summary>
    public float TimeStep;

    /// <summary>Margin added around moving bodies' bounds, metres.</summary>
    public float CollisionTolerance;

    /// <summary>Spread the build over worker threads.</summary>
    public bool Parallel;

    public static BuildSettings Default => new() { TimeStep = 1f / 60f, CollisionTolerance = 0.05f, Parallel = true };
}

/// <summary>
/// The collision world plus the motion of its moving bodies, rebuilt from a span of <see cref="BodyDesc"/> each
/// step. Bodies that cannot be simulated (no or invalid collider, non-finite pose, velocity or mass, a dynamic
/// mesh) are left out and logged once per entity for the life of this world. Body i was built from input
/// <see cref="GetSourceIndex"/>(i), which is how results find their way back to entities.
/// </summary>
public sealed partial class PhysicsWorld
{
    private const int KindBad = 0, KindMoving = 1, KindStatic = 2;
    /// <summary>Bodies per work item of the parallel build passes.</summary>
    // PERF: 1,024 gave 20,000 bodies 20 items for 15 workers, so some workers filled two while others had none.
    private const int Chunk = 256;
    /// <summary>Bodies from which the build passes run on the workers.</summary>
    // PERF: the gather just wrote the descriptions on the workers, and one thread filling from them waits for
    // each line to come from another core: at 1,000 units the fill took 0.30 ms on the building thread and
    // 0.13 ms spread over the workers (it was kept to one thread below 4,096 bodies).
    private const int ParallelBodies = 2 * Chunk;

    private MotionVelocity[] _velocities = [];
    private MotionData[] _motions = [];
    private int[] _sources = [];
    /// <summary>Inverse of <see cref="_sources"/>: the body index each input became, −1 for one left out.</summary>
    private int[] _bodyOfSource = [];
    private byte[] _kinds = [];
    /// <summary>Per chunk of the input: its moving and static counts, then the body index each starts at.</summary>
    private int[] _chunkMoving = [], _chunkStatic = [];
    /// <summary>The entity in each body slot, this build's and the last one's (swapped at every build).</summary>
    private Entity[] _slotEntities = [], _previousEntities = [];
    /// <summary>Input count of the last build (−1 before the first): a build of as many bodies first assumes their kinds are unchanged.</summary>
    private int _lastInputCount = -1;
    private bool _kindChanged;
    private RigidBody[] _previousStatics = [];
    private readonly HashSet<Entity> _reported = [];

    public CollisionWorld CollisionWorld { get; } = new();

    public int NumBodies => CollisionWorld.NumBodies;

    public int NumDynamicBodies => CollisionWorld.NumDynamicBodies;

    public ReadOnlySpan<RigidBody> Bodies => CollisionWorld.Bodies;

    /// <summary>Velocities of the moving bodies (index = body index); written by the step and by impulse helpers.</summary>
    public Span<MotionVelocity> MotionVelocities => _velocities.AsSpan(0, NumDynamicBodies);

    public ReadOnlySpan<MotionData> MotionDatas => _motions.AsSpan(0, NumDynamicBodies);

    /// <summary>Index into the span given to the last <see cref="Build"/> that body <paramref name="bodyIndex"/> came from.</summary>
    public int GetSourceIndex(int bodyIndex) => (uint)bodyIndex < (uint)NumBodies ? _sources[bodyIndex] : -1;

    /// <summary>Number of descriptions the last <see cref="Build"/> was given (0 before the first).</summary>
    internal int InputCount => Math.Max(0, _lastInputCount);

    /// <summary>The body index input <paramref name="sourceIndex"/> of the last build became, or −1 when it was left out.</summary>
    internal int GetBodyIndexOfSource(int sourceIndex) => (uint)sourceIndex < (uint)InputCount ? _bodyOfSource[sourceIndex] : -1;

    public void Build(ReadOnlySpan<BodyDesc> bodies) => Build(bodies, BuildSettings.Default);

    /// <summary>
    /// Room for the kinds of <paramref name="count"/> inputs, for a caller that classifies its descriptions as it
    /// fills them (<see cref="Classify"/>) and then calls <see cref="BuildClassified"/>.
    /// </summary>
    internal byte[] KindsFor(int count)
    {
        if (_kinds.Length < count)
        {
            _kinds = new byte[Math.Max(count, _kinds.Length * 3 / 2)];
            _bodyOfSource = new int[_kinds.Length];
        }
        return _kinds;
    }

    /// <summary>What a build makes of <paramref name="d"/>, for <see cref="KindsFor"/>.</summary>
    internal static byte Classify(in BodyDesc d) => Kind(d);

    /// <summary>
    /// <see cref="Build(ReadOnlySpan{BodyDesc}, in BuildSettings)"/> for inputs whose kinds the caller wrote into
    /// <see cref="KindsFor"/>: the classifying pass is skipped.
    /// </summary>
    // PERF: the entity gather classifies each body on the worker that fills its description, which saves the
    // build a pass over the inputs (and a dispatch) in every step where the body count changed.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void BuildClassified(ReadOnlySpan<BodyDesc> bodies, in BuildSettings settings) => Build(bodies, settings, classified: true);

    // PERF: the build runs once a step, so tiered compilation kept it (and the tree build under it) unoptimised
    // for its first 30 calls, about half a second of play at 60 steps a second, 3–4× slower each. The build's
    // methods are marked to be compiled optimised from the first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Build(ReadOnlySpan<BodyDesc> bodies, in BuildSettings settings) => Build(bodies, settings, classified: false);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Build(ReadOnlySpan<BodyDesc> bodies, in BuildSettings settings, bool classified)
    {
        var n = bodies.Length;
        var world = CollisionWorld;
        var previousCount = world.NumBodies;
        var previousDynamic = world.NumDynamicBodies;
        var previousStatic = previousCount - previousDynamic;
        if (_previousStatics.Length < previousStatic) _previousStatics = new RigidBody[world.BodyArray.Length];
        Array.Copy(world.BodyArray, previousDynamic, _previousStatics, 0, previousStatic);

        var chunks = (n + Chunk - 1) / Chunk;
        // Geometric growth: a battle adds bodies most steps, and exact sizes would reallocate at every one.
        if (_kinds.Length < n)
        {
            _kinds = new byte[Math.Max(n, _kinds.Length * 3 / 2)];
            _bodyOfSource = new int[_kinds.Length];
        }
        if (_chunkMoving.Length < chunks)
        {
            _chunkMoving = new int[Math.Max(chunks, _chunkMoving.Length * 3 / 2)];
            _chunkStatic = new int[_chunkMoving.Length];
        }
        world.EnsureCapacity(n);
        if (_sources.Length < n) _sources = new int[world.BodyArray.Length];
        if (_sleepCandidate.Length < n) _sleepCandidate = new int[world.BodyArray.Length];
        _anyTrigger = false;
        _stepped = false;
        (_previousEntities, _slotEntities) = (_slotEntities, _previousEntities);
        if (_slotEntities.Length < world.BodyArray.Length) _slotEntities = new Entity[world.BodyArray.Length];

        var parallel = settings.Parallel && n >= ParallelBodies;

        // PERF: a world is mostly rebuilt from the same bodies, so first the last build's layout is assumed (each
        // input keeps its kind, hence its slot) and the bodies are checked as they are filled: one pass over the
        // input instead of a classifying pass and a filling one. Any change of kind redoes the build in full.
        var guessed = !classified && n == _lastInputCount;
        if (guessed)
        {
            _kindChanged = false;
            Fill(bodies, chunks, parallel, checkKinds: true, settings);
            guessed = !_kindChanged;
        }
        if (!guessed) ClassifyAndFill(bodies, chunks, parallel, classified, settings);
        _lastInputCount = n;
        var moving = world.NumDynamicBodies;
        var total = world.NumBodies;
        if (total < n)   // some were left out
            for (var i = 0; i < n; i++)
                if (_kinds[i] == KindBad) Report(bodies[i]);

        var staticChanged = total - moving != previousStatic;
        for (var i = moving; i < total && !staticChanged; i++)
        {
            ref readonly var now = ref world.BodyArray[i];
            ref readonly var was = ref _previousStatics[i - moving];
            staticChanged = !ReferenceEquals(now.Collider, was.Collider) || !now.WorldFromBody.Equals(was.WorldFromBody);
        }
        _staticsChanged = staticChanged;
        world.BuildTrees(staticChanged, settings.Parallel);
        world.UpdateEntityMap(previousCount, _previousEntities, _slotEntities, settings.Parallel);
        Array.Clear(_previousStatics, 0, previousStatic);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ClassifyAndFill(ReadOnlySpan<BodyDesc> bodies, int chunks, bool parallel, bool classified, in BuildSettings settings)
    {
        _kindChanged = false;
        if (classified)
            for (var c = 0; c < chunks; c++) CountChunk(bodies.Length, c);
        else if (parallel) ClassifyParallel(bodies, chunks);
        else
            for (var c = 0; c < chunks; c++) ClassifyChunk(bodies, c);

        // Compaction: moving bodies first, statics after, both in input order (deterministic indices). Each chunk
        // learns where its bodies start, so the fill reads the input in order and needs no index list.
        var moving = 0;
        for (var c = 0; c < chunks; c++)
        {
            var count = _chunkMoving[c];
            _chunkMoving[c] = moving;
            moving += count;
        }
        var total = moving;
        for (var c = 0; c < chunks; c++)
        {
            var count = _chunkStatic[c];
            _chunkStatic[c] = total;
            total += count;
        }
        CollisionWorld.NumBodies = total;
        CollisionWorld.NumDynamicBodies = moving;
        if (_velocities.Length < moving)
        {
            _velocities = new MotionVelocity[Math.Max(moving, _velocities.Length * 3 / 2)];
            _motions = new MotionData[_velocities.Length];
        }
        Fill(bodies, chunks, parallel, checkKinds: false, settings);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ClassifyChunk(ReadOnlySpan<BodyDesc> bodies, int chunk)
    {
        var end = Math.Min(bodies.Length, (chunk + 1) * Chunk);
        int moving = 0, statics = 0;
        for (var i = chunk * Chunk; i < end; i++)
        {
            var kind = Kind(bodies[i]);
            _kinds[i] = kind;
            if (kind == KindMoving) moving++;
            else if (kind == KindStatic) statics++;
        }
        _chunkMoving[chunk] = moving;
        _chunkStatic[chunk] = statics;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CountChunk(int count, int chunk)
    {
        var end = Math.Min(count, (chunk + 1) * Chunk);
        int moving = 0, statics = 0;
        for (var i = chunk * Chunk; i < end; i++)
        {
            var kind = _kinds[i];
            if (kind == KindMoving) moving++;
            else if (kind == KindStatic) statics++;
        }
        _chunkMoving[chunk] = moving;
        _chunkStatic[chunk] = statics;
    }

    // PERF: the entity workers' parallel loop with a job struct, not Parallel.For, which allocates per call.
    private unsafe void ClassifyParallel(ReadOnlySpan<BodyDesc> bodies, int chunks)
    {
        // The span cannot live in a job struct, so workers read a pinned copy of its address. It is pinned for
        // the whole (synchronous) loop; the collider references inside stay visible to the GC in the caller's storage.
#pragma warning disable CS8500
        fixed (BodyDesc* p = bodies)
            new ClassifyJob { World = this, Bodies = (nint)p, Count = bodies.Length }.ScheduleParallel(chunks, 1);
#pragma warning restore CS8500
    }

    private struct ClassifyJob : IJobFor
    {
        public PhysicsWorld World;
        public nint Bodies;
        public int Count;

#pragma warning disable CS8500
        public unsafe void Execute(int chunk) =>
            World.ClassifyChunk(System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpan(ref *(BodyDesc*)Bodies, Count), chunk);
#pragma warning restore CS8500
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static byte Kind(in BodyDesc d) => Validate(d) is null ? (d.MotionType == MotionType.Static ? (byte)KindStatic : (byte)KindMoving) : (byte)KindBad;

    private static string? Validate(in BodyDesc d)
    {
        var c = d.Collider;
        if (c is null) return "it has no collider";
        if (!c.IsValid) return c.InvalidReason;
        if (!d.Pose.IsValid) return $"its pose {d.Pose} is not finite";
        if (d.MotionType == MotionType.Static) return null;
        if (c.Type == ColliderType.Mesh && d.MotionType == MotionType.Dynamic) return "a mesh collider cannot be dynamic";
        if (!PhysicsMath.IsFinite(d.Velocity.Linear) || !PhysicsMath.IsFinite(d.Velocity.Angular)) return $"its velocity ({d.Velocity.Linear}, {d.Velocity.Angular}) is not finite";
        var m = d.Mass;
        if (d.MotionType == MotionType.Dynamic
            && (!(m.InverseMass >= 0f) || !float.IsFinite(m.InverseMass) || !PhysicsMath.IsFinite(m.InverseInertia)
                || m.InverseInertia.x < 0f || m.InverseInertia.y < 0f || m.InverseInertia.z < 0f
                || !PhysicsMath.IsFinite(m.CenterOfMass) || !math.all(math.isfinite(m.InertiaOrientation.value))))
            return "its mass is not finite or negative";
        if (!float.IsFinite(d.GravityFactor) || !float.IsFinite(d.Damping.Linear) || !float.IsFinite(d.Damping.Angular)) return "its gravity factor or damping is not finite";
        return null;
    }

    private void Report(in BodyDesc d)
    {
        if (!_reported.Add(d.Entity)) return;
        Log.Warning($"physics: body of {d.Entity} left out of the world: {Validate(d)}");
    }
}
