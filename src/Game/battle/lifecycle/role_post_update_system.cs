using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Game.core;

namespace Game.battle.lifecycle;

/// <summary>
/// After movement and the physics step, for every unit: how far it moved and how it turned since the last step,
/// the transform kept for the next comparison, and its outgoing damage record reset to a normal hit of its damage.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// Measures the movement of this step, physics included.
[UpdateAfter(typeof(PhysicsSystemGroup))]
public sealed partial class role_post_update_system : SystemBase
{
    private EntityQuery _units = null!;

    protected override void OnCreate()
    {
        _units = GetEntityQuery(
            ComponentType.ReadOnly<LocalTransform>(), ComponentType.ReadWrite<role_state_component>(),
            ComponentType.ReadWrite<LocalToWorld_last_frame>(), ComponentType.ReadWrite<common_state_component>());
        RequireForUpdate(_units);
    }

    protected override void OnUpdate() => Dependency = new update_job().ScheduleParallel(_units, Dependency);

    private struct update_job : IJobEntity<RefRO<LocalTransform>, RefRW<role_state_component>, RefRW<LocalToWorld_last_frame>, RefRW<common_state_component>>
    {
        public readonly void Execute(in EntityContext context, RefRO<LocalTransform> transform, RefRW<role_state_component> role,
            RefRW<LocalToWorld_last_frame> last, RefRW<common_state_component> common)
        {
            var now = transform.ValueRO;
            ref var before = ref last.ValueRW.last_frame_ltw;
            ref var r = ref role.ValueRW;
            r.translation_delta = math.distance(now.Position, before.Position);
            // R × R0⁻¹: applied to the old rotation it gives the new one.
            r.rotation_delta = math.mul(now.Rotation, math.inverse(before.Rotation));
            before = now;
            common.ValueRW.damage = new damage_data(r.damage, damage_crit_type.normal, 0);
        }
    }
}
