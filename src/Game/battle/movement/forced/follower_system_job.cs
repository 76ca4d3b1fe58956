/*
 * Advances each follower by one step, in parallel over chunks. Execute collects a follower's
 * components and buffers and calls step, which resolves the source, target and creator matrices,
 * checks that they are present, sets the follower up on its first run, and then updates speed, end
 * position, base point, displayed position and rotation in that order. What must last between
 * steps lives in follower_base_component; the rest is recomputed. Marks for destruction, team
 * copies and arrival spawns are recorded in the two command buffers, so none of them takes effect
 * while the job runs.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.presentation;

namespace Game.battle.movement;

public sealed partial class follower_system
{
    /// <summary>One follower per iteration; the sort key of both writers is the follower's index in the query.</summary>
    private struct follower移动 : IJobChunk
    {
        public EntityCommandBuffer.ParallelWriter begin;
        public EntityCommandBuffer.ParallelWriter end;
        public ComponentLookup<LocalToWorld> world_matrices;
        public ComponentLookup<team_info> teams;
        public ComponentLookup<skin_anchor_ltw> anchors;
        public ComponentLookup<role_shape_component> shapes;

        private static readonly float3 forward = new(0f, 0f, 1f);
        private static readonly float3 up = new(0f, 1f, 0f);

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var entities = chunk.GetEntities();
            var transforms = chunk.GetSpan<LocalTransform>();
            var followers = chunk.GetSpan<follower_base_component>();
            var states = chunk.GetSpan<common_state_component>();
            var own_teams = chunk.GetReadOnlySpan<team_info>();
            for (var i = 0; i < entities.Length; i++)
            {
                // Reinterpret views each element as the bare value it wraps, so these element
                // types must keep the same layout as Entity and create_object.
                var targets = chunk.GetBuffer<targets_component>(i).Reinterpret<Entity>().AsSpan();
                var excludes = chunk.GetBuffer<targets_exclude_component>(i).Reinterpret<Entity>().AsSpan();
                var create = chunk.GetBuffer<create_object_reference_component>(i).Reinterpret<create_object>().AsSpan();
                // The key depends on the follower's place in the query and not on the worker that
                // handles it, so recorded commands play back in the same order however the chunks
                // are shared out.
                step(entities[i], chunk.FirstEntityIndexInQuery + i, ref transforms[i], ref followers[i], ref states[i],
                    own_teams[i], targets, excludes, create);
            }
        }

        /// <summary>
        /// The order matters: presence flags come first, anchors next, then initialise, because the
        /// first end position is taken from the anchored matrices. Time comes from the follower's
        /// own shared state, not from the world clock.
        /// </summary>
        private readonly void step(
            Entity e, int key, ref LocalTransform lt, ref follower_base_component f, ref common_state_component cs,
            in team_info team, ReadOnlySpan<Entity> targets, ReadOnlySpan<Entity> excludes, ReadOnlySpan<create_object> create)
        {
            var dt = cs.delta_time;
            // Only the first target is followed; an empty list gives Entity.Null.
            var target = targets.Length > 0 ? targets[0] : Entity.Null;
            var creator = cs.source_creator;
            var source = cs.source;

            // An absent entity stands in with E's own position, so nothing downstream reads garbage.
            var fallback = new LocalToWorld { Value = new float4x4(quaternion.identity, lt.Position) };
            // PERF: an object's source is often its creator, and its target one of the two; a look-up is a chain of
            // dependent loads into another unit's chunk, so an entity already looked up is not looked up again
            // (20,000 units, one worker: 0.92-1.01 ms a step before, 0.87-0.93 after).
            var has_c = world_matrices.TryGetComponent(creator, out var c_ltw);
            bool has_s;
            LocalToWorld s_ltw;
            // The sharing works on raw matrices. It must stay ahead of the anchoring below, since
            // creator and target can be the same unit with different anchors.
            if (source == creator) (has_s, s_ltw) = (has_c, c_ltw);
            else has_s = world_matrices.TryGetComponent(source, out s_ltw);
            bool has_t;
            LocalToWorld t_ltw;
            if (target == creator) (has_t, t_ltw) = (has_c, c_ltw);
            else if (target == source) (has_t, t_ltw) = (has_s, s_ltw);
            else has_t = world_matrices.TryGetComponent(target, out t_ltw);
            if (!has_c) c_ltw = fallback;
            if (!has_s) s_ltw = fallback;
            if (!has_t) t_ltw = fallback;

            // The gate, initialise and the survival test can each ask for destruction in the same
            // step; this flag lets one request through.
            var marked = false;
            switch (f.follow_type)
            {
                case follow_type.follow_source_creator: follow_gate(e, key, f, team, creator, has_c, ref marked); break;
                case follow_type.follow_source: follow_gate(e, key, f, team, source, has_s, ref marked); break;
                case follow_type.follow_target: follow_gate(e, key, f, team, target, has_t, ref marked); break;
            }

            // Creator and target can be replaced by one of their anchors; the source is used by
            // its own matrix throughout.
            if (has_c) c_ltw = anchored(creator, f.anchor_type_source_creator, c_ltw);
            if (has_t) t_ltw = anchored(target, f.anchor_type_target, t_ltw);

            // Must precede the speed update, because it loads the authored speeds. The first step
            // therefore already includes one dt of acceleration.
            if (!f.init) initialise(e, key, lt, ref f, ref cs, team, s_ltw, t_ltw, c_ltw, has_s, has_t, has_c, ref marked);

            // With speed 10, acceleration -4 and dt 0.5 the speed becomes 8. Unless backing away
            // is allowed it stops at 0, and a braking object then stays where it is.
            f.speed += f.speed_add_per_second * dt;
            if (f.speed < 0f && !f.can_move_on_native_speed) f.speed = 0f;
            f.s_rotation_speed += f.rotation_speed_add_per_second * dt;

            // Uses the presence flags from the look-ups, so any means that losing one of the three
            // is enough to end the follower.
            var alive = f.destroy_follow switch
            {
                destroy_follow.target => has_t,
                destroy_follow.source => has_s,
                destroy_follow.source_creator => has_c,
                destroy_follow.any => has_s && has_t && has_c,
                _ => true,
            };
            if (!alive)
            {
                mark(e, key, team, ref marked);
                return;
            }
            // Standing still skips everything below: end position, arrival and turning too. The
            // test comes after the acceleration, so an object authored with speed 0 and a positive
            // acceleration still sets off.
            if (f.speed == 0f) return;

            // The direction is that of the previous step's displayed movement, path style
            // included. Without movement, as in the first step, it is the facing direction.
            var dir = lt.Position == f.last_time_position ? math.rotate(lt.Rotation, forward) : math.normalizesafe(lt.Position - f.last_time_position);

            update_end_position(lt, ref f, cs, s_ltw, t_ltw, c_ltw, has_s, has_t, has_c, source, target, creator);
            // One second of travel ahead: the object flies on along its last direction.
            if (f.reach_target && f.till_life_time_over) f.end_pos = f.orginal_position + dir * f.speed;
            // Stored after dir was taken and before the new position is written, so the next step
            // can measure this step's movement.
            f.last_time_position = lt.Position;

            bool styled;
            var d = f.end_pos - f.orginal_position;
            // Arrival means that less than one step of travel remains: at speed 10 and dt 0.02
            // that is under 0.2 m. An exact match moves normally and arrives in the next step. A
            // negative speed can't satisfy this, so an object backing away does not arrive. An
            // object flying on has its end position one second ahead, which stays out of reach
            // while dt is below 1.
            if (math.length(d) < f.speed * dt)
            {
                f.orginal_position = f.end_pos;
                // reach_target is still false here only on the first arrival, which is what keeps
                // the spawn to once; it must be set after this block.
                if (!f.reach_target && create.Length > 0)
                {
                    // The spawned objects get a copy of the shared state with its own random
                    // stream, so the follower's cs stays unchanged. The pose is likewise a copy,
                    // moved to the end position.
                    var given = cs;
                    given.random = f.random_for_given;
                    f.random_for_given.step();
                    var at = lt;
                    at.Position = f.end_pos;
                    BattleUnitCreator.create_objects(begin, key, create, team, given, at, e, targets, excludes,
                        ref f.random_for_create_potential, Entity.Null, default, f.create_objects_index);
                }
                f.reach_target = true;
                styled = false;
            }
            else
            {
                // normalizesafe: with no speed or no time the base point sits on its end position and must not turn NaN.
                f.orginal_position += math.normalizesafe(d) * f.speed * dt;
                // The path style ends with arrival. A follower that keeps tracking afterwards
                // chases its end position in a straight line.
                styled = !f.reach_target;
            }

            // Without a style result, add needs zero so the object sits on the base point, while
            // replace needs the current position, as zero would put it at the world origin. For a
            // base point (4, 0, 0) and a style result (0, 1, 0), add shows (4, 1, 0) and replace
            // shows (0, 1, 0).
            var replace = f.follower_addition_style_affected_type == follower_addition_style_affected_type.replace;
            var off = styled
                ? utility.get_path_style(lt, ref f.random, f.translation_addition_style, f.path_style_offset,
                    f.translation_addition_style_value, f.start_pos, f.orginal_position, f.end_pos, c_ltw.Position)
                : replace ? lt.Position : float3.zero;
            if (f.follower_addition_style_affected_type == follower_addition_style_affected_type.add) lt.Position = f.orginal_position + off;
            else if (replace) lt.Position = off;

            if (f.end_rotation_type != direction_type.none) turn(ref lt, ref f, cs, s_ltw, t_ltw, c_ltw, dir, dt);
        }

        /// <summary>
        /// Checks the entity that is followed and copies its team. The copy arrives with the end
        /// buffer, so objects spawned on arrival in this step still get the team the follower had
        /// at its start.
        /// </summary>
        private readonly void follow_gate(Entity e, int key, in follower_base_component f, in team_info team, Entity followed, bool present, ref bool marked)
        {
            if (!present)
            {
                mark(e, key, team, ref marked);
                return;
            }
            // A followed entity without a team (not a unit) leaves E's team as it is.
            if (f.sync_team_info && teams.TryGetComponent(followed, out var followed_team)) end.SetComponent(key, e, followed_team);
        }

        /// <summary>Not silent: objects spawned on destruction still appear. Recorded once per step.</summary>
        private readonly void mark(Entity e, int key, in team_info team, ref bool marked)
        {
            if (marked) return;
            marked = true;
            end.AddComponent(key, e, new destroy_component
            {
                source_creator = e,
                source_team = team.team_entity,
                source_creator_uniqe_id = 0,
                system_destroy = false,
            });
        }

        /// <summary>The anchor copy of <paramref name="entity"/>, once the copy system has written it; otherwise its own matrix.</summary>
        private readonly LocalToWorld anchored(Entity entity, anchor_type type, in LocalToWorld own)
        {
            // Relies on none being the highest anchor value: an anchor numbered above it would be
            // treated as no anchor.
            if (type is anchor_type.root or anchor_type.none || type > anchor_type.none) return own;
            if (!anchors.TryGetComponent(entity, out var skin) || !skin.data_copied_from_animation) return own;
            return new LocalToWorld { Value = skin.skin_anchor_ltw_data.get_anchor_ltw(type) };
        }

        private readonly void initialise(
            Entity e, int key, in LocalTransform lt, ref follower_base_component f, ref common_state_component cs, in team_info team,
            in LocalToWorld s_ltw, in LocalToWorld t_ltw, in LocalToWorld c_ltw, bool has_s, bool has_t, bool has_c, ref bool marked)
        {
            // Set first because the none case below returns early and must not be initialised
            // again.
            f.init = true;
            f.speed = f.translation_speed;
            f.s_rotation_speed = f.rotation_speed;
            // Both branches overwrite random_for_given and random_for_create_potential, so values
            // authored in those two have no effect; only the seed in random decides.
            if (f.random.state == 0)
            {
                f.random.init_state(cs.get_random_seed());
                f.random_for_given.init_state(cs.get_random_seed());
                f.random_for_create_potential.init_state(cs.get_random_seed());
            }
            else
            {
                // An authored seed: the two handed-on streams start where the path stream will be after the phase draw.
                f.random.step();
                // next is a copy, so f.random stays one step behind until the phase draw. Both
                // handed-on streams begin from the same state.
                var next = f.random;
                next.step();
                f.random_for_given = next;
                f.random_for_create_potential = next;
            }
            f.path_style_offset = (int)f.random.next_uint(10000u, 99999u);
            // start_pos stays fixed as the origin of the flight line, while the other two move on
            // each step. Equal positions here make the first travel direction fall back to the
            // facing.
            f.start_pos = lt.Position;
            f.orginal_position = lt.Position;
            f.last_time_position = lt.Position;

            float3 point;
            switch (f.end_position_type)
            {
                case use_transform_type.source:
                    if (!has_s) mark(e, key, team, ref marked);
                    point = s_ltw.Position;
                    break;
                case use_transform_type.target:
                    if (!has_t) mark(e, key, team, ref marked);
                    point = t_ltw.Position;
                    break;
                case use_transform_type.source_creator:
                    if (!has_c) mark(e, key, team, ref marked);
                    point = c_ltw.Position;
                    break;
                case use_transform_type.inherit_start_point: point = cs.inherit_position_info.start_point; break;
                case use_transform_type.inherit_end_point: point = cs.inherit_position_info.end_point; break;
                case use_transform_type.none: return;
                default: point = float3.zero; break;
            }

            var offset = float3.zero;
            if (f.end_position_offset_base_direction != direction_type.none)
            {
                offset = direction_offset(f, cs, lt, s_ltw, t_ltw, c_ltw);
                // The scatter needs an offset frame as well as a non-zero maximum. It exists only
                // in this first end position: update_end_position rebuilds the value without it
                // for a follower that tracks something.
                var ring = f.end_position_offset_random_radius_range;
                if (ring.y != 0f)
                {
                    // Angle first, then radius, both from the path stream. For the range (1, 3),
                    // draws of 0.25 and 0.5 give a quarter turn and radius 2, so the offset is
                    // about (0, 0, 2).
                    var a = f.random.next_float() * 3.1415927f * 2f;
                    var r = ring.x + (ring.y - ring.x) * f.random.next_float();
                    offset += new float3(r * MathF.Cos(a), 0f, r * MathF.Sin(a));
                }
            }
            f.end_pos = point + offset;
        }

        private readonly void update_end_position(
            in LocalTransform lt, ref follower_base_component f, in common_state_component cs,
            in LocalToWorld s_ltw, in LocalToWorld t_ltw, in LocalToWorld c_ltw, bool has_s, bool has_t, bool has_c,
            Entity source, Entity target, Entity creator)
        {
            float3 p;
            Entity followed;
            bool present;
            var tracks = true;
            switch (f.follow_type)
            {
                case follow_type.do_not_follow: return;
                case follow_type.follow_target: p = t_ltw.Position; followed = target; present = has_t; break;
                case follow_type.follow_source: p = s_ltw.Position; followed = source; present = has_s; break;
                case follow_type.follow_source_creator: p = c_ltw.Position; followed = creator; present = has_c; break;
                default: p = float3.zero; followed = Entity.Null; present = false; tracks = false; break;
            }
            // The body radius is taken off along the line from start_pos, not from the present
            // position, so the stopping point does not swing with the path style. Starting at the
            // origin with a unit of radius 0.5 at (10, 0, 0), p becomes (9.5, 0, 0).
            if (tracks)
            {
                // The origin counts as "no position yet": keep the end position, which already holds its offset
                // (adding the offset again every step would let the end position drift without bound).
                if (p == float3.zero) return;
                // A followed entity without a body radius (not a unit) is followed to its centre.
                if (present && f.end_position_use_role_shape && shapes.TryGetComponent(followed, out var shape))
                    p -= shape.physic_shape * math.normalizesafe(p - f.start_pos);
            }
            // Added after the radius is taken off, so the authored offset applies in full.
            if (f.end_position_offset_base_direction != direction_type.none) p += direction_offset(f, cs, lt, s_ltw, t_ltw, c_ltw);
            f.end_pos = p;
        }

        /// <summary>
        /// Shared by initialise and update_end_position so that the first and later end positions
        /// use the same frames. The follower's own pose is passed as a matrix beside the three
        /// others, and inherit_range goes to fixed_epo for offset components that hold the marker.
        /// </summary>
        private static float3 direction_offset(
            in follower_base_component f, in common_state_component cs, in LocalTransform lt,
            in LocalToWorld s_ltw, in LocalToWorld t_ltw, in LocalToWorld c_ltw) =>
            utility.get_pos_offset_by_direction(
                f.end_position_offset_base_direction, utility.fixed_epo(f.end_position_offset, cs.inherit_range),
                new LocalToWorld { Value = lt.ToMatrix() }, s_ltw, t_ltw, c_ltw,
                cs.inherit_position_info.start_point, cs.inherit_position_info.end_point);

        /// <summary>
        /// Turns the object toward its wanted facing by at most the turning speed times dt.
        /// </summary>
        private static void turn(
            ref LocalTransform lt, ref follower_base_component f, in common_state_component cs,
            in LocalToWorld s_ltw, in LocalToWorld t_ltw, in LocalToWorld c_ltw, float3 dir, float dt)
        {
            var q = utility.get_rot_by_direction(f.end_rotation_type, f.end_rotation_offset, s_ltw, t_ltw, c_ltw, dir,
                cs.inherit_position_info.start_point, cs.inherit_position_info.end_point);
            f.s_end_forward = math.rotate(q, forward);
            // Only the forward direction of q survives: the rotation is rebuilt against world up,
            // so roll around the facing direction is dropped.
            var look = quaternion.LookRotationSafe(f.s_end_forward, up);
            var max_turn = f.s_rotation_speed * dt;
            // This compares facing directions only. Once they are close enough the full rotation
            // is taken over at once, including any remaining roll.
            if (utility.angle(math.rotate(lt.Rotation, forward), f.s_end_forward) <= max_turn)
            {
                lt.Rotation = look;
                return;
            }
            // The angle between whole rotations, which can exceed the facing angle because it
            // includes roll. It can be 0 here when max_turn is negative, since even a facing angle
            // of 0 fails the test above; the check avoids dividing by it.
            var b = utility.angle(lt.Rotation, look);
            if (b == 0f)
            {
                lt.Rotation = look;
                return;
            }
            // At 180 degrees per second and dt 0.02, max_turn is 3.6; with 90 degrees left, t is
            // 0.04.
            var t = max_turn / b;
            // A ratio that is not a number turns all the way; a falling (negative) turning speed holds still
            // rather than turning away.
            t = float.IsNaN(t) ? 1f : math.clamp(t, 0f, 1f);
            lt.Rotation = math.slerp(lt.Rotation, look, t);
        }
    }
}
