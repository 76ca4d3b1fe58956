using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Game.core;

namespace Game.battle.movement;

/// <summary>A constant velocity in the entity's own frame, m/s (its scale does not shorten it).</summary>
public struct translating_component : IComponentData
{
    public float3 local_speed;
}

/// <summary>An object that drifts at a constant velocity along its own axes.</summary>
public sealed class translatingAuthoring : AuthoringComponent
{
    public translating_component translating_component;
}

public sealed class translatingAuthoring_baker : Baker<translatingAuthoring>
{
    public override void Bake(translatingAuthoring authoring)
    {
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), authoring.translating_component);
    }
}

/// <summary>
/// Moves every entity with a constant own-frame velocity by it, turned by this step's rotation, over the entity's
/// own step time (none while frozen). Parallel; each entity writes only itself.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// The velocity is turned by this step's spin.
[UpdateAfter(typeof(rotation_system))]
// The physics step sees where it moved.
[UpdateBefore(typeof(PhysicsSystemGroup))]
public sealed partial class translating_system : SystemBase
{
    private EntityQuery _movers = null!;

    protected override void OnCreate()
    {
        _movers = GetEntityQuery(ComponentType.ReadOnly<translating_component>(), ComponentType.ReadOnly<common_state_component>(),
            ComponentType.ReadWrite<LocalTransform>());
        RequireForUpdate(_movers);
    }

    protected override void OnUpdate() => Dependency = new translate_job().ScheduleParallel(_movers, Dependency);

    private struct translate_job : IJobEntity<RefRO<translating_component>, RefRO<common_state_component>, RefRW<LocalTransform>>
    {
        public readonly void Execute(in EntityContext context, RefRO<translating_component> speed, RefRO<common_state_component> state,
            RefRW<LocalTransform> transform)
        {
            ref var t = ref transform.ValueRW;
            t.Position += math.rotate(t.Rotation, speed.ValueRO.local_speed) * state.ValueRO.delta_time;
        }
    }
}
