using System.Runtime.CompilerServices;
using Engine.Core.Logging;
using Engine.Core.Mathematics;

namespace Engine.Physics;

/// <summary>Settings of one simulation step (the physics-step singleton's values).</summary>
public struct StepSettings
{
    /// <summary>Most sub-steps a step is cut into.</summary>
    public const int MaxSubsteps = 16;

    public float TimeStep;
    public float3 Gravity;

    /// <summary>Sub-steps of the contact solve (1 to <see cref="MaxSubsteps"/>); more is stiffer stacking at a linear cost.</summary>
    public int Substeps;

    /// <summary>Gap under which contacts are created (speculative margin), metres.</summary>
    public float ContactMargin;

    /// <summary>Seconds a group of touching bodies must stay slow before it sleeps; 0 or less keeps every body awake.</summary>
    public float TimeToSleep;

    public static StepSettings Default => new()
    {
        TimeStep = 1f / 60f, Gravity = new float3(0, -9.81f, 0), Substeps = 4, ContactMargin = 0.05f, TimeToSleep = 0.5f,
    };
}

public sealed partial class PhysicsWorld
{
    private StepSettings _stepSettings;
    private SolverStep _solver;
    private bool _reportedSubsteps;
    private Manifold[] _manifolds = new Manifold[64];
    private SolverPoint[] _points = new SolverPoint[256];
    private int _manifoldCount, _pointCount;

    /// <summary>Manifolds the last step solved.</summary>
    internal int ManifoldCount => _manifoldCount;
    /// <summary>Per moving body and the static slot after them: the solver's copy, its motion in this step, its centre of mass at the start.</summary>
    private SolverBody[] _solverBodies = [];
    private BodyDelta[] _deltas = [];
    private float3[] _centres = [];

    /// <summary>Collision events of the last step (pairs whose material raises them), ordered by pair.</summary>
    public List<CollisionEvent> CollisionEvents { get; } = new(EventsRoom);

    /// <summary>Trigger events of the last step, ordered by pair.</summary>
    public List<TriggerEvent> TriggerEvents { get; } = new(EventsRoom);

    /// <summary>
    /// Manifolds and points the step's contact and solver arrays take room for once they grow, from the moving
    /// bodies: a crowd pressed together makes about a manifold and a quarter more points per body.
    /// </summary>
    // PERF: at 20,000 units the thick of the fight makes 19,700 manifolds and 25,800 points, and the counts climb
    // for minutes as the armies close in, so arrays grown from the counts met new highs through the whole fight
    // (up to 2.2 MB in one step). Room from the body count is there from the fight's first contacts.
    private int ManifoldFloor => NumDynamicBodies + NumDynamicBodies / 2;

    private int PointFloor => 2 * NumDynamicBodies;

    /// <summary>Events a step holds before its lists grow.</summary>
    // PERF: a battle's trigger count creeps up for minutes (13, then 16, ... at 300 units; 512, then 1,024 at
    // 20,000), and each new power of two regrew the lists mid-battle; a few hundred from the start, and room for
    // an event per eight bodies in a large world, cover the usual counts.
    internal const int EventsRoom = 256;

    /// <summary>The room the step's event lists take in a world of <paramref name="bodies"/> bodies.</summary>
    internal static int EventsRoomFor(int bodies) => Math.Max(EventsRoom, bodies / 8);

    /// <summary>
    /// Advances the moving bodies by one step: damping, then sub-steps of gravity and contacts against everything
    /// they touch, then the new poses. Groups of touching bodies that stay slow for
    /// <see cref="StepSettings.TimeToSleep"/> sleep: they are not stepped until something touches them, an impulse
    /// reaches them, or their description changes (pose, velocity, collider, mass, gravity factor), or a body of
    /// theirs leaves the world, a static body changes or the step's gravity does. The collision world keeps its built poses (queries until the
    /// next build see this step's start); read the results with <see cref="GetSteppedWorldFromBody"/> or
    /// <see cref="WriteBack"/>. The work is spread over the job workers, and everything they make is joined in a
    /// fixed order, so the result is the same with any number of them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Step(in StepSettings settings)
    {
        var dt = settings.TimeStep;
        CollisionEvents.Clear();
        TriggerEvents.Clear();
        var moving = NumDynamicBodies;
        _stepSettings = settings;
        EnsureMotionArrays(moving);
        BeginSleep();
        _stepped = true;
        // A paused step moves nothing; sleepers stay asleep and where they are.
        if (!(dt > 0f)) return;
        CollisionEvents.EnsureCapacity(EventsRoomFor(NumBodies));
        TriggerEvents.EnsureCapacity(EventsRoomFor(NumBodies));
        _solver = new SolverStep(dt, SubstepsOf(settings.Substeps));
        SetStaticSlot(moving);
        _islands.EnsureBodies(moving);
        FindContacts();
        _islands.Build(_manifoldCount);
        EnsureNextCache();
        Solve();
        StoreWarmStart();
        EndSleep();
        RaiseCollisionEvents();
        TriggerEvents.Sort(static (x, y) => x.CompareTo(y));
        CollisionEvents.Sort(static (x, y) => x.CompareTo(y));
    }

    private int SubstepsOf(int asked)
    {
        var substeps = Math.Clamp(asked, 1, StepSettings.MaxSubsteps);
        if (substeps != asked && !_reportedSubsteps)
        {
            _reportedSubsteps = true;
            Log.Warning($"physics: {asked} sub-steps asked of the step; using {substeps} (1 to {StepSettings.MaxSubsteps})");
        }
        return substeps;
    }

    private void EnsureMotionArrays(int moving)
    {
        if (_solverBodies.Length >= moving + 1) return;
        var size = Math.Max(moving + 1, _solverBodies.Length * 3 / 2);
        _solverBodies = new SolverBody[size];
        _deltas = new BodyDelta[size];
        _centres = new float3[size];
    }

    /// <summary>The shared slot for static bodies: never moves, infinite mass.</summary>
    private void SetStaticSlot(int moving)
    {
        _solverBodies[moving] = default;
        _deltas[moving] = default;
        _centres[moving] = float3.zero;
    }

    /// <summary>Damping and the solver's world-space copies of the awake moving bodies of one chunk.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PrepareMotion(int begin, int end)
    {
        for (var i = begin; i < end; i++)
            if (_sleepState[i] != Asleep) PrepareMotion(i);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PrepareMotion(int i)
    {
        var dt = _stepSettings.TimeStep;
        ref var v = ref _velocities[i];
        ref readonly var m = ref _motions[i];
        v.LinearVelocity *= math.max(0f, 1f - m.LinearDamping * dt);
        v.AngularVelocity *= math.max(0f, 1f - m.AngularDamping * dt);
        ref var body = ref _solverBodies[i];
        // PERF: units stand upright (no inverse inertia), and their world inertia is zero whatever the rotation.
        if (v.InverseInertia.Equals(float3.zero)) body.InverseInertia = float3x3.zero;
        else
        {
            var r = new float3x3(m.WorldFromMotion.rot);
            var diag = new float3x3(new float3(v.InverseInertia.x, 0, 0), new float3(0, v.InverseInertia.y, 0), new float3(0, 0, v.InverseInertia.z));
            body.InverseInertia = math.mul(math.mul(r, diag), math.transpose(r));
        }
        body.InverseMass = v.InverseMass;
        body.Linear = v.LinearVelocity;
        body.Angular = math.rotate(m.WorldFromMotion.rot, v.AngularVelocity);
        _centres[i] = m.WorldFromMotion.pos;
        _deltas[i] = default;
    }

    /// <summary>Gravity over one sub-step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void IntegrateVelocity(int i, float3 gravityStep)
    {
        ref var body = ref _solverBodies[i];
        if (body.InverseMass > 0f) body.Linear += gravityStep * _velocities[i].GravityFactor;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void IntegratePosition(int i, float h)
    {
        ref readonly var body = ref _solverBodies[i];
        ref var delta = ref _deltas[i];
        delta.Position += body.Linear * h;
        delta.Rotation += body.Angular * h;
    }

    /// <summary>A body no contact pushes: every sub-step's gravity and move, then its new pose.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void IntegrateFree(int i)
    {
        var h = _solver.H;
        var gravityStep = _stepSettings.Gravity * h;
        for (var s = 0; s < _solver.Substeps; s++)
        {
            IntegrateVelocity(i, gravityStep);
            IntegratePosition(i, h);
        }
        Finish(i);
    }

    /// <summary>The body's pose after the step's moves, and its velocity back in its own frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Finish(int i)
    {
        ref var v = ref _velocities[i];
        ref var m = ref _motions[i];
        ref readonly var body = ref _solverBodies[i];
        ref readonly var delta = ref _deltas[i];
        // The rotation the step turned through, as a quaternion (exact for the angle-axis it summed).
        var q = MotionMath.Turn(m.WorldFromMotion.rot, delta.Rotation);
        m.WorldFromMotion = new RigidTransform(q, m.WorldFromMotion.pos + delta.Position);
        v.LinearVelocity = body.Linear;
        v.AngularVelocity = PhysicsMath.InverseRotate(q, body.Angular);
    }
}
