using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;
using Engine.Entities.Jobs;

namespace Engine.Physics;

/// <summary>Settings of one simulation step (the physics-step singleton's values).</summary>
public struct StepSettings
{
    public float TimeStep;
    public float3 Gravity;
    public int SolverIterations;

    /// <summary>Gap under which contacts are created (speculative margin), metres.</summary>
    public float ContactMargin;

    public static StepSettings Default => new() { TimeStep = 1f / 60f, Gravity = new float3(0, -9.81f, 0), SolverIterations = 8, ContactMargin = 0.05f };
}

public sealed partial class PhysicsWorld
{
    /// <summary>Bodies no island pushes, integrated per work item: about the cost of solving a small island.</summary>
    private const int FreeChunk = 16;
    /// <summary>Work items a worker takes at a time (most islands hold one body on the ground).</summary>
    private const int IslandBatch = 16;

    private readonly SolverIslands _islands = new();
    private StepSettings _stepSettings;
    private Manifold[] _manifolds = new Manifold[64];
    private SolverPoint[] _points = new SolverPoint[256];
    private int _manifoldCount, _pointCount;
    private float3[] _linear = [], _angular = [], _centres = [];
    private float3x3[] _invInertia = [];
    private float[] _invMass = [];

    /// <summary>Collision events of the last step (pairs whose material raises them), ordered by pair.</summary>
    public List<CollisionEvent> CollisionEvents { get; } = new(EventsRoom);

    /// <summary>Trigger events of the last step, ordered by pair.</summary>
    public List<TriggerEvent> TriggerEvents { get; } = new(EventsRoom);

    /// <summary>Events a step holds before its lists grow.</summary>
    // PERF: a battle's trigger count creeps up for minutes (13, then 16, ... at 300 units; 512, then 1,024 at
    // 20,000), and each new power of two regrew the lists mid-battle; a few hundred from the start, and room for
    // an event per eight bodies in a large world, cover the usual counts.
    internal const int EventsRoom = 256;

    /// <summary>The room the step's event lists take in a world of <paramref name="bodies"/> bodies.</summary>
    internal static int EventsRoomFor(int bodies) => Math.Max(EventsRoom, bodies / 8);

    /// <summary>
    /// Advances the moving bodies by one step: gravity and damping, contacts against everything they touch solved
    /// by sequential impulses, then integration. The collision world keeps its built poses (queries until the next
    /// build see this step's start); read the results with <see cref="GetSteppedWorldFromBody"/> or <see cref="WriteBack"/>.
    /// The work is spread over the job workers, and everything they make is joined in a fixed order, so the result
    /// is the same with any number of them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Step(in StepSettings settings)
    {
        var dt = settings.TimeStep;
        CollisionEvents.Clear();
        TriggerEvents.Clear();
        if (!(dt > 0f)) return;
        CollisionEvents.EnsureCapacity(EventsRoomFor(NumBodies));
        TriggerEvents.EnsureCapacity(EventsRoomFor(NumBodies));
        var moving = NumDynamicBodies;
        _stepSettings = settings;
        EnsureMotionArrays(moving);
        SetStaticSlot(moving);
        _islands.EnsureBodies(moving);
        FindContacts();
        _islands.Build(_manifoldCount);
        EnsureNextCache();
        // One dispatch: islands set up, solved, kept for the next warm start and their bodies integrated, and chunks
        // of the bodies no island pushes.
        new IslandJob { World = this }.ScheduleParallel(_islands.Count + (moving + FreeChunk - 1) / FreeChunk, IslandBatch);
        StoreWarmStart();
        RaiseCollisionEvents();
        TriggerEvents.Sort(static (x, y) => x.CompareTo(y));
        CollisionEvents.Sort(static (x, y) => x.CompareTo(y));
    }

    private void EnsureMotionArrays(int moving)
    {
        if (_linear.Length >= moving + 1) return;
        var size = Math.Max(moving + 1, _linear.Length * 3 / 2);
        _linear = new float3[size];
        _angular = new float3[size];
        _centres = new float3[size];
        _invInertia = new float3x3[size];
        _invMass = new float[size];
    }

    /// <summary>The shared slot for static bodies: never moves, infinite mass.</summary>
    private void SetStaticSlot(int moving)
    {
        _linear[moving] = _angular[moving] = _centres[moving] = float3.zero;
        _invInertia[moving] = float3x3.zero;
        _invMass[moving] = 0f;
    }

    /// <summary>Gravity, damping and the solver's world-space copies of the moving bodies of one chunk.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PrepareMotion(int begin, int end)
    {
        var dt = _stepSettings.TimeStep;
        var gravity = _stepSettings.Gravity;
        for (var i = begin; i < end; i++)
        {
            ref var v = ref _velocities[i];
            ref readonly var m = ref _motions[i];
            if (v.InverseMass > 0f) v.LinearVelocity += gravity * (v.GravityFactor * dt);
            v.LinearVelocity *= math.max(0f, 1f - m.LinearDamping * dt);
            v.AngularVelocity *= math.max(0f, 1f - m.AngularDamping * dt);
            // PERF: units stand upright (no inverse inertia), and their world inertia is zero whatever the rotation.
            if (v.InverseInertia.Equals(float3.zero)) _invInertia[i] = float3x3.zero;
            else
            {
                var r = new float3x3(m.WorldFromMotion.rot);
                var diag = new float3x3(new float3(v.InverseInertia.x, 0, 0), new float3(0, v.InverseInertia.y, 0), new float3(0, 0, v.InverseInertia.z));
                _invInertia[i] = math.mul(math.mul(r, diag), math.transpose(r));
            }
            _invMass[i] = v.InverseMass;
            _linear[i] = v.LinearVelocity;
            _angular[i] = math.rotate(m.WorldFromMotion.rot, v.AngularVelocity);
            _centres[i] = m.WorldFromMotion.pos;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Integrate(int i, float dt)
    {
        ref var v = ref _velocities[i];
        ref var m = ref _motions[i];
        var w = _angular[i];
        var q = m.WorldFromMotion.rot;
        var spin = math.mul(new quaternion(new float4(w * (0.5f * dt), 0f)), q);
        q = math.normalize(new quaternion(q.value + spin.value));
        m.WorldFromMotion = new RigidTransform(q, m.WorldFromMotion.pos + _linear[i] * dt);
        v.LinearVelocity = _linear[i];
        v.AngularVelocity = PhysicsMath.InverseRotate(q, w);
    }

    /// <summary>Item <paramref name="index"/> of the solve: an island and then its bodies, or past the islands a chunk of the other bodies.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SolveAndIntegrate(int index)
    {
        var dt = _stepSettings.TimeStep;
        var islands = _islands;
        if (index >= islands.Count)
        {
            var chunk = index - islands.Count;
            var end = Math.Min(NumDynamicBodies, (chunk + 1) * FreeChunk);
            for (var i = chunk * FreeChunk; i < end; i++)
                if (!islands.Pushed[i]) Integrate(i, dt);
            return;
        }
        var order = islands.Order.AsSpan(islands.Starts[index], islands.Starts[index + 1] - islands.Starts[index]);
        var manifolds = _manifolds.AsSpan(0, _manifoldCount);
        var points = _points.AsSpan(0, _pointCount);
        foreach (var k in order) ContactSolver.Prepare(ref manifolds[k], points, _linear, _angular, _invInertia, _invMass, _centres, dt);
        ContactSolver.SolveIsland(order, manifolds, points, _linear, _angular, _invInertia, _invMass, Math.Max(1, _stepSettings.SolverIterations));
        foreach (var k in order) CacheSolved(k);
        // Only this island pushes these bodies, so it alone integrates them, each once.
        foreach (var k in order)
        {
            ref readonly var m = ref _manifolds[k];
            if (m.PushesA && islands.TakeToIntegrate(m.BodyA)) Integrate(m.BodyA, dt);
            if (m.PushesB && islands.TakeToIntegrate(m.BodyB)) Integrate(m.BodyB, dt);
        }
    }

    private struct IslandJob : IJobFor
    {
        public PhysicsWorld World;

        public readonly void Execute(int index) => World.SolveAndIntegrate(index);
    }
}
