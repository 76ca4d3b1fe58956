/*
 * Decides each step what happens to the first entry of a unit's skill queue: wait, drop, approach
 * or release. release_head checks energy, target, range and facing in that order, using accepts
 * for the target and distance for the length to compare. Dropped and released entries leave the
 * queue, while an approaching one stays and is tested again next step. The outcome reaches the
 * state machine through the trigger and the trace component, and a steering skill also sets its
 * unit's destination.
 */
using System.Globalization;
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Game.core;

namespace Game.battle.combat;

public sealed partial class role_main_skill_system
{
    // The head of the queue: energy, target, range and facing, steering, trace and release.
    private partial struct 技能排队_达到条件释放_
    {
        /// <summary>What one unit's head test works on; <see cref="common"/> points into the unit's chunk.</summary>
        private ref struct head_step
        {
            public Entity entity;
            /// <summary>
            /// Writable because the selector's filter takes the unit's random generator by
            /// reference; with a copy, any advance of the generator would be lost.
            /// </summary>
            public ref common_state_component common;
            public float3 position;
            // PERF: by reference: a copy moved the unit's 264-byte role state for every unit of every step.
            public ref readonly role_state_component role;
            public float r_self;
            public bool log;
        }

        private readonly void release_head(ref head_step u, ref role_start_skill_trigger_component trigger, ref skill_trace_component trace,
            in aim_direction aim, in role_animation_state animation, DynamicBuffer<role_waiting_release_skill_list> queue,
            ReadOnlySpan<role_main_skill_state_buffer> skills)
        {
            // active_state is what the state machine last published, so a foreswing begun in an
            // earlier step holds the queue back without emptying it.
            var wait = animation.active_state == skill_state_enum.foreswing;
            // Clearing before the length test sends a dead or disabled unit into the branch below,
            // which also closes its trace.
            if (u.role.died || u.role.cannot_attack) queue.Clear();
            if (wait || queue.Length == 0)
            {
                if (u.log)
                {
                    if (wait)
                    {
                        var waiting = queue.Length == 0 ? default : queue[0];
                        Log.Info(string.Format(CultureInfo.InvariantCulture, "如果有其他技能在前摇中 等待 {0}  tar {1}", waiting.skill_id, waiting.target));
                    }
                    else Log.Info(string.Format(CultureInfo.InvariantCulture, "roleid{0}没有待释放的技能", u.role.role_id));
                }
                // A running trace passes through end for one step and falls to none on the next,
                // so the state machine gets one chance to spawn the end-of-trace objects.
                trace.state = trace.state is skill_trace_component.trace_state.start or skill_trace_component.trace_state.tracing
                    ? skill_trace_component.trace_state.end
                    : skill_trace_component.trace_state.none;
                return;
            }
            if (u.log) Log.Info(string.Format(CultureInfo.InvariantCulture, "skill_list.Length:{0}", queue.Length));

            var head = queue[0];
            if ((uint)head.skill_index >= (uint)skills.Length)
            {
                // Only a foreign writer can leave such an entry; drop it rather than index past the skills.
                Log.Error(string.Format(CultureInfo.InvariantCulture, "role {0}: queued skill {1} names skill index {2} of {3} skills; dropped",
                    u.role.role_id, head.skill_id, head.skill_index, skills.Length));
                queue.RemoveAt(0);
                return;
            }
            ref readonly var data = ref skills[head.skill_index].data_state;
            // The cost is compared here but not taken; a cast pays in pay_and_cool. A skill that
            // can't be afforded is dropped instead of waiting for energy, so it must be wanted
            // again.
            if (u.role.energy < data.cast_energy_cost)
            {
                if (u.log) Log.Info("能量不够");
                queue.RemoveAt(0);
                return;
            }

            // An attack's range goes through the role's get_atk_range, while a cast uses the
            // configured number as it stands.
            var range = data.is_atk ? u.role.get_atk_range(data.atk_range) : data.atk_range;
            // The stored point is the fallback. For a unit target it is replaced by the current
            // position, so the distance, destination, trace and trigger follow a moving target.
            var point = head.target.target_point;
            var r_target = 0f;
            var acceptable = true;
            if (!data.target_is_position)
            {
                var e = head.target.target;
                acceptable = accepts(ref u, data.selector, e);
                if (acceptable)
                {
                    if (world_transforms.TryGetComponent(e, out var ltw)) point = ltw.Position;
                    r_target = shapes.TryGetComponent(e, out var shape) ? shape.physic_shape : 0;
                }
            }

            var d = distance(u, data, point);
            if (!data.target_is_position)
            {
                if (!acceptable)
                {
                    if (u.log) Log.Info("目标不可用");
                    queue.RemoveAt(0);
                    return;
                }
                // A skill that doesn't steer has no way to close the gap and is dropped when out
                // of range. A steering skill stays queued and walks instead.
                if (!data.set_destination && !utility.is_distance_valid(u.r_self, r_target, d, range, data.skill_type))
                {
                    if (u.log) Log.Info("未达到可释放距离");
                    queue.RemoveAt(0);
                    return;
                }
            }

            var facing = true;
            // A limit of 0 turns the facing test off. Otherwise the speed offset widens it: a
            // limit of 30 with an offset of 0.5 allows 45 degrees.
            if (data.foreswing_facing_angle_limit != 0)
                facing = aim.get_angle_from_target() <= data.foreswing_facing_angle_limit * (1 + u.role.get_speed_offset((int)data.skill_type));
            if (!facing && u.log) Log.Info("未朝向目标点");

            var in_range = utility.is_distance_valid(u.r_self, r_target, d, range, data.skill_type);
            // An aim still at the not_aimed marker holds no measured angle, so being in range
            // isn't enough to stop or release.
            var aimed = aim.angle_difference_from_target != aim_direction.not_aimed;
            var ready = in_range && aimed;
            // Stop where it stands once it can act, else walk to the target.
            if (data.set_destination && agents.HasComponent(u.entity))
                agents.GetRefRW(u.entity).ValueRW.destination_expect = ready ? u.position : point;

            // Overlapping bodies release at once, skipping the range, aim and facing tests. With
            // radii of 0.5 and 0.7, a distance of 1.2 still counts as touching.
            var touching = d <= u.r_self + r_target;
            if (touching || (facing && ready))
            {
                if (debug)
                    Log.Info(string.Format(CultureInfo.InvariantCulture,
                        " pos{0}   self_radius{1}, target_radius{2}, distance{3}, skill_range_state{4}  overlaped{5} entity{6} role {7}",
                        point, u.r_self, r_target, d, in_range, touching, head.target.target, u.role.role_id));
                // The trigger gets the refreshed point, not the one stored when the skill was
                // queued.
                trigger = new role_start_skill_trigger_component
                {
                    skill_id = head.skill_id,
                    target = new role_skill_target { target = head.target.target, target_point = point },
                };
                if (trace.state is skill_trace_component.trace_state.start or skill_trace_component.trace_state.tracing)
                    trace.state = skill_trace_component.trace_state.end;
                queue.RemoveAt(0);
                return;
            }

            // The else keeps start alive for a whole step. Without it the state would run on to
            // tracing at once, and the state machine would miss the moment for its start-of-trace
            // spawn.
            if (trace.state == skill_trace_component.trace_state.none) trace.state = skill_trace_component.trace_state.start;
            else if (trace.state == skill_trace_component.trace_state.start) trace.state = skill_trace_component.trace_state.tracing;
            trace.skill_id = head.skill_id;
            trace.target = new role_skill_target { target = head.target.target, target_point = point };
        }

        /// <summary>A live unit that the skill's selector still accepts.</summary>
        private readonly bool accepts(ref head_step u, in selector selector, Entity e)
        {
            // An entity without role_state_component is rejected outright. The results of the next
            // lookups are ignored, so a missing team, config or buff buffer doesn't reject the
            // target by itself; the selector decides.
            if (e == Entity.Null || !role_states.TryGetComponent(e, out var state)) return false;
            teams.TryGetComponent(e, out var team);
            team_states.TryGetComponent(team.team_entity, out var team_state);
            role_configs.TryGetComponent(e, out var config);
            var target_buffs = buffs.TryGetBuffer(e, out var b) ? b.AsSpan() : default;
            return selector.do_filter_1(team_state, state, config, target_buffs, ref u.common.random);
        }

        /// <summary>
        /// The release distance. In <c>vertical</c> mode a target outside the cone around the up axis (0.8 of the
        /// facing limit) counts the distance squared: longer beyond 1 m, shorter below it, as the mode is tuned.
        /// </summary>
        private static float distance(in head_step u, in role_main_skill_base_data data, float3 point)
        {
            var d = math.distance(u.position, point);
            if (data.distance_check_mode != distance_check_mode.vertical) return d;
            var offset = u.position - point;
            var lengthsq = math.lengthsq(offset);
            // The guard keeps a unit standing exactly on the point from multiplying zero by an
            // infinite reciprocal root, which would give NaN.
            var n = lengthsq > min_normal_lengthsq ? offset * math.rsqrt(lengthsq) : float3.zero;
            var limit = math.cos(math.radians(0.8f * data.foreswing_facing_angle_limit));
            if (u.log) Log.Info(string.Format(CultureInfo.InvariantCulture, "_dot{0} _limit {1}", n.y, limit));
            // n points from the target to the unit, so n.y is 1 when the unit is straight above.
            // With a facing limit of 50 the threshold is cos 40°, about 0.77: a unit level with
            // its target at 3 m counts as 9, at 0.5 m as 0.25.
            if (n.y < limit) d *= d;
            if (u.log) Log.Info(string.Format(CultureInfo.InvariantCulture, "distance{0}", d));
            return d;
        }
    }
}
