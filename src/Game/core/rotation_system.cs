using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;

namespace Game.core;

/// <summary>Constant spin in radians per second about the X, Y and Z axes.</summary>
public struct rotating_component : IComponentData
{
    public float3 rotate_speed;
}

/// <summary>
/// Turns every entity with <see cref="rotating_component"/> and a shared state by its spin times the entity's own
/// <c>delta_time</c>, about its own local axes. Reads the shared state, writes the local rotation only.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// The physics step sees this step's rotation.
[UpdateBefore(typeof(PhysicsSystemGroup))]
[RequireMatchingQueriesForUpdate]
public sealed partial class rotation_system : SystemBase
{
    private EntityQuery _query = null!;

    protected override void OnCreate() =>
        _query = GetEntityQuery(ComponentType.ReadOnly<rotating_component>(), ComponentType.ReadOnly<common_state_component>(), ComponentType.ReadWrite<LocalTransform>());

    protected override void OnUpdate() => Dependency = new rotate_job().ScheduleParallel(_query, Dependency);

    private struct rotate_job : IJobEntity<RefRO<rotating_component>, RefRO<common_state_component>, RefRW<LocalTransform>>
    {
        public readonly void Execute(in EntityContext context, RefRO<rotating_component> spin, RefRO<common_state_component> state, RefRW<LocalTransform> transform)
        {
            var a = spin.ValueRO.rotate_speed * state.ValueRO.delta_time;
            // Z first, then X, then Y; multiplied on the right so the turn is about the entity's own axes.
            var q = quaternion.EulerZXY(a);
            ref var t = ref transform.ValueRW;
            t.Rotation = math.mul(t.Rotation, q);
        }
    }
}
