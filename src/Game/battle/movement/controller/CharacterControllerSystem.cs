using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Physics;
using Game.core;

namespace Game.battle.movement;

/// <summary>
/// Moves controller units after the physics step: takes their speed from their state, probes for ground, turns
/// their input into walking, jumping or falling, sweeps them through the world (sliding along walls, climbing what
/// the slope limit allows, carried by what they stand on) and writes their new position; then applies the pushes
/// they gave dynamic bodies, one chunk's queue after another, so the result is the same with any worker count.
/// Reads the collision world the physics step built; writes only controller units' state and position and the
/// velocities of pushed bodies.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// Moves units from where the physics step left every body, through the world that step built.
[UpdateAfter(typeof(PhysicsSystemGroup))]
public sealed partial class CharacterControllerSystem : SystemBase
{
    /// <summary>Share of a penetration turned into push velocity per step.</summary>
    public const float k_DefaultTau = 0.4f;
    /// <summary>Share of the approach velocity a push removes.</summary>
    public const float k_DefaultDamping = 0.9f;

    private EntityQuery _units = null!;
    private EntityQuery _speeds = null!;
    private ComponentLookup<PhysicsVelocity> _velocities;
    private ComponentLookup<PhysicsMass> _masses;
    private ComponentLookup<LocalTransform> _transforms;
    private readonly WorkerLocal<controller_scratch> _scratch = new(static () => new controller_scratch());
    private readonly controller_faults _faults = new();
    /// <summary>One queue of pushes per chunk of the main query, reused from step to step.</summary>
    private List<DeferredCharacterImpulse>[] _impulses = [];

    protected override void OnCreate()
    {
        _units = GetEntityQuery(ComponentType.ReadWrite<CharacterController>(), ComponentType.ReadWrite<CharacterControllerInternal>(),
            ComponentType.ReadWrite<LocalTransform>(), ComponentType.ReadOnly<PhysicsCollider>());
        _speeds = GetEntityQuery(ComponentType.ReadOnly<role_state_component>(), ComponentType.ReadWrite<CharacterController>());
        _velocities = GetComponentLookup<PhysicsVelocity>();
        _masses = GetComponentLookup<PhysicsMass>(isReadOnly: true);
        _transforms = GetComponentLookup<LocalTransform>(isReadOnly: true);
        RequireForUpdate(_units);
        RequireForUpdate<PhysicsWorldSingleton>();
    }

    protected override void OnDestroy() => _scratch.Dispose();

    protected override void OnUpdate()
    {
        if (EntityManager.GetSingleton<PhysicsWorldSingleton>().PhysicsWorld is not { } world) return;
        Dependency = new sync_cc_state().ScheduleParallel(_speeds, Dependency);

        var chunks = _units.CalculateChunkCount();
        if (_impulses.Length < chunks)
        {
            var grown = new List<DeferredCharacterImpulse>[Math.Max(chunks, _impulses.Length * 2)];
            _impulses.CopyTo(grown, 0);
            for (var i = _impulses.Length; i < grown.Length; i++) grown[i] = new List<DeferredCharacterImpulse>(Util.k_DefaultQueryHitsCapacity);
            _impulses = grown;
        }
        for (var i = 0; i < chunks; i++) _impulses[i].Clear();

        Dependency = new CharacterControllerJob
        {
            world = world,
            dt = Time.DeltaTime,
            impulses = _impulses,
            scratch = _scratch.Prepared(),
            faults = _faults,
        }.ScheduleParallel(_units, Dependency);
        Dependency = new ApplyDefferedPhysicsUpdatesJob
        {
            impulses = _impulses,
            chunks = chunks,
            velocities = _velocities,
            masses = _masses,
            transforms = _transforms,
            faults = _faults,
        }.Schedule(Dependency);
    }

    /// <summary>Speed buffs and slows reach controller units through their settings.</summary>
    private struct sync_cc_state : IJobChunk
    {
        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var roles = chunk.GetReadOnlySpan<role_state_component>();
            var settings = chunk.GetSpan<CharacterController>();
            for (var i = 0; i < settings.Length; i++)
            {
                settings[i].MovementSpeed = roles[i].translate_speed_actually;
                settings[i].RotationSpeed = roles[i].rotate_speed;
            }
        }
    }

    /// <summary>
    /// Applies the queued pushes to bodies that can be pushed, in chunk order; bodies of infinite mass, entities
    /// gone since and pushes that are not numbers are left out.
    /// </summary>
    private struct ApplyDefferedPhysicsUpdatesJob : IJob
    {
        public List<DeferredCharacterImpulse>[] impulses;
        public int chunks;
        public ComponentLookup<PhysicsVelocity> velocities;
        public ComponentLookup<PhysicsMass> masses;
        public ComponentLookup<LocalTransform> transforms;
        public controller_faults faults;

        public readonly void Execute()
        {
            for (var slot = 0; slot < chunks; slot++)
                foreach (var push in impulses[slot])
                {
                    if (!masses.TryGetComponent(push.Entity, out var mass) || !(mass.InverseMass > 0f)) continue;
                    if (!velocities.HasComponent(push.Entity) || !transforms.TryGetComponent(push.Entity, out var pose)) continue;
                    if (!Engine.Physics.PhysicsMath.IsFinite(push.Impulse) || !Engine.Physics.PhysicsMath.IsFinite(push.Point))
                    {
                        faults.bad_impulse(push.Entity, push.Impulse);
                        continue;
                    }
                    ref var velocity = ref velocities.GetRefRW(push.Entity).ValueRW;
                    MotionMath.ApplyImpulse(ref velocity, mass, new RigidTransform(pose.Rotation, pose.Position), push.Impulse, push.Point);
                }
        }
    }
}
