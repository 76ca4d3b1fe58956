/*
 * Advances the skills of each unit by one step and publishes the result for animation. Execute
 * sends a unit with nothing to do through the cheap rest path and others through run, which
 * handles trace spawns, breaking, steering and timers skill by skill, then starts a triggered
 * skill, then publishes. Both paths must leave the same values in role_animation_state, since rest
 * stands in for run. The skills_at_rest flag that run stores at its end is what lets the next step
 * choose rest.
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
    /// <summary>
    /// Fourth stage: runs every skill through foreswing, channeling, backswing, idle and breaking; tests the break
    /// masks, steers the unit, pays and drains energy, counts cooldowns, starts the triggered skill, spawns at the
    /// seven moments and publishes <c>role_animation_state</c>. Spawns record under the chunk index.
    /// </summary>
    private partial struct 技能状态机 : IJobChunk
    {
        /// <summary>Attack times when the attack speed factor is 0: the attack never gets anywhere.</summary>
        public const float stalled_time = 999f;

        public bool debug;
        /// <summary>
        /// Parallel recorder for spawned objects. The chunk index serves as sort key, so the
        /// playback order doesn't depend on which worker ran which chunk.
        /// </summary>
        public EntityCommandBuffer.ParallelWriter begin;
        public ComponentLookup<navmesh_agent_component> agents;
        public ComponentLookup<LocalToWorld> world_transforms;
        public ComponentLookup<role_shape_component> shapes;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var entities = chunk.GetEntities();
            var animations = chunk.GetSpan<role_animation_state>();
            var roles = chunk.GetSpan<role_state_component>();
            var triggers = chunk.GetSpan<role_start_skill_trigger_component>();
            var commons = chunk.GetSpan<common_state_component>();
            var poses = chunk.GetReadOnlySpan<LocalTransform>();
            var teams = chunk.GetReadOnlySpan<team_info>();
            var traces = chunk.GetReadOnlySpan<skill_trace_component>();
            var unit_shapes = chunk.GetReadOnlySpan<role_shape_component>();
            for (var i = 0; i < entities.Length; i++)
            {
                // The flag alone isn't enough: a trigger would start a skill, and a trace at start
                // or end may spawn objects although every skill is at none.
                if (animations[i].skills_at_rest && triggers[i].is_empty() && !spawns_on_trace(traces[i].state))
                {
                    rest(ref animations[i], ref roles[i], poses[i].Position);
                    continue;
                }
                var u = new unit_step
                {
                    entity = entities[i],
                    role = ref roles[i],
                    common = ref commons[i],
                    pose = poses[i],
                    team = teams[i],
                    create = chunk.GetBuffer<create_object_reference_component>(i).Reinterpret<create_object>().AsSpan(),
                    r_self = unit_shapes[i].physic_shape,
                    sort_key = chunk.ChunkIndexInQuery,
                    queue_length = chunk.GetBuffer<role_waiting_release_skill_list>(i).Length,
                    log = debug || commons[i].debug,
                };
                run(ref u, ref animations[i], ref triggers[i], traces[i], chunk.GetBuffer<role_main_skill_state_buffer>(i).AsSpan());
            }
        }

        /// <summary>What one unit's step works on; the refs point into the unit's chunk.</summary>
        private ref struct unit_step
        {
            public Entity entity;
            /// <summary>
            /// Writable, since paying and draining energy and resetting last_frame_crit happen on
            /// the role itself.
            /// </summary>
            public ref role_state_component role;
            public ref common_state_component common;
            public LocalTransform pose;
            public team_info team;
            public ReadOnlySpan<create_object> create;
            public float r_self;
            public int sort_key;
            /// <summary>
            /// Read after the queue stage has taken out a released head, so it counts the skills
            /// still waiting. The skill_list_not_empty break test depends on that.
            /// </summary>
            public int queue_length;
            public bool log;

            /// <summary>Attack speed factor: never negative, and a non-number counts as the largest speed.</summary>
            public readonly float atk_speed => atk_speed_of(role);

            /// <summary>Cast cooldown after the cast speed factor; 0 when the factor is 0.</summary>
            public readonly float cooldown(in role_main_skill_base_data data)
            {
                // A cooldown of 10 s with an offset of 0.25 becomes 10 / 1.25 = 8 s. The zero test
                // avoids a division that would give an infinite cooldown.
                var k = 1 + role.cast_skill_speed_offset;
                return k == 0 ? 0 : data.cast_cooldown / k;
            }
        }

        /// <summary>
        /// Time shrinks as speed grows: 0.5 s at speed 2 takes 0.25 s. Speed 0 can't be divided by
        /// and yields stalled_time instead.
        /// </summary>
        private static float atk_time(float time, float speed) => speed == 0 ? stalled_time : time / speed;

        /// <summary>
        /// The tracing state in between spawns nothing, so a resting unit in a long approach can
        /// still take the cheap path.
        /// </summary>
        private static bool spawns_on_trace(skill_trace_component.trace_state state) =>
            state is skill_trace_component.trace_state.start or skill_trace_component.trace_state.end;

        /// <summary>
        /// The step of a unit whose skills are all at none with nothing to start or spawn: what <see cref="run"/> does
        /// then, without reading the skills.
        /// </summary>
        // PERF: most units rest (at 20,000 units about six in seven), and a unit's skills are 256-byte elements
        // outside the chunk, a cache miss or more per skill; the full run read all of them to change nothing.
        // 20,000 units, one worker, with the skill layout and the steering test: 5.3 → 2.1 ms/step.
        private static void rest(ref role_animation_state animation, ref role_state_component role, float3 position)
        {
            // The distance has to be measured before the stored position is overwritten on the
            // next line. Any change to these assignments belongs in run and publish_animation too.
            animation.delta_move = math.distance(animation.position_last_frame, position);
            animation.position_last_frame = position;
            role.last_frame_crit = false;
            animation.animation_progress = 0;
            animation.active_state_timer = 0;
            animation.animation_state_layer = animation_state_layer.locomotion;
            animation.active_state = skill_state_enum.none;
            // Repeats the outcome of publish_animation, where the last skill in the buffer settles
            // the speed; last_skill_is_atk remembers its kind so the skills needn't be read.
            animation.animation_speed = animation.last_skill_is_atk ? atk_speed_of(role) : 1;
        }

        /// <summary>Attack speed factor: never negative, and a non-number counts as the largest speed.</summary>
        private static float atk_speed_of(in role_state_component role)
        {
            // An offset of 0.5 gives 1.5, and an offset of -1.3 is clamped to 0, which makes
            // atk_time return stalled_time. NaN is singled out before the clamp, since comparisons
            // with it are false.
            var s = 1 + role.normal_skill_speed_offset;
            return float.IsNaN(s) ? float.MaxValue : math.clamp(s, 0f, float.MaxValue);
        }

        /// <summary>Only a foreswing, or an attack's channeling, backswing or idle, steers the unit.</summary>
        private static bool may_steer(in role_main_skill_state_buffer skill) =>
            skill.state == skill_state_enum.foreswing
            || (skill.data_state.is_atk && skill.state is skill_state_enum.channeling or skill_state_enum.backswing or skill_state_enum.idle);

        private readonly void run(ref unit_step u, ref role_animation_state animation, ref role_start_skill_trigger_component trigger,
            in skill_trace_component trace, Span<role_main_skill_state_buffer> skills)
        {
            var position = u.pose.Position;
            animation.delta_move = math.distance(animation.position_last_frame, position);
            animation.position_last_frame = position;
            // Reset before the step's spawns, which receive the role by reference.
            u.role.last_frame_crit = false;

            for (var s = 0; s < skills.Length; s++)
            {
                ref var skill = ref skills[s];
                // The trace names its skill by id, and its spawns use the trace's target because
                // skill.target isn't set until the skill starts.
                if (trace.skill_id == skill.data_state.skill_id)
                {
                    if (trace.state == skill_trace_component.trace_state.end)
                        spawn(ref u, skill, trace.target, skill.data_state.create_objects_index_on_end_trace);
                    else if (trace.state == skill_trace_component.trace_state.start)
                        spawn(ref u, skill, trace.target, skill.data_state.create_objects_index_on_start_trace);
                }
                // Idle, breaking and none are past interruption, so the short circuit skips the
                // mask tests for them. The result is worked out once, before steering and timing,
                // and both of them use it.
                var broken = skill.state is skill_state_enum.foreswing or skill_state_enum.channeling or skill_state_enum.backswing
                    && is_broken(ref u, skill, trigger);
                // PERF: move asks for the unit's navigation agent, a lookup per steering skill; it changes nothing
                // in the other states, which most skills are in.
                if (!broken && may_steer(skill)) move(ref u, ref skill);
                if (skill.data_state.is_atk) atk_timing(ref u, ref skill, broken);
                else cast_timing(ref u, ref skill, broken);
            }

            if (!trigger.is_empty())
            {
                if (u.log) Log.Info("状态机进入前摇状态 ");
                // Starting comes after the loop, so a new skill gets its first tick in the next
                // step, and the skills it interrupts have already seen the trigger in is_broken.
                for (var s = 0; s < skills.Length; s++)
                    if (skills[s].data_state.skill_id == trigger.skill_id) start(ref u, ref skills[s], trigger.target);
                // Cleared whether or not an id matched, so one trigger acts in one step.
                trigger.clear();
            }

            publish_animation(ref u, ref animation, skills);
            // A unit without skills never counts as at rest. That keeps skills[^1] below from
            // being evaluated on an empty span.
            var at_rest = skills.Length != 0;
            foreach (ref readonly var skill in skills) at_rest &= skill.state == skill_state_enum.none;
            animation.skills_at_rest = at_rest;
            animation.last_skill_is_atk = at_rest && skills[^1].data_state.is_atk;
        }

        private readonly void start(ref unit_step u, ref role_main_skill_state_buffer skill, in role_skill_target target)
        {
            ref readonly var data = ref skill.data_state;
            // Kept for the whole cycle: the later spawns, the target test and steering read the
            // target from here. The method doesn't test the skill's current state; enqueue admits
            // a skill only while it is at none.
            skill.target = target;
            spawn(ref u, skill, target, data.create_objects_index_on_start_foreswing);
            // A real foreswing leaves release and payment to the timing methods. The rest of this
            // method does what they do at the end of a foreswing.
            if (data.foreswing_time > 0)
            {
                skill.state = skill_state_enum.foreswing;
                skill.state_tick_timer = 0;
                return;
            }
            // No foreswing: the release happens as the skill starts.
            switch (data.skill_type)
            {
                // Released first, channeled afterwards. Both spawns precede the payment, so they
                // are given the role with its energy not yet reduced.
                case skill_type.cast_post_channeling:
                    spawn(ref u, skill, skill.target, data.create_objects_index_on_release);
                    spawn(ref u, skill, skill.target, data.create_objects_index_on_start_channeling);
                    enter_channeling(ref u, ref skill);
                    break;
                // Channeled first: the release spawn is held back until cast_timing sees the
                // channel complete.
                case skill_type.cast_pre_channeling:
                    spawn(ref u, skill, skill.target, data.create_objects_index_on_start_channeling);
                    enter_channeling(ref u, ref skill);
                    break;
                case skill_type.cast_no_channeling:
                    spawn(ref u, skill, skill.target, data.create_objects_index_on_release);
                    pay_and_cool(ref u, ref skill);
                    skill.state_tick_timer = 0;
                    skill.state = skill_state_enum.backswing;
                    break;
                // Reached by attacks, which pay no energy and set no countdown; their cd_timer
                // counts upward in atk_timing.
                default:
                    skill.state = skill_state_enum.backswing;
                    skill.state_tick_timer = 0;
                    release_log(u, skill);
                    spawn(ref u, skill, skill.target, data.create_objects_index_on_release);
                    break;
            }
            // Without a backswing the skill goes to idle right now instead of spending a step in
            // an empty backswing. Channeled skills are left out because they are in channeling at
            // this point.
            if (data.backswing_time <= 0 && data.skill_type is skill_type.cast_no_channeling or skill_type.atk)
            {
                skill.state = skill_state_enum.idle;
                skill.state_tick_timer = 0;
            }
        }

        private static void pay_and_cool(ref unit_step u, ref role_main_skill_state_buffer skill)
        {
            // Called at release or on entering the channel, never at the start of a foreswing. A
            // cast broken during its foreswing therefore costs neither energy nor cooldown.
            u.role.energy -= skill.data_state.cast_energy_cost;
            skill.cd_timer = u.cooldown(skill.data_state);
        }

        private static void enter_channeling(ref unit_step u, ref role_main_skill_state_buffer skill)
        {
            // Sets cd_timer before the channel begins, so the cooldown runs down while the unit is
            // still channeling.
            pay_and_cool(ref u, ref skill);
            skill.state_tick_timer = 0;
            skill.state = skill_state_enum.channeling;
            if (u.log) Log.Info(string.Format(CultureInfo.InvariantCulture, "cast enter channeling - timer {0}", skill.cd_timer));
        }

        private static void release_log(in unit_step u, in role_main_skill_state_buffer skill)
        {
            if (u.log) Log.Info(string.Format(CultureInfo.InvariantCulture, "attck_point - id {0} timer {1}", skill.data_state.skill_id, skill.state_tick_timer));
        }

        /// <summary>
        /// Common path for spawns at every moment; index comes from the skill's data for that
        /// moment. The target is passed separately because trace spawns use a different one than
        /// skill.target.
        /// </summary>
        private readonly void spawn(ref unit_step u, in role_main_skill_state_buffer skill, in role_skill_target target, int index) =>
            create_object(begin, world_transforms, u.create, u.team, target, u.pose, skill, ref u.role, ref u.common, u.r_self, index, u.sort_key, u.entity);

        private readonly void publish_animation(ref unit_step u, ref role_animation_state animation, ReadOnlySpan<role_main_skill_state_buffer> skills)
        {
            // These defaults stand when no skill is active. current_animation_state isn't reset
            // and keeps the last name it was given.
            animation.animation_progress = 0;
            animation.active_state_timer = 0;
            animation.animation_state_layer = animation_state_layer.locomotion;
            animation.active_state = skill_state_enum.none;
            var speed = u.atk_speed;
            foreach (ref readonly var skill in skills)
            {
                ref readonly var data = ref skill.data_state;
                // Written before the state is looked at, so inactive skills set it as well and the
                // last skill in the buffer decides. The rest path relies on this.
                animation.animation_speed = data.is_atk ? speed : 1;
                float duration;
                animation_state_name name;
                switch (skill.state)
                {
                    case skill_state_enum.foreswing:
                        // Must use the same scaling as atk_timing, or the progress wouldn't reach
                        // its end when the state changes.
                        duration = data.is_atk ? atk_time(data.foreswing_time, speed) : data.foreswing_time;
                        name = data.foreswing_anim_id;
                        break;
                    case skill_state_enum.channeling:
                        duration = data.channeling_max_time;
                        name = data.channeling_anim_id;
                        break;
                    case skill_state_enum.backswing:
                        duration = data.is_atk ? atk_time(data.backswing_time, speed) : data.backswing_time;
                        name = data.backswing_anim_id;
                        break;
                    default:
                        // None, idle and breaking show no skill animation and leave the fields as
                        // they are. When several skills are active, the later one in the buffer
                        // overwrites the earlier.
                        continue;
                }
                animation.animation_state_layer = animation_state_layer.skill;
                animation.active_state = skill.state;
                animation.current_animation_state = name;
                animation.active_state_timer = skill.state_tick_timer;
                // Example: an attack foreswing of 0.5 s at speed 2 lasts 0.25 s, so a timer of 0.1
                // gives 0.4. A duration of 0 would divide by zero and reports 0.
                animation.animation_progress = duration == 0 ? 0 : skill.state_tick_timer / duration;
            }
        }
    }
}
