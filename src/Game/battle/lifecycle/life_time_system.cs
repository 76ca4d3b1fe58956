using Engine.Entities;
using Engine.Entities.Jobs;
using Game.core;

namespace Game.battle.lifecycle;

/// <summary>
/// Counts every <see cref="life_time_component"/> down by the entity's step time and, once the time is up, marks
/// the entity for removal through the end-of-step buffer (itself as cause, not silent) in every step until it is
/// gone. Marked entities are not excluded: the repeated mark replaces whatever mark is there.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
public sealed partial class life_time_system : SystemBase
{
    private EntityQuery _timed = null!;
    private EndFixedStepSimulationEntityCommandBufferSystem _end_of_step = null!;

    protected override void OnCreate()
    {
        _timed = GetEntityQuery(ComponentType.ReadWrite<life_time_component>(), ComponentType.ReadWrite<common_state_component>());
        _end_of_step = World.GetOrCreateSystem<EndFixedStepSimulationEntityCommandBufferSystem>();
        RequireForUpdate(_timed);
    }

    protected override void OnUpdate()
    {
        Dependency = new life_time_job { ecb = _end_of_step.CreateCommandBuffer().AsParallelWriter() }.ScheduleParallel(_timed, Dependency);
        _end_of_step.AddJobHandleForProducer(Dependency);
    }

    private struct life_time_job : IJobEntity<RefRW<life_time_component>, RefRW<common_state_component>>
    {
        public EntityCommandBuffer.ParallelWriter ecb;

        public readonly void Execute(in EntityContext context, RefRW<life_time_component> life, RefRW<common_state_component> common)
        {
            ref var l = ref life.ValueRW;
            if (l.random.state == 0)
            {
                // The component's own stream, drawn from the entity's shared one; never 0 once seeded.
                l.random.init_state(common.ValueRW.get_random_seed());
                if (!(l.random_range.x == 0 && l.random_range.y == 0))
                    l.life_time += l.random_range.x + l.random.next_float() * (l.random_range.y - l.random_range.x);
            }
            l.life_time -= common.ValueRO.delta_time;
            if (l.life_time > 0) return;
            ecb.AddComponent(context.EntityIndexInQuery, context.Entity, new destroy_component
            {
                source_creator = context.Entity,
                source_team = Entity.Null,
                source_creator_uniqe_id = 0,
                system_destroy = false,
            });
        }
    }
}
