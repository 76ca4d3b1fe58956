/*
 * Turns each unit's wish for a skill into an entry of its waiting queue, then tests the front
 * entry for release in the same step. Execute walks the chunk's parallel spans; for each unit it
 * calls enqueue first and release_head second, so a skill wanted now can start now. An entry
 * carries the skill's id, its index in the unit's skill buffer and the target. Release shows up as
 * a filled role_start_skill_trigger_component, which the state machine stage consumes, and the
 * skill's own state is only read here.
 */
using System.Globalization;
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;

namespace Game.battle.combat;

public sealed partial class role_main_skill_system
{
    /// <summary>Third stage: queues the wanted skill and hands the queue head to the state machine when it may be released.</summary>
    private 技能排队_达到条件释放_ create_queue_and_release() =>
        new()
        {
            debug = debug,
            agents = GetComponentLookup<navmesh_agent_component>(),
            buffs = GetBufferLookup<buff_component>(isReadOnly: true),
            world_transforms = GetComponentLookup<LocalToWorld>(isReadOnly: true),
            shapes = GetComponentLookup<role_shape_component>(isReadOnly: true),
            teams = GetComponentLookup<team_info>(isReadOnly: true),
            role_states = GetComponentLookup<role_state_component>(isReadOnly: true),
            role_configs = GetComponentLookup<role_state_component_config>(isReadOnly: true),
            team_states = GetComponentLookup<team_state_component>(isReadOnly: true),
        };

    /// <summary>
    /// Moves the wanted skill into <c>role_waiting_release_skill_list</c> (the wanted component is always cleared),
    /// then tests the head: energy, target, range and facing. Steers a steering skill's unit through its navigation
    /// agent, drives <c>skill_trace_component</c> while approaching and fills <c>role_start_skill_trigger_component</c>
    /// on release.
    /// </summary>
    private partial struct 技能排队_达到条件释放_ : IJobChunk
    {
        /// <summary>Squared lengths at or below this count as the zero vector when normalising.</summary>
        private const float min_normal_lengthsq = 1.1754944e-38f;

        public bool debug;
        /// <summary>
        /// Unlike the other lookups this one is requested with write access, because release_head
        /// sets destination_expect on the unit's own agent. Other units' components are only read.
        /// </summary>
        public ComponentLookup<navmesh_agent_component> agents;
        public BufferLookup<buff_component> buffs;
        public ComponentLookup<LocalToWorld> world_transforms;
        public ComponentLookup<role_shape_component> shapes;
        public ComponentLookup<team_info> teams;
        public ComponentLookup<role_state_component> role_states;
        public ComponentLookup<role_state_component_config> role_configs;
        public ComponentLookup<team_state_component> team_states;

        /// <summary>
        /// The spans share one index, so element i of each belongs to entities[i]. The refs handed
        /// on point into the chunk, which makes writes through them take effect without a copy
        /// back.
        /// </summary>
        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var entities = chunk.GetEntities();
            var wanted = chunk.GetSpan<role_wantto_release_skill_index_component>();
            var commons = chunk.GetSpan<common_state_component>();
            var triggers = chunk.GetSpan<role_start_skill_trigger_component>();
            var traces = chunk.GetSpan<skill_trace_component>();
            var aims = chunk.GetReadOnlySpan<aim_direction>();
            var poses = chunk.GetReadOnlySpan<LocalTransform>();
            var roles = chunk.GetReadOnlySpan<role_state_component>();
            var animations = chunk.GetReadOnlySpan<role_animation_state>();
            var own_shapes = chunk.GetReadOnlySpan<role_shape_component>();
            for (var i = 0; i < entities.Length; i++)
            {
                var skills = chunk.GetBuffer<role_main_skill_state_buffer>(i).AsSpan();
                var queue = chunk.GetBuffer<role_waiting_release_skill_list>(i);
                var log = debug || commons[i].debug;
                // Must precede release_head, which looks at the queue this call may just have
                // filled, cleared or reordered.
                enqueue(ref wanted[i], queue, skills, roles[i], log);
                var u = new head_step
                {
                    entity = entities[i],
                    common = ref commons[i],
                    position = poses[i].Position,
                    role = ref roles[i],
                    r_self = own_shapes[i].physic_shape,
                    log = log,
                };
                release_head(ref u, ref triggers[i], ref traces[i], aims[i], animations[i], queue, skills);
            }
        }

        private static void enqueue(ref role_wantto_release_skill_index_component want, DynamicBuffer<role_waiting_release_skill_list> queue,
            ReadOnlySpan<role_main_skill_state_buffer> skills, in role_state_component role, bool log)
        {
            if (want.valid())
            {
                if (log) Log.Info(string.Format(CultureInfo.InvariantCulture, "技能列队 想要释放的技能 id {0}  target {1}", want.skill_id, want.target.target));
                // The wish names a skill by id while the queue works with buffer positions, so the
                // id is resolved here once. When two skills share an id, the first one wins.
                var index = find_first(skills, want.skill_id);
                if (index < 0)
                {
                    if (log)
                    {
                        Log.Info(string.Format(CultureInfo.InvariantCulture, "未找到技能 wantto_release.skill_id {0} {1}", want.skill_id, role.role_id));
                        Log.Info(string.Format(CultureInfo.InvariantCulture, "配置错误 skill id不可为0 {0}", role.role_id));
                    }
                }
                else if (skills[index].state != skill_state_enum.none)
                {
                    // A skill counts as running until its state is back at none, and that includes
                    // idle and breaking, where it waits out its cooldown or attack period.
                    // Refusing it here is what enforces the cooldown.
                    if (log) Log.Info(string.Format(CultureInfo.InvariantCulture, "想要释放的技能本身还未退出循环 不加入 {0}", want.skill_id));
                }
                else
                {
                    queue_skill(queue, skills, index, want.target, log);
                }
            }
            else if (want.is_skill_chosen() && log)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "想要释放的技能目标为空index{0} id {1} tar {2} role {3}",
                    find_first(skills, want.skill_id), want.skill_id, want.target, role.role_id));
            }
            // Runs on every path, accepted or refused, so a wish lasts one step and has to be
            // written again to be tried again.
            want.clear();
        }

        private static void queue_skill(DynamicBuffer<role_waiting_release_skill_list> queue, ReadOnlySpan<role_main_skill_state_buffer> skills,
            int index, in role_skill_target target, bool log)
        {
            ref readonly var data = ref skills[index].data_state;
            // Clearing comes before the search for a duplicate, so an older entry of this same
            // skill goes too and the new one lands in an empty queue.
            if (data.clear_other_in_list) queue.Clear();
            var entry = new role_waiting_release_skill_list { skill_id = data.skill_id, skill_index = index, target = target };
            var same = -1;
            // The search stops at the first match, which keeps a skill to one entry. A match is
            // overwritten in place even when set_as_first is true; that flag matters for a new
            // entry only.
            for (var q = 0; q < queue.Length && same < 0; q++)
                if (queue[q].skill_id == data.skill_id) same = q;
            if (same >= 0)
            {
                // The new target may differ; the entry keeps its place in the queue.
                queue[same] = entry;
                if (log) Log.Info("技能排队中已经存在这个技能 替换它 因为新的技能目标可能更换了");
            }
            else
            {
                // Example: the queue holds attack A and cast B, and cast C arrives with
                // set_as_first. It becomes C, A, B here, and the sweep below then removes A and
                // leaves C, B.
                if (data.set_as_first) queue.Insert(0, entry);
                else queue.Add(entry);
                if (log) Log.Info(string.Format(CultureInfo.InvariantCulture, "加入列队 {0}", data.skill_id));
            }
            // An attack leaves the others alone, so it can wait behind queued casts. A cast goes
            // on to the sweep, which can't remove the cast's own entry because that one is no
            // attack.
            if (data.is_atk) return;
            // A cast takes precedence over every queued attack.
            for (var q = queue.Length - 1; q >= 0; q--)
            {
                // Walking backwards keeps the positions still to be visited valid after RemoveAt.
                // The unsigned comparison rejects negative and too large indices in one test; such
                // an entry stays for release_head to drop.
                var k = queue[q].skill_index;
                if ((uint)k < (uint)skills.Length && skills[k].data_state.is_atk) queue.RemoveAt(q);
            }
        }

        private static int find_first(ReadOnlySpan<role_main_skill_state_buffer> skills, int skill_id)
        {
            for (var s = 0; s < skills.Length; s++)
                if (skills[s].data_state.skill_id == skill_id) return s;
            return -1;
        }
    }
}
