using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Game.core;

namespace Game.battle.lifecycle;

/// <summary>
/// Lets unmarked receivers die with their senders: the first sender that is marked or gone decides. A silent sender
/// mark silences the receiver through the end-of-step buffer; otherwise the receiver is set to die at the next run
/// of <see cref="die_system"/>, with the sender's killer when the sender carries a mark.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
public sealed partial class death_transmit_system : SystemBase
{
    private EntityQuery _receivers = null!;
    private EndFixedStepSimulationEntityCommandBufferSystem _end = null!;

    protected override void OnCreate()
    {
        _receivers = GetEntityQuery(new EntityQueryDesc
        {
            All =
            [
                ComponentType.ReadOnly<death_transmit_receiver_component>(), ComponentType.ReadWrite<role_state_component>(),
                ComponentType.ReadWrite<role_hp_zero_counter>(),
            ],
            None = [ComponentType.ReadOnly<destroy_component>()],
        });
        _end = World.GetOrCreateSystem<EndFixedStepSimulationEntityCommandBufferSystem>();
        RequireForUpdate(_receivers);
    }

    protected override void OnUpdate()
    {
        Dependency = new transmit_job
        {
            ecb = _end.CreateCommandBuffer().AsParallelWriter(),
            marks = GetComponentLookup<destroy_component>(isReadOnly: true),
            world_transforms = GetComponentLookup<LocalToWorld>(isReadOnly: true),
        }.ScheduleParallel(_receivers, Dependency);
        _end.AddJobHandleForProducer(Dependency);
    }

    private struct transmit_job : IJobEntity<DynamicBuffer<death_transmit_receiver_component>, RefRW<role_state_component>, RefRW<role_hp_zero_counter>>
    {
        public EntityCommandBuffer.ParallelWriter ecb;
        public ComponentLookup<destroy_component> marks;
        public ComponentLookup<LocalToWorld> world_transforms;

        public readonly void Execute(in EntityContext context, DynamicBuffer<death_transmit_receiver_component> senders,
            RefRW<role_state_component> state, RefRW<role_hp_zero_counter> counter)
        {
            for (var i = 0; i < senders.Length; i++)
            {
                var sender = senders[i].sender;
                if (marks.TryGetComponent(sender, out var mark))
                {
                    if (mark.system_destroy)
                    {
                        ecb.AddComponent(context.EntityIndexInQuery, context.Entity, new destroy_component { system_destroy = true });
                        return;
                    }
                    kill(state, counter);
                    state.ValueRW.death_info = new death_info
                    {
                        death_style = death_style.normal_1,
                        who_kill_me = mark.source_creator,
                        which_team_kill_me = mark.source_team,
                    };
                    return;
                }
                if (!world_transforms.HasComponent(sender))
                {
                    // The record is left as it is: normally empty, so nobody is credited.
                    kill(state, counter);
                    return;
                }
            }
        }

        private static void kill(RefRW<role_state_component> state, RefRW<role_hp_zero_counter> counter)
        {
            counter.ValueRW.hp_zero_frame_count = 3;
            state.ValueRW.hp = 0;
            state.ValueRW.died = true;
        }
    }
}
