using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;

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

    private MotionVelocity[] _velocities = [];
    private MotionData[] _motions = [];
    private int[] _sources = [];
    private int[] _order = [];
    private byte[] _kinds = [];
    private RigidBody[] _previousBodies = [];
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

    public void Build(ReadOnlySpan<BodyDesc> bodies) => Build(bodies, BuildSettings.Default);

    public void Build(ReadOnlySpan<BodyDesc> bodies, in BuildSettings settings)
    {
        var n = bodies.Length;
        var world = CollisionWorld;
        var previousCount = world.NumBodies;
        var previousDynamic = world.NumDynamicBodies;
        if (_previousBodies.Length < previousCount) _previousBodies = new RigidBody[world.BodyArray.Length];
        Array.Copy(world.BodyArray, _previousBodies, previousCount);

        if (_kinds.Length < n)
        {
            _kinds = new byte[n];
            _order = new int[n];
        }
        world.EnsureCapacity(n);
        if (_sources.Length < n) _sources = new int[world.BodyArray.Length];

        Classify(bodies, settings.Parallel);

        // Compaction: moving bodies first, statics after, both in input order (deterministic indices).
        var moving = 0;
        for (var i = 0; i < n; i++)
            if (_kinds[i] == KindMoving) _order[moving++] = i;
        var total = moving;
        for (var i = 0; i < n; i++)
        {
            if (_kinds[i] == KindStatic) _order[total++] = i;
            else if (_kinds[i] == KindBad) Report(bodies[i]);
        }
        world.NumBodies = total;
        world.NumDynamicBodies = moving;
        if (_velocities.Length < moving)
        {
            _velocities = new MotionVelocity[Math.Max(moving, _velocities.Length * 3 / 2)];
            _motions = new MotionData[_velocities.Length];
        }

        Fill(bodies, settings);

        var staticChanged = total - moving != previousCount - previousDynamic;
        for (var i = moving; i < total && !staticChanged; i++)
        {
            ref readonly var now = ref world.BodyArray[i];
            ref readonly var was = ref _previousBodies[previousDynamic + i - moving];
            staticChanged = !ReferenceEquals(now.Collider, was.Collider) || !now.WorldFromBody.Equals(was.WorldFromBody);
        }
        world.BuildTrees(staticChanged, settings.Parallel);
        world.RebuildEntityMap(previousCount, _previousBodies);
        Array.Clear(_previousBodies, 0, previousCount);
    }

    private void Classify(ReadOnlySpan<BodyDesc> bodies, bool parallel)
    {
        var n = bodies.Length;
        if (!parallel || n < 4096)
        {
            for (var i = 0; i < n; i++) _kinds[i] = Kind(bodies[i]);
            return;
        }
        ClassifyParallel(bodies);
    }

    // PERF: a method of its own so the closure exists only on the parallel path; captured locals of the caller
    // would allocate it on every build, big or small.
    private void ClassifyParallel(ReadOnlySpan<BodyDesc> bodies)
    {
        var n = bodies.Length;
        // PERF: the span cannot cross into worker lambdas, so workers read a pinned copy of its address.
        // The span is pinned for the whole (synchronous) parallel loop; the collider references inside it stay
        // visible to the GC as part of the caller's storage.
#pragma warning disable CS8500
        unsafe
        {
            fixed (BodyDesc* p = bodies)
            {
                var ptr = (nint)p;
                var kinds = _kinds;
                System.Threading.Tasks.Parallel.For(0, (n + 2047) / 2048, chunk =>
                {
                    var src = (BodyDesc*)ptr;
                    var end = Math.Min(n, (chunk + 1) * 2048);
                    for (var i = chunk * 2048; i < end; i++) kinds[i] = Kind(src[i]);
                });
            }
        }
#pragma warning restore CS8500
    }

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
