/*
 * Works out, for one skill in one step, whether it is interrupted, where its unit should walk and
 * when its state changes. The run method calls is_broken first, then move if the skill isn't
 * broken, then atk_timing or cast_timing with the result. The two timing methods use cd_timer in
 * opposite directions: an attack counts it up to the attack period, a cast counts it down from its
 * cooldown. Either way the skill returns to none only when that wait is over, which is what lets
 * it be queued again.
 */
using System.Globalization;
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Game.core;

namespace Game.battle.combat;

public sealed partial class role_main_skill_system
{
    // Interruption, steering and the timers of one skill in one step.
    private partial struct 技能状态机
    {
        private readonly bool is_broken(ref unit_step u, in role_main_skill_state_buffer skill, in role_start_skill_trigger_component trigger)
        {
            // Each state has its own set of break conditions. The tests stop at the first hit, and
            // their order affects only which reason is logged.
            var mask = skill.data_state.get_break_check(skill.state);
            if (u.log)
                Log.Info(skill.state switch
                {
                    skill_state_enum.foreswing => "打断条件 前摇中",
                    skill_state_enum.backswing => "打断条件 后摇中",
                    _ => "打断条件 持续施法中",
                });
            // Needs the trigger still filled, which is why run clears it after the loop over the
            // skills.
            if (has(mask, skill_state_break_check.enter_new_skill) && !trigger.is_empty()) return broke(u, "被触发要求进入某个技能 ");
            if (has(mask, skill_state_break_check.die) && u.role.died) return broke(u, "死亡");
            if (has(mask, skill_state_break_check.cannot_attack) && u.role.cannot_attack) return broke(u, "自己无法攻击 ");
            // target_lost logs its own reason, so there is no call to broke here.
            if (has(mask, skill_state_break_check.target_invalid) && target_lost(ref u, skill)) return true;
            if (has(mask, skill_state_break_check.energy_not_enough) && u.role.energy < skill.data_state.cast_energy_cost) return broke(u, "能量不足 ");
            if (has(mask, skill_state_break_check.translation_delta) && u.role.translation_delta > 0) return broke(u, "有delta move ");
            if (has(mask, skill_state_break_check.skill_list_not_empty) && u.queue_length > 0) return broke(u, "技能列队有新的技能待释放-打断");
            if (has(mask, skill_state_break_check.on_hurt) && u.role.hp_delta < 0) return true;
            return false;

            static bool has(skill_state_break_check m, skill_state_break_check flag) => role_main_skill_base_data.has(m, flag);
        }

        /// <summary>
        /// Returns true in every case, so a caller can log the reason and report the break in one
        /// expression.
        /// </summary>
        private static bool broke(in unit_step u, string why)
        {
            if (u.log) Log.Info(why);
            return true;
        }

        private readonly bool target_lost(ref unit_step u, in role_main_skill_state_buffer skill)
        {
            ref readonly var data = ref skill.data_state;
            var target = skill.target;
            if (!target.valid()) return broke(u, "目标为空 ");
            var point = target.target_point;
            var r_target = 0f;
            // A valid target without an entity is a bare position; it keeps the stored point and a
            // radius of 0.
            if (target.target != Engine.Entities.Entity.Null)
            {
                // An entity that has no LocalToWorld any more breaks the skill even when the skill
                // aims at a position. For such a skill the entity's presence counts, but its
                // movement is ignored.
                if (!world_transforms.TryGetComponent(target.target, out var ltw)) return broke(u, "技能需要角色对象 但是对象已经不存在 ");
                if (!data.target_is_position)
                {
                    point = ltw.Position;
                    r_target = shapes.TryGetComponent(target.target, out var shape) ? shape.physic_shape : 0;
                }
            }
            // The tolerance is added to the range: range 5 with tolerance 2 breaks against a limit
            // of 7. A tolerance of 0 means no limit. Despite the field's name, this applies in any
            // state whose mask contains target_invalid.
            var limit = data.stop_foreswing_while_target_distance_more_than == 0
                ? float.MaxValue
                : range_of(u.role, data) + data.stop_foreswing_while_target_distance_more_than;
            if (utility.is_distance_valid(u.r_self, r_target, math.distance(u.pose.Position, point), limit, data.skill_type)) return false;
            return broke(u, "目标超过射程的宽容距离 ");
        }

        private static float range_of(in role_state_component role, in role_main_skill_base_data data) =>
            data.is_atk ? role.get_atk_range(data.atk_range) : data.atk_range;

        /// <summary>Writes the unit's wanted destination for a steering skill during its foreswing and after an attack's release.</summary>
        private readonly void move(ref unit_step u, ref role_main_skill_state_buffer skill)
        {
            ref readonly var data = ref skill.data_state;
            if (!data.set_destination || !agents.HasComponent(u.entity)) return;
            // A reference into the agent component, so each assignment below takes effect
            // directly. Paths that assign nothing leave the earlier destination in force.
            ref var destination = ref agents.GetRefRW(u.entity).ValueRW.destination_expect;
            var own = u.pose.Position;
            if (skill.state == skill_state_enum.foreswing)
            {
                if (data.go_where_before_release == go_where.stay_here) destination = own;
                else if (data.go_where_before_release == go_where.random_move)
                {
                    // The angle is drawn again in each step of the foreswing, so the destination
                    // keeps jumping around a circle of radius 5 on the ground plane. An angle of 0
                    // gives the own position plus (5, 0, 0).
                    var theta = 2 * math.PI * u.common.random.next_float();
                    destination = own + new float3(5 * MathF.Cos(theta), 0, 5 * MathF.Sin(theta));
                }
                return;
            }
            // may_steer admits the same states before the call. A state added here has to be added
            // there too, or move won't be reached for it.
            if (!data.is_atk || skill.state is not (skill_state_enum.channeling or skill_state_enum.backswing or skill_state_enum.idle)) return;
            var after = data.go_where_after_release;
            if (after == go_where.stay_here)
            {
                destination = own;
                return;
            }
            if (after is not (go_where.keep_atk_range_do_not_back or go_where.keep_atk_range_can_back)) return;
            float3 t;
            var r_t = 0f;
            if (data.target_is_position) t = skill.target.target_point;
            else if (world_transforms.TryGetComponent(skill.target.target, out var ltw))
            {
                t = ltw.Position;
                r_t = shapes.TryGetComponent(skill.target.target, out var shape) ? shape.physic_shape : 0;
            }
            else
            {
                // With the target gone there is nothing to keep a distance from, so the unit stops
                // where it is.
                destination = own;
                return;
            }
            // Gives the zero vector when unit and target coincide, and the stand-off point is then
            // the target's own position instead of NaN.
            var dir = math.normalizesafe(t - own);
            // Unit at x = 0, target at x = 10, both radii 0.5 and range 4 put the stand-off point
            // at 10 - 5 = 5. With the target at x = 3 it lies at -2, behind a unit that faces its
            // target.
            var stand_off = t - dir * (u.r_self + r_t + u.role.get_atk_range(data.atk_range));
            // Only can_back accepts a point behind the unit. In the example with -2 the dot
            // product is negative, so do_not_back stays put; it also stays when it already stands
            // on the point and the product is 0.
            if (after == go_where.keep_atk_range_can_back || math.dot(u.pose.Forward(), math.normalizesafe(stand_off - own)) > 0)
                destination = stand_off;
            else destination = own;
        }

        private readonly void atk_timing(ref unit_step u, ref role_main_skill_state_buffer skill, bool broken)
        {
            if (skill.state == skill_state_enum.none) return;
            ref readonly var data = ref skill.data_state;
            var dt = u.common.delta_time;
            // Read anew each step, so a change of attack speed also alters a swing already under
            // way.
            var speed = u.atk_speed;
            // Switching to breaking before the timers makes the foreswing and backswing tests
            // below fail, so an attack broken in its foreswing never spawns its release objects.
            if (broken)
            {
                skill.state = skill_state_enum.breaking;
                if (u.log) Log.Info(string.Format(CultureInfo.InvariantCulture, "atk enter breaking - breaking point - timer{0}", skill.cd_timer));
            }
            skill.state_tick_timer += dt;
            // Counts up from 0 since the start of the attack and isn't reset between states, so it
            // measures the whole cycle, while state_tick_timer measures the current state.
            skill.cd_timer += dt;
            // The else below allows one of these two changes per step. With a foreswing of 0.5 s
            // and steps of 0.25 s the release comes on the second tick; any time beyond the limit
            // is discarded when the timer is reset.
            if (skill.state == skill_state_enum.foreswing && skill.state_tick_timer >= atk_time(data.foreswing_time, speed))
            {
                skill.state = skill_state_enum.backswing;
                skill.state_tick_timer = 0;
                release_log(u, skill);
                spawn(ref u, skill, skill.target, data.create_objects_index_on_release);
            }
            else if (skill.state == skill_state_enum.backswing && skill.state_tick_timer >= atk_time(data.backswing_time, speed))
            {
                skill.state = skill_state_enum.idle;
                skill.state_tick_timer = 0;
                if (u.log) Log.Info(string.Format(CultureInfo.InvariantCulture, "atk enter idle - timer {0}", skill.cd_timer));
            }
            // The cycle ends no earlier than the attack period, even when broken.
            if (skill.state is skill_state_enum.idle or skill_state_enum.breaking && atk_time(data.base_atk_time, speed) <= skill.cd_timer)
            {
                if (u.log) Log.Info(string.Format(CultureInfo.InvariantCulture, "----atk exit - timer {0}  ", skill.cd_timer));
                // Example: period 1 s, foreswing and backswing 0.25 s each. The skill turns idle
                // at 0.5 and waits until cd_timer reaches 1. If the swing outlasts the period,
                // idle and none follow in the same step.
                skill.state = skill_state_enum.none;
                skill.state_tick_timer = 0;
                skill.cd_timer = 0;
            }
        }

        private readonly void cast_timing(ref unit_step u, ref role_main_skill_state_buffer skill, bool broken)
        {
            if (skill.state == skill_state_enum.none) return;
            ref readonly var data = ref skill.data_state;
            var dt = u.common.delta_time;
            // No cooldown is counted during a foreswing, because it isn't set until the cast is
            // paid. A break here uses the same spawn index as a broken channel.
            if (skill.state == skill_state_enum.foreswing)
            {
                if (broken)
                {
                    spawn(ref u, skill, skill.target, data.create_objects_index_on_channeling_break);
                    enter_breaking(u, ref skill);
                }
            }
            else
            {
                skill.cd_timer -= dt;
                // Has to come before enter_breaking, which overwrites the state this test reads. A
                // broken backswing spawns nothing.
                if (broken && skill.state == skill_state_enum.channeling)
                    spawn(ref u, skill, skill.target, data.create_objects_index_on_channeling_break);
                if (broken) enter_breaking(u, ref skill);
            }

            // Keeps the channel time before this tick, so drain can charge for exactly the
            // interval covered by the step.
            var before = skill.state_tick_timer;
            skill.state_tick_timer += dt;
            var tick = skill.state_tick_timer;
            // Taken after the break handling, so a skill just broken matches none of the cases and
            // goes straight to the exit test at the end.
            var state = skill.state;
            switch (data.skill_type)
            {
                // Runs foreswing, release, channel, idle; this kind has no backswing. A return
                // skips the exit test, a break reaches it.
                case skill_type.cast_post_channeling:
                    if (state == skill_state_enum.foreswing && tick >= data.foreswing_time)
                    {
                        release_log(u, skill);
                        spawn(ref u, skill, skill.target, data.create_objects_index_on_release);
                        spawn(ref u, skill, skill.target, data.create_objects_index_on_start_channeling);
                        enter_channeling(ref u, ref skill);
                        return;
                    }
                    if (state == skill_state_enum.channeling)
                    {
                        // Drains before the completion test, so the last, possibly overlong, tick
                        // is charged as well.
                        drain(ref u, data, before, tick);
                        if (tick < data.channeling_max_time) return;
                        spawn(ref u, skill, skill.target, data.create_objects_index_on_channeling_complete);
                        skill.state_tick_timer = 0;
                        skill.state = skill_state_enum.idle;
                        if (u.log) Log.Info(string.Format(CultureInfo.InvariantCulture, "cast enter idle - timer {0}", skill.cd_timer));
                    }
                    break;
                // Runs foreswing, channel, release, backswing, idle. A channel broken early never
                // reaches the release spawn.
                case skill_type.cast_pre_channeling:
                    if (state == skill_state_enum.foreswing && tick >= data.foreswing_time)
                    {
                        spawn(ref u, skill, skill.target, data.create_objects_index_on_start_channeling);
                        enter_channeling(ref u, ref skill);
                        return;
                    }
                    if (state == skill_state_enum.channeling)
                    {
                        drain(ref u, data, before, tick);
                        if (tick < data.channeling_max_time) return;
                        release_log(u, skill);
                        spawn(ref u, skill, skill.target, data.create_objects_index_on_release);
                        spawn(ref u, skill, skill.target, data.create_objects_index_on_channeling_complete);
                        skill.state_tick_timer = 0;
                        skill.state = skill_state_enum.backswing;
                        return;
                    }
                    // Falls through to the exit test, so a cast whose cooldown ran out during the
                    // channel or backswing goes from idle to none in this same step.
                    if (state == skill_state_enum.backswing && tick >= data.backswing_time) to_idle(u, ref skill);
                    break;
                // Release and payment happen together when the foreswing ends, and the cooldown
                // then runs through the backswing.
                case skill_type.cast_no_channeling:
                    if (state == skill_state_enum.foreswing && tick >= data.foreswing_time)
                    {
                        release_log(u, skill);
                        spawn(ref u, skill, skill.target, data.create_objects_index_on_release);
                        pay_and_cool(ref u, ref skill);
                        skill.state_tick_timer = 0;
                        skill.state = skill_state_enum.backswing;
                        return;
                    }
                    if (state == skill_state_enum.backswing && tick >= data.backswing_time) to_idle(u, ref skill);
                    break;
            }
            if (skill.state is skill_state_enum.idle or skill_state_enum.breaking && skill.cd_timer <= 0)
            {
                // Idle and breaking last until the cooldown is used up. After a break in the
                // foreswing cd_timer is still 0 from the previous exit, so the skill is free again
                // at once.
                skill.state = skill_state_enum.none;
                skill.state_tick_timer = 0;
                skill.cd_timer = 0;
            }
        }

        private static void enter_breaking(in unit_step u, ref role_main_skill_state_buffer skill)
        {
            // Leaves cd_timer alone, so a cast broken after payment still has to wait out the rest
            // of its cooldown. The tick timer is reset on exit.
            skill.state = skill_state_enum.breaking;
            if (u.log) Log.Info(string.Format(CultureInfo.InvariantCulture, "cast enter breaking - breaking point - timer {0} ", skill.cd_timer));
        }

        private static void to_idle(in unit_step u, ref role_main_skill_state_buffer skill)
        {
            skill.state_tick_timer = 0;
            skill.state = skill_state_enum.idle;
            if (u.log) Log.Info(string.Format(CultureInfo.InvariantCulture, "cast enter idle - timer {0}", skill.cd_timer));
        }

        /// <summary>
        /// Drains the share of the channeling cost that falls in (<paramref name="before"/>, <paramref name="after"/>]
        /// of channel time. The drained total is a function of channel time alone, so the fraction carries from step to
        /// step and a whole channel drains exactly the authored cost whatever the step length.
        /// </summary>
        private static void drain(ref unit_step u, in role_main_skill_base_data data, float before, float after)
        {
            // Example: cost 10 over 4 s. Going from 1 s to 1.5 s takes 3 - 2 = 1, and going on to
            // 2 s takes 5 - 3 = 2. The differences add up to the total at the latest time, so no
            // fraction is lost to rounding.
            u.role.energy -= drained_by(data, after) - drained_by(data, before);
        }

        /// <summary>Energy drained after <paramref name="t"/> seconds of channeling, truncated; 0 for a channel without duration.</summary>
        public static int drained_by(in role_main_skill_base_data data, float t)
        {
            var m = data.channeling_max_time;
            // Written as a negation so that a NaN duration is caught along with zero and negative
            // ones.
            if (!(m > 0)) return 0;
            // The clamp caps the overshoot of the last tick: 4.1 s of a 4 s channel still drains
            // the full cost and no more.
            var share = Math.Clamp((double)t / m, 0.0, 1.0);
            return (int)(data.cast_channeling_energy_cost * share);
        }
    }
}
