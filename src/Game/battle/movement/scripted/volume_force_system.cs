using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Physics;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content.Validation;
using Game.battle.lifecycle;

namespace Game.battle.movement;

/// <summary>
/// A force field on a trigger volume: bodies of other alliances staying inside float up and are pulled toward its
/// centre (pushed away with a negative <see cref="force"/>), most strongly half way to <see cref="radius"/>.
/// </summary>
public struct volume_force : IComponentData
{
    /// <summary>Pull per metre toward the centre, 1/s²; 0 leaves only the lift.</summary>
    [ContentRange(Min = -1000, Max = 1000, Clamp = true)]
    public float force;
    /// <summary>Metres from the centre at which the pull has faded to nothing.</summary>
    [ContentRange(Min = 0, Max = 10000, Clamp = true)]
    public float radius;
}

/// <summary>The object also needs a trigger collider with stateful trigger events and a team.</summary>
public sealed class volume_forceAuthoring : AuthoringComponent
{
    public volume_force volume_force;
}

public sealed class volume_forceAuthoring_baker : Baker<volume_forceAuthoring>
{
    public override void Bake(volume_forceAuthoring authoring) => AddComponent(GetEntity(TransformUsageFlags.Dynamic), authoring.volume_force);
}

/// <summary>
/// After the physics step, every force field lifts and pulls the bodies of other alliances that have stayed inside
/// it since the last step (not in the step they enter or leave); the next physics step integrates the change.
/// Other trigger volumes are never pushed. One job on one thread, since it writes other entities' velocities.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// Reads the trigger events of this step's physics.
[UpdateAfter(typeof(PhysicsSystemGroup))]
public sealed partial class volume_force_system : SystemBase
{
    /// <summary>Share of gravity a body inside a field is lifted by: it cancels gravity and rises at a quarter of it.</summary>
    public const float lift = -1.25f;

    private EntityQuery _fields = null!;
    private EntityQuery _bodies = null!;
    private ComponentLookup<PhysicsVelocity> _velocities;
    private ComponentLookup<LocalTransform> _transforms;
    private ComponentLookup<team_info> _teams;

    protected override void OnCreate()
    {
        _fields = GetEntityQuery(ComponentType.ReadWrite<StatefulTriggerEvent>(), ComponentType.ReadWrite<volume_force>(),
            ComponentType.ReadOnly<LocalTransform>(), ComponentType.ReadOnly<team_info>());
        _bodies = GetEntityQuery(new EntityQueryDesc
        {
            All =
            [
                ComponentType.ReadWrite<PhysicsVelocity>(), ComponentType.ReadOnly<LocalTransform>(), ComponentType.ReadOnly<PhysicsMass>(),
                ComponentType.ReadOnly<team_info>(),
            ],
            None = [ComponentType.ReadOnly<StatefulTriggerEvent>()],
        });
        _velocities = GetComponentLookup<PhysicsVelocity>();
        _transforms = GetComponentLookup<LocalTransform>(isReadOnly: true);
        _teams = GetComponentLookup<team_info>(isReadOnly: true);
        RequireForUpdate(GetEntityQuery(ComponentType.ReadOnly<volume_force>()));
    }

    protected override void OnUpdate()
    {
        var gravity = EntityManager.TryGetSingleton<PhysicsStep>(out var step) ? step.Gravity : PhysicsStep.Default.Gravity;
        Dependency = new ApplyForceFieldJob
        {
            dt = Time.DeltaTime,
            gravity = gravity,
            eligible = _bodies,
            velocities = _velocities,
            transforms = _transforms,
            teams = _teams,
        }.Schedule(_fields, Dependency);
    }

    /// <summary>The velocity change of one step for a body <paramref name="d"/> short of a field's centre.</summary>
    public static float3 change(float3 d, in volume_force field, float3 gravity, float dt)
    {
        var v = float3.zero;
        if (field.force != 0f)
        {
            var k = 1f - math.length(d) / field.radius;
            k = float.IsNaN(k) ? float.MaxValue : math.max(k, 0f);
            v += d * dt * k * field.force;
        }
        return v + gravity * lift * dt;
    }

    private struct ApplyForceFieldJob : IJobChunk
    {
        public float dt;
        public float3 gravity;
        public EntityQuery eligible;
        public ComponentLookup<PhysicsVelocity> velocities;
        public ComponentLookup<LocalTransform> transforms;
        public ComponentLookup<team_info> teams;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var entities = chunk.GetEntities();
            var fields = chunk.GetReadOnlySpan<volume_force>();
            var poses = chunk.GetReadOnlySpan<LocalTransform>();
            var own_teams = chunk.GetReadOnlySpan<team_info>();
            for (var i = 0; i < entities.Length; i++)
                foreach (var e in chunk.GetBuffer<StatefulTriggerEvent>(i).AsSpan())
                {
                    if (e.State != StatefulEventState.Stay) continue;
                    var body = e.GetOtherEntity(entities[i]);
                    if (!eligible.Matches(body) || teams[body].alliance_id == own_teams[i].alliance_id) continue;
                    ref var v = ref velocities.GetRefRW(body).ValueRW;
                    v.Linear += change(poses[i].Position - transforms[body].Position, fields[i], gravity, dt);
                }
        }
    }
}
