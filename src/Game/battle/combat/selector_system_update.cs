/*
 * Decides per entity when a selector fires and turns one physics query into its new targets.
 * Execute advances the delay and cycle timers and, when a cycle is due, builds a query_pose and
 * calls fire. There, query fills the worker's scratch lists with raw hits, obstructed, excluded
 * and unfit ones are dropped, the selector sorts and picks, and commit writes targets and
 * exclusions and records spawns. The scratch lists are shared by the entities a worker handles, so
 * they must be emptied before reuse. The previous firing's position must stay unchanged until the
 * query has run, because sweeps start there.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Physics;
using Game.battle.lifecycle;
using Game.core;

namespace Game.battle.combat;

public sealed partial class selector_system
{
    /// <summary>
    /// Tested against a hit collider's BelongsTo bits to tell units, which must pass the selector's
    /// filter, from environment, which does not.
    /// </summary>
    private const uint role_bit = (uint)layer_mask.role, envir_bit = (uint)layer_mask.envir;

    /// <summary>
    /// Timers, query, selection and commit of one selecting entity per iteration. Each entity writes only its own
    /// components and buffers; hit entities are read through read-only lookups.
    /// </summary>
    private struct selector_update_ : IJobChunk
    {
        public CollisionWorld world;
        /// <summary>
        /// Only consulted while building the query's collision filter, where team and alliance
        /// rules become layer bits.
        /// </summary>
        public NativeParallelMultiHashMap<int, int> alliance_map;
        public EntityCommandBuffer.ParallelWriter begin;
        public WorkerLocal<selector_scratch> scratch;
        public ComponentLookup<role_state_component> role_states;
        public ComponentLookup<role_state_component_config> role_configs;
        public ComponentLookup<team_info> teams;
        public ComponentLookup<team_state_component> team_states;
        public ComponentLookup<LocalTransform> transforms;
        public BufferLookup<buff_component> buffs;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var entities = chunk.GetEntities();
            var selectors = chunk.GetSpan<selector_component>();
            var states = chunk.GetSpan<common_state_component>();
            var own_teams = chunk.GetReadOnlySpan<team_info>();
            var locals = chunk.GetReadOnlySpan<LocalTransform>();
            var worlds = chunk.GetReadOnlySpan<LocalToWorld>();
            for (var i = 0; i < entities.Length; i++)
            {
                ref var s = ref selectors[i];
                var targets = chunk.GetBuffer<targets_component>(i);
                var excludes = chunk.GetBuffer<targets_exclude_component>(i);
                // Checked before the timers, so a stopped selector freezes completely and keeps
                // its targets even under clear_every_frame. A limit of 0 or less means no limit.
                if (s.stop_when_target_exclude_reach >= 1 && excludes.Length >= s.stop_when_target_exclude_reach) continue;

                var dt = states[i].delta_time;
                s.delay_timer += dt;
                // The step that completes the delay also counts in full towards the cycle: with a
                // delay of 0.25 and steps of 0.1, the third step passes and the timer gets 0.1,
                // not 0.05.
                if (s.delay_timer < s.delay) continue;

                s.timer += dt;
                if (s.selector_clear == selector_clear.clear_every_frame) targets.Clear();
                // The timer state limits firing to once per cycle. With an interval of 1, a ratio
                // of 0.5 and steps of 0.25, it fires at 0.5, stays quiet at 0.75, then re-arms at
                // 1.
                if (s.timer >= s.invoke_time_ratio * s.time_interval && s.timer_state == timer_state.empty)
                {
                    var pose = new query_pose(s, locals[i], worlds[i]);
                    // The entity's index in the whole query serves as sort key, so spawn commands
                    // keep a fixed order whichever worker records them.
                    fire(ref s, pose, chunk.FirstEntityIndexInQuery + i, entities[i], own_teams[i], states[i], targets, excludes,
                        chunk.GetBuffer<create_object_reference_component>(i));
                    // Stored only after firing, since the query still needs the old value as the
                    // start of its sweep.
                    s.last_detected_position = pose.p;
                }
                if (s.timer >= s.time_interval)
                {
                    // The overshoot is dropped, not carried over: an interval of 0.5 with steps of
                    // 0.2 restarts at 0.6. An interval of 0 passes both tests, so it fires and
                    // re-arms in every step.
                    s.timer = 0;
                    s.timer_state = timer_state.empty;
                }
            }
        }

        private readonly void fire(ref selector_component s, in query_pose pose, int sort_key, Entity self, in team_info own_team,
            in common_state_component state, DynamicBuffer<targets_component> targets, DynamicBuffer<targets_exclude_component> excludes,
            DynamicBuffer<create_object_reference_component> create)
        {
            s.timer_state = timer_state.invoked;
            // Happens before the query, so in this mode the old targets are lost even when nothing
            // is hit.
            if (s.selector_clear == selector_clear.clear_on_start_detect) targets.Clear();

            var lists = scratch.Current;
            var hits = lists.hits;
            hits.Clear();
            // do_filter tests neither team nor alliance, so on this path those two rules take
            // effect only through these layer bits.
            var filter = new CollisionFilter(
                physics_utility.get_filter_blongsto(s.selector.alliance_filter, s.selector.team_filter, own_team, alliance_map), (uint)s.mask, 0);
            query(s, pose, filter, lists);

            if (s.consider_obstacle_between)
            {
                var obstacle = new CollisionFilter(0xFFFF_FFFFu, envir_bit, 0);
                // Walks backwards because RemoveAtSwapBack moves the last hit into the gap:
                // removing B from A, B, C, D gives A, D, C, and D has already been tested.
                for (var h = hits.Length - 1; h >= 0; h--)
                    if (physics_utility.get_unit_CastRay(world, pose.p, hits[h].hit_point, out _, obstacle)) hits.RemoveAtSwapBack(h);
            }
            // A query without hits leaves the remaining targets alone, whereas hits that are all
            // rejected later make commit clear them.
            if (hits.IsEmpty) return;

            var candidates = lists.candidates;
            candidates.Clear();
            // A view into the live exclusion buffer, valid only until commit changes that buffer.
            // Exclusions added by this firing therefore count from the next one.
            var excluded = excludes.Reinterpret<Entity>().AsSpan();
            foreach (ref readonly var hit in hits.AsSpan())
            {
                if (excluded.Contains(hit.entity)) continue;
                // Hit point and normal must be set here: do_filter fills the other fields but
                // leaves these two alone, and commit needs them for the spawn pose.
                var data = new filter_need_data { entity = hit.entity, hit_point = hit.hit_point, surfaceNormal = hit.SurfaceNormal };
                if ((hit.cf.BelongsTo & role_bit) != 0)
                {
                    // Role state is the one required component. The results of the lookups below
                    // are not checked, so a unit lacking them is still tested, and one without
                    // buffs gets an empty span.
                    if (!role_states.TryGetComponent(hit.entity, out var role_state)) continue;
                    teams.TryGetComponent(hit.entity, out var team);
                    team_states.TryGetComponent(team.team_entity, out var team_state);
                    role_configs.TryGetComponent(hit.entity, out var role_config);
                    transforms.TryGetComponent(hit.entity, out var target_pose);
                    var target_buffs = buffs.TryGetBuffer(hit.entity, out var b) ? b.AsSpan() : default;
                    // Distance is measured from the query centre to the unit's own position, not
                    // to the hit point. Property tests may draw from the selector's generator,
                    // which is why it is passed by reference.
                    if (s.selector.do_filter(hit.entity, team_state, role_state, role_config, target_buffs, ref data,
                            target_pose.Position, pose.p, ref s.random))
                        candidates.Add(data);
                }
                else if ((hit.cf.BelongsTo & envir_bit) != 0)
                {
                    // Environment skips the unit tests. Its distance and hp are never measured, so
                    // distance and hp sorting see the defaults instead.
                    candidates.Add(data);
                }
            }
            // Leaves the sorted list whole for the rule all, otherwise only the one pick, so the
            // target limit in commit matters only for all.
            s.selector.filting_selector_need_datas(candidates, ref s.random);
            commit(ref s, pose, sort_key, self, own_team, state, targets, excludes, create, candidates.AsSpan());
        }

        private readonly void query(in selector_component s, in query_pose pose, CollisionFilter filter, selector_scratch lists)
        {
            const QueryInteraction ignore_triggers = QueryInteraction.IgnoreTriggers;
            var p = pose.p;
            var l = s.last_detected_position;
            // PERF: the overlaps hand their hits straight to a native list: a managed one per worker grew with every
            // new largest crowd a selector met.
            var near = new native_hits_collector(lists.distance_hits, s.radius);
            // These lists are emptied whatever the query type, because the loops at the end copy
            // all three; leftovers from another entity would otherwise become hits. An unassigned
            // type thus yields nothing.
            near.hits.Clear();
            var box_hits = lists.box_hits;
            box_hits.Clear();
            var cast_hits = lists.cast_hits;
            cast_hits.Clear();
            switch (s.query_type)
            {
                case physic_query_type.OverlapSphere:
                    world.CalculateDistance(new PointDistanceInput(p, s.radius, filter, ignore_triggers), ref near);
                    break;
                case physic_query_type.FanArea:
                    world.CalculateDistance(new PointDistanceInput(p, s.radius, filter, ignore_triggers), ref near);
                    // Keep the ring beyond the inner radius and inside the cone around the (unnormalised) forward axis, in order.
                    var kept = 0;
                    var fan = near.hits.AsSpan();
                    // Compacts in place: kept never runs ahead of h, so no unread hit is
                    // overwritten. With inner radius 2, cosine limit 0.5 and scale 1, a hit 3 m
                    // away at 45° stays (0.71) and one at 70° goes (0.34). At scale 2 the dot
                    // product doubles, so the same limit acts like 0.25.
                    for (var h = 0; h < fan.Length; h++)
                    {
                        var to_hit = fan[h].Position - p;
                        if (math.length(to_hit) > s.halfExtents.x && math.dot(math.normalizesafe(to_hit), pose.forward) > s.halfExtents.y) fan[kept++] = fan[h];
                    }
                    near.hits.Resize(kept);
                    break;
                case physic_query_type.OverlapBox:
                    physics_utility.get_unit_OverlapBox(world, box_hits, filter, ignore_triggers, p, pose.rotation, s.halfExtents);
                    break;
                case physic_query_type.OverlapCapsule:
                    // The capsule stands along the fixed y axis; the pose's rotation does not tilt
                    // it.
                    var up = new float3(0, s.halfExtents.y, 0);
                    // The radius goes to the overlap call itself, so the collector's own limit is
                    // 0. It wraps the same native list, already emptied above.
                    near = new native_hits_collector(lists.distance_hits, 0f);
                    world.OverlapCapsule(p + up, p - up, s.radius, ref near, filter, ignore_triggers);
                    break;
                case physic_query_type.CastRayAll:
                    var ray_hits = lists.ray_hits;
                    ray_hits.Clear();
                    // Covers the path travelled since the previous firing, so fast movers do not
                    // skip over thin targets. No trigger setting is passed here, unlike in the
                    // other cases.
                    physics_utility.get_unit_CastRayAll(world, l, p, ray_hits, filter);
                    foreach (var h in ray_hits) add(lists.hits, h.Entity, h.Position, h.SurfaceNormal, h.RigidBodyIndex);
                    return;
                case physic_query_type.SphereCastAll:
                    // The sweep is shortened by the radius so that the sphere's front ends at the
                    // query position: a 3 m move with radius 0.5 sweeps 2.5 m.
                    physics_utility.get_unit_SphereCastAll(world, l, s.radius, direction(l, p), math.distance(l, p) - s.radius, cast_hits,
                        filter, ignore_triggers);
                    break;
                case physic_query_type.BoxCastAll:
                    physics_utility.get_unit_BoxCastAll(world, cast_hits, filter, ignore_triggers, l, pose.rotation, s.halfExtents,
                        direction(l, p), math.distance(l, p));
                    break;
            }
            foreach (ref readonly var h in near.hits.AsSpan()) add(lists.hits, h.Entity, h.Position, h.SurfaceNormal, h.RigidBodyIndex);
            foreach (var h in box_hits) add(lists.hits, h.Entity, h.Position, h.SurfaceNormal, h.RigidBodyIndex);
            foreach (var h in cast_hits) add(lists.hits, h.Entity, h.Position, h.SurfaceNormal, h.RigidBodyIndex);
        }

        /// <summary>Appends every hit to a native list in the order the query offers them, as the list overloads do.</summary>
        private struct native_hits_collector(NativeList<DistanceHit> hits, float max_fraction) : ICollector<DistanceHit>
        {
            public readonly NativeList<DistanceHit> hits = hits;

            public readonly bool EarlyOutOnFirstHit => false;
            /// <summary>
            /// Stays constant instead of shrinking to the nearest hit, so hits found later are not
            /// cut off by earlier ones.
            /// </summary>
            public readonly float MaxFraction => max_fraction;
            public readonly int NumHits => hits.Length;

            public readonly bool AddHit(DistanceHit hit)
            {
                hits.Add(hit);
                return true;
            }
        }

        /// <summary>
        /// Looks up the collider's filter through its body index, because fire needs the layer bits
        /// to sort units from environment.
        /// </summary>
        private readonly void add(NativeList<hit_info> hits, Entity entity, float3 point, float3 normal, int body) =>
            hits.Add(new hit_info
            {
                entity = entity, cf = physics_utility_class.GetCollisionFilter(world, body), hit_point = point,
                SurfaceNormal = normal, rigidbody_index = body,
            });

        /// <summary>
        /// Normalising a zero vector would give NaN, so a selector that has not moved gets a zero
        /// direction.
        /// </summary>
        private static float3 direction(float3 from, float3 to) => from == to ? float3.zero : math.normalize(to - from);

        private readonly void commit(ref selector_component s, in query_pose pose, int sort_key, Entity self, in team_info own_team,
            in common_state_component state, DynamicBuffer<targets_component> targets, DynamicBuffer<targets_exclude_component> excludes,
            DynamicBuffer<create_object_reference_component> create, ReadOnlySpan<filter_need_data> candidates)
        {
            // Everything hit was excluded or filtered out: nothing is a valid target any more.
            if (candidates.IsEmpty)
            {
                // Applies to every clear mode, dont_clear included.
                targets.Clear();
                return;
            }
            if (s.selector_clear == selector_clear.clear_on_detect_success) targets.Clear();
            // With once, the exclusions are replaced by this firing's picks; the other excluding
            // modes keep adding to them.
            if (s.exclude_target_on_select == exclude_target.once) excludes.Clear();
            // Runs backwards, so the best candidate is appended last. With five candidates and a
            // limit of 2, indices 4, 3 and 2 are skipped, then 1 and 0 are added.
            for (var c = candidates.Length - 1; c >= 0; c--)
            {
                if (s.max_count_on_selected != 0 && c >= s.max_count_on_selected) continue;
                targets.Add(new targets_component { value = candidates[c].entity });
                if (s.exclude_target_on_select != exclude_target.none) excludes.Add(new targets_exclude_component { value = candidates[c].entity });
            }
            if (create.IsEmpty || targets.IsEmpty) return;

            var first = candidates[0];
            // The hit-based poses carry only position and rotation; the default one also keeps the
            // entity's scale.
            var spawn_pose = s.selector_create_object_ltw_from switch
            {
                selector_create_object_ltw_from.hit_point_with_this_rot => LocalTransform.FromPositionRotation(first.hit_point, pose.rotation),
                selector_create_object_ltw_from.hit_point_with_hit_surface_normal =>
                    LocalTransform.FromPositionRotation(first.hit_point, quaternion.LookRotationSafe(first.surfaceNormal, new float3(0, 1, 0))),
                _ => pose.transform,
            };
            // Edits a copy, so the entity's own state stays as it was. The target count covers the
            // whole buffer, including targets kept from earlier firings.
            var given = state;
            given.targets_count = targets.Length;
            given.inherit_position_info.start_point = pose.transform.Position;
            given.inherit_position_info.end_point = spawn_pose.Position;
            given.random = s.random_for_given;
            // Stepped after the hand-over, so the next firing passes on a different generator
            // state.
            s.random_for_given.step();
            BattleUnitCreator.create_objects(begin, sort_key, create.Reinterpret<create_object>().AsSpan(), own_team, given, spawn_pose, self,
                targets.Reinterpret<Entity>().AsSpan(), excludes.Reinterpret<Entity>().AsSpan(), ref s.random_for_create_potential,
                Entity.Null, default, s.create_objects_index_on_selected);
        }
    }

    /// <summary>Where and how a firing queries: world or local frame as the selector asks.</summary>
    private readonly struct query_pose
    {
        /// <summary>Query position: base position plus the centre offset turned by the local rotation.</summary>
        public readonly float3 p;
        public readonly quaternion rotation;
        /// <summary>Third column of the query matrix as it stands: its length is the matrix's scale.</summary>
        public readonly float3 forward;
        /// <summary>The query matrix as position, rotation and scale.</summary>
        public readonly LocalTransform transform;

        public query_pose(in selector_component s, in LocalTransform local, in LocalToWorld ltw)
        {
            // The offset is turned but not scaled: (0, 0, 2) under a 90° yaw becomes (2, 0, 0). It
            // moves only the query position; the transform used for spawning stays at the base
            // position.
            var offset = math.rotate(local.Rotation, s.center_offset);
            if (s.selector_use_world)
            {
                p = ltw.Position + offset;
                rotation = ltw.Rotation;
                forward = ltw.Forward;
                // Scale is read from the x axis alone, so a non-uniform world scale is reduced to
                // that one value.
                transform = LocalTransform.FromPositionRotationScale(ltw.Position, rotation, math.length(ltw.Value.c0.xyz));
            }
            else
            {
                p = local.Position + offset;
                rotation = local.Rotation;
                forward = local.ToMatrix().c2.xyz;
                transform = local;
            }
        }
    }
}
