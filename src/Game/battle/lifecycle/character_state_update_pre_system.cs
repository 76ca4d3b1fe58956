using Engine.Entities;
using Engine.Entities.Jobs;
using Game.core;

namespace Game.battle.lifecycle;

/// <summary>
/// Early in the step, for every unit (marked and dead ones included): turns last step's kill tallies into this
/// step's deltas and clears them, and draws the step's <c>random_value</c> from the unit's own generator.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// Reads a generator the shared-state initialisation has seeded in the unit's first step.
[UpdateAfter(typeof(common_state_initialize_system))]
// Reactions' property conditions read this step's random_value and kill deltas.
[UpdateBefore(typeof(Game.battle.combat.pre_buff_reaction_system))]
public sealed partial class character_state_update_pre_system : SystemBase
{
    private EntityQuery _units = null!;

    protected override void OnCreate()
    {
        _units = GetEntityQuery(ComponentType.ReadWrite<role_state_component>(), ComponentType.ReadWrite<common_state_component>());
        RequireForUpdate(_units);
    }

    protected override void OnUpdate() => Dependency = new update_job().ScheduleParallel(_units, Dependency);

    private struct update_job : IJobEntity<RefRW<role_state_component>, RefRW<common_state_component>>
    {
        public readonly void Execute(in EntityContext context, RefRW<role_state_component> role, RefRW<common_state_component> common)
        {
            ref var r = ref role.ValueRW;
            // Kills are credited after this system, so a credit of step N shows here in step N+1 only.
            r.kill_count_delta = r.kill_count_lastframe;
            r.kill_count_lastframe = 0;
            r.kill_leader_delta = r.kill_leader_lastframe;
            r.kill_leader_lastframe = 0;
            r.random_value = common.ValueRW.random.next_float();
        }
    }
}
