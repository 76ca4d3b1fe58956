using Engine.Core.Mathematics;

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
    private readonly List<(int a, int b)> _pairs = [];
    private Manifold[] _manifolds = new Manifold[64];
    private SolverPoint[] _points = new SolverPoint[256];
    private int _manifoldCount, _pointCount;
    private float3[] _linear = [], _angular = [], _centres = [];
    private float3x3[] _invInertia = [];
    private float[] _invMass = [];

    /// <summary>Collision events of the last step (pairs whose material raises them), ordered by pair.</summary>
    public List<CollisionEvent> CollisionEvents { get; } = [];

    /// <summary>Trigger events of the last step, ordered by pair.</summary>
    public List<TriggerEvent> TriggerEvents { get; } = [];

    /// <summary>
    /// Advances the moving bodies by one step: gravity and damping, contacts against everything they touch solved
    /// by sequential impulses, then integration. The collision world keeps its built poses (queries until the next
    /// build see this step's start); read the results with <see cref="GetSteppedWorldFromBody"/> or <see cref="WriteBack"/>.
    /// </summary>
    public void Step(in StepSettings settings)
    {
        var dt = settings.TimeStep;
        CollisionEvents.Clear();
        TriggerEvents.Clear();
        if (!(dt > 0f)) return;
        var moving = NumDynamicBodies;
        PrepareMotion(settings, moving);
        FindPairs();
        _manifoldCount = _pointCount = 0;
        foreach (var (a, b) in _pairs) Narrow(a, b, settings.ContactMargin);

        var manifolds = _manifolds.AsSpan(0, _manifoldCount);
        var points = _points.AsSpan(0, _pointCount);
        ContactSolver.Prepare(manifolds, points, _linear, _angular, _invInertia, _invMass, _centres, dt);
        LoadWarmStart();
        ContactSolver.WarmStart(manifolds, points, _linear, _angular, _invInertia, _invMass);
        for (var i = 0; i < Math.Max(1, settings.SolverIterations); i++)
            ContactSolver.Iterate(manifolds, points, _linear, _angular, _invInertia, _invMass);

        StoreWarmStart();
        Integrate(moving, dt);
        RaiseCollisionEvents();
        TriggerEvents.Sort(static (x, y) => x.CompareTo(y));
        CollisionEvents.Sort(static (x, y) => x.CompareTo(y));
    }

    private void PrepareMotion(in StepSettings settings, int moving)
    {
        if (_linear.Length < moving + 1)
        {
            var size = Math.Max(moving + 1, _linear.Length * 3 / 2);
            _linear = new float3[size];
            _angular = new float3[size];
            _centres = new float3[size];
            _invInertia = new float3x3[size];
            _invMass = new float[size];
        }
        var dt = settings.TimeStep;
        for (var i = 0; i < moving; i++)
        {
            ref var v = ref _velocities[i];
            ref readonly var m = ref _motions[i];
            if (v.InverseMass > 0f) v.LinearVelocity += settings.Gravity * (v.GravityFactor * dt);
            v.LinearVelocity *= math.max(0f, 1f - m.LinearDamping * dt);
            v.AngularVelocity *= math.max(0f, 1f - m.AngularDamping * dt);
            var r = new float3x3(m.WorldFromMotion.rot);
            var diag = new float3x3(new float3(v.InverseInertia.x, 0, 0), new float3(0, v.InverseInertia.y, 0), new float3(0, 0, v.InverseInertia.z));
            _invInertia[i] = math.mul(math.mul(r, diag), math.transpose(r));
            _invMass[i] = v.InverseMass;
            _linear[i] = v.LinearVelocity;
            _angular[i] = math.rotate(m.WorldFromMotion.rot, v.AngularVelocity);
            _centres[i] = m.WorldFromMotion.pos;
        }
        // The shared slot for static bodies: never moves, infinite mass.
        _linear[moving] = _angular[moving] = _centres[moving] = float3.zero;
        _invInertia[moving] = float3x3.zero;
        _invMass[moving] = 0f;
    }

    private void Integrate(int moving, float dt)
    {
        for (var i = 0; i < moving; i++)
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
    }
}
