/*
 * Turns hit points, lifetimes and heights into deaths with two chained jobs. death_job walks the
 * unmarked units chunk by chunk, records a mark for each dead one and queues a killer_kill_role;
 * kill_credit_job then drains that queue and raises the killers' counters. The queue lives for one
 * update, so OnUpdate completes both jobs before disposing of it. The marks appear only when the
 * end-of-step buffer plays back, after which the query no longer matches those units.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Game.core;

namespace Game.battle.lifecycle;

/// <summary>One death of this step, waiting for its kill credit.</summary>
public struct killer_kill_role
{
    /// <summary>
    /// Copied from the unit's death_info: the unit itself after a timed life or a fall, null when
    /// no killer was recorded.
    /// </summary>
    public Entity killer;
    public Entity killer_team;
    public Entity death_team;
    public float3 death_pos;
}

/// <summary>
/// Decides each step which unmarked units die (three steps at 0 hit points, timed life over, at or below the map's
/// kill height), writes <c>died</c>, <c>death_info</c>, the zero counter and the lifetime in place, marks the dead
/// through the end-of-step buffer and credits their killers when the alliances differ. Needs the game manager.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// Acts on the hit points and killers that this step's buffs left.
[UpdateAfter(typeof(Game.battle.combat.buff_update_system))]
public sealed partial class die_system : SystemBase
{
    private EntityQuery _units = null!;
    private EndFixedStepSimulationEntityCommandBufferSystem _end = null!;

    protected override void OnCreate()
    {
        _units = GetEntityQuery(new EntityQueryDesc
        {
            All =
            [
                ComponentType.ReadOnly<common_state_component>(), ComponentType.ReadOnly<team_info>(),
                ComponentType.ReadOnly<role_unique_id>(), ComponentType.ReadOnly<LocalTransform>(),
                ComponentType.ReadWrite<role_life_time_component>(), ComponentType.ReadWrite<role_state_component>(),
                ComponentType.ReadWrite<role_hp_zero_counter>(),
            ],
            None = [ComponentType.ReadOnly<destroy_component>()],
        });
        _end = World.GetOrCreateSystem<EndFixedStepSimulationEntityCommandBufferSystem>();
        RequireForUpdate(_units);
    }

    protected override void OnUpdate()
    {
        // Without a manager the whole step is skipped, so zero counters and lifetimes stand still
        // too.
        if (Game_Mgr.Instance is not { } mgr) return;
        var kill_role_height = mgr.map_info.kill_role_height;
        var kills = new NativeQueue<killer_kill_role>(Allocator.TempJob);
        try
        {
            var death = new death_job
            {
                kill_role_height = kill_role_height,
                ecb = _end.CreateCommandBuffer().AsParallelWriter(),
                kills = kills.AsParallelWriter(),
            }.ScheduleParallel(_units, Dependency);
            _end.AddJobHandleForProducer(death);
            // Must follow death_job, which fills the queue and writes the same
            // role_state_component. It is one unsplit job because several deaths may raise the
            // counters of the same killer.
            Dependency = new kill_credit_job
            {
                kills = kills,
                teams = GetComponentLookup<team_info>(isReadOnly: true),
                states = GetComponentLookup<role_state_component>(),
            }.Schedule(death);
            // Both jobs still use the queue until this returns; disposing of it earlier would pull
            // it from under them.
            CompleteDependency();
        }
        finally
        {
            kills.Dispose();
        }
    }

    private struct death_job : IJobChunk
    {
        public float kill_role_height;
        public EntityCommandBuffer.ParallelWriter ecb;
        public NativeQueue<killer_kill_role>.ParallelWriter kills;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var entities = chunk.GetEntities();
            var commons = chunk.GetReadOnlySpan<common_state_component>();
            var teams = chunk.GetReadOnlySpan<team_info>();
            var poses = chunk.GetReadOnlySpan<LocalTransform>();
            var lives = chunk.GetSpan<role_life_time_component>();
            var states = chunk.GetSpan<role_state_component>();
            var counters = chunk.GetSpan<role_hp_zero_counter>();
            for (var i = 0; i < entities.Length; i++)
            {
                var unit = entities[i];
                ref var state = ref states[i];
                ref var counter = ref counters[i];
                if (state.hp != 0)
                {
                    counter.hp_zero_frame_count = 0;
                    state.died = false;
                }
                else
                {
                    // With hp staying 0 the counter runs 1, 2, 3 and the unit dies on the third
                    // step; a step with other hp starts it over. A receiver that
                    // death_transmit_system set to 3 reaches 4 here, so it dies without the wait.
                    counter.hp_zero_frame_count++;
                    state.died = counter.hp_zero_frame_count >= 3;
                }
                ref var life = ref lives[i];
                if (life.enable)
                {
                    life.lifetime -= commons[i].delta_time;
                    // With 0.05 left and steps of 0.02 the lifetime runs 0.03, 0.01, -0.01 and
                    // ends on the third step; exactly 0 ends it as well.
                    if (!(life.lifetime > 0)) die_by_self(ref state, unit, teams[i].team_entity, 0);
                }
                var position = poses[i].Position;
                // Tested last, so a fall in the step where the lifetime also runs out leaves code
                // -1, not 0.
                if (!(position.y > kill_role_height)) die_by_self(ref state, unit, teams[i].team_entity, -1);
                if (!state.died) continue;

                // The index in the query gives each unit its own sort key, which keeps playback
                // order independent of how chunks are spread over threads.
                ecb.AddComponent(chunk.FirstEntityIndexInQuery + i, unit, new destroy_component
                {
                    source_creator = state.death_info.who_kill_me,
                    source_team = state.death_info.which_team_kill_me,
                });
                kills.Enqueue(new killer_kill_role
                {
                    killer = state.death_info.who_kill_me,
                    killer_team = state.death_info.which_team_kill_me,
                    death_team = teams[i].team_entity,
                    death_pos = position,
                });
            }
        }

        /// <summary>
        /// Replaces a killer recorded earlier, so a unit that was hit and then falls or times out
        /// credits nobody.
        /// </summary>
        private static void die_by_self(ref role_state_component state, Entity unit, Entity team, int code)
        {
            state.died = true;
            state.death_info = new death_info
            {
                death_info_code = code,
                death_style = death_style.normal_1,
                who_kill_me = unit,
                which_team_kill_me = team,
            };
        }
    }

    private struct kill_credit_job : IJob
    {
        public NativeQueue<killer_kill_role> kills;
        public ComponentLookup<team_info> teams;
        public ComponentLookup<role_state_component> states;

        public readonly void Execute()
        {
            while (kills.TryDequeue(out var kill))
            {
                if (kill.death_team == Entity.Null || kill.killer_team == Entity.Null) continue;
                if (!teams.TryGetComponent(kill.killer_team, out var killer_team) || !teams.TryGetComponent(kill.death_team, out var death_team)) continue;
                // Own timed life and falls name the unit itself, so they fall out here too.
                if (killer_team.alliance_id == death_team.alliance_id) continue;
                // The killer may have left the world or not be a unit; without role state there is
                // no counter to raise.
                if (!states.HasComponent(kill.killer)) continue;
                ref var killer = ref states.GetRefRW(kill.killer).ValueRW;
                killer.kill_count_accumulative++;
                killer.kill_count_lastframe++;
            }
        }
    }
}
