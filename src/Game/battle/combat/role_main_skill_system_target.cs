using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Physics;
using Game.battle.lifecycle;
using Game.core;
using Game.presentation;

namespace Game.battle.combat;

public sealed partial class role_main_skill_system
{
    /// <summary>Hits examined per search at most, whatever positive <c>max_search_result_count</c> asks for.</summary>
    public const int max_search_hits = 16;

    /// <summary>Added to the search radius factor after each failed search while it is below 1.</summary>
    public const float ratio_step = 0.1f;

    private readonly WorkerLocal<skill_target_scratch> _target_scratch = new(static () => new skill_target_scratch());
    private readonly unit_presence_grid _presence = new();

    protected override void OnDestroy() => _target_scratch.Dispose();

    /// <summary>Second stage: gives the wanted skill a target within the alert range, and the aim.</summary>
    private 单位在警戒范围内根据想要释放的技能选择目标 create_target_choice(battle_mode mode)
    {
        var world = EntityManager.GetSingleton<PhysicsWorldSingleton>().CollisionWorld;
        _presence.build(world, (uint)layer_mask.role);
        return new()
        {
            // The world's battle state singleton holds the same value as the game manager's copy.
            mode = mode,
            world = world,
            presence = _presence,
            in_formation = _in_formation,
            alliance_map = Game_Mgr.alliance_team_map,
            scratch = _target_scratch.Prepared(),
            buffs = GetBufferLookup<buff_component>(isReadOnly: true),
            pools = GetBufferLookup<teampool_all>(isReadOnly: true),
            destroys = GetComponentLookup<destroy_component>(isReadOnly: true),
            teams = GetComponentLookup<team_info>(isReadOnly: true),
            anchors = GetComponentLookup<skin_anchor_ltw>(isReadOnly: true),
            role_states = GetComponentLookup<role_state_component>(isReadOnly: true),
            role_configs = GetComponentLookup<role_state_component_config>(isReadOnly: true),
            team_states = GetComponentLookup<team_state_component>(isReadOnly: true),
            world_transforms = GetComponentLookup<LocalToWorld>(isReadOnly: true),
        };
    }

    /// <summary>
    /// Fills <c>role_wantto_release_skill_index_component.target</c>, <c>aim_direction</c> and <c>search_ratio</c> of
    /// units whose wanted skill has no target yet: from the team's pool (formation members whose skill steers them)
    /// or an overlap sphere, filtered by liveness, mode rules, line of sight and the skill's selector.
    /// </summary>
    private struct 单位在警戒范围内根据想要释放的技能选择目标 : IJobChunk
    {
        private const uint role_layer = (uint)layer_mask.role, envir_layer = (uint)layer_mask.envir;

        public battle_mode mode;
        public CollisionWorld world;
        public unit_presence_grid presence;
        public EntityQuery in_formation;
        public NativeParallelMultiHashMap<int, int> alliance_map;
        public WorkerLocal<skill_target_scratch> scratch;
        public BufferLookup<buff_component> buffs;
        public BufferLookup<teampool_all> pools;
        public ComponentLookup<destroy_component> destroys;
        public ComponentLookup<team_info> teams;
        public ComponentLookup<skin_anchor_ltw> anchors;
        public ComponentLookup<role_state_component> role_states;
        public ComponentLookup<role_state_component_config> role_configs;
        public ComponentLookup<team_state_component> team_states;
        public ComponentLookup<LocalToWorld> world_transforms;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var entities = chunk.GetEntities();
            var autos = chunk.GetSpan<auto_select_skill_component>();
            var commons = chunk.GetSpan<common_state_component>();
            var wanted = chunk.GetSpan<role_wantto_release_skill_index_component>();
            var aims = chunk.GetSpan<aim_direction>();
            var searches = chunk.GetSpan<search_ratio>();
            var own_teams = chunk.GetReadOnlySpan<team_info>();
            var poses = chunk.GetReadOnlySpan<LocalTransform>();
            var roles = chunk.GetReadOnlySpan<role_state_component>();
            for (var i = 0; i < entities.Length; i++)
            {
                ref var want = ref wanted[i];
                if (!want.is_skill_chosen() || want.has_target()) continue;
                ref var search = ref searches[i];
                if (search.search_interval_timer > 0)
                {
                    search.search_interval_timer -= commons[i].delta_time;
                    // Between searches the last result stands for the same skill, even if that target is gone now.
                    if (want.skill_id == search.last_skill_id)
                    {
                        want.target = search.last_target;
                        aims[i].aim_target = search.last_target;
                    }
                    continue;
                }
                search.search_interval_timer = search.search_interval;
                var skills = chunk.GetBuffer<role_main_skill_state_buffer>(i).AsSpan();
                choose(entities[i], ref autos[i], ref commons[i], ref want, ref aims[i], ref search, own_teams[i], poses[i].Position, roles[i], skills);
            }
        }

        private readonly void choose(Entity self, ref auto_select_skill_component auto, ref common_state_component common,
            ref role_wantto_release_skill_index_component want, ref aim_direction aim, ref search_ratio search, in team_info own_team,
            float3 position, in role_state_component role, ReadOnlySpan<role_main_skill_state_buffer> skills)
        {
            var index = -1;
            for (var s = 0; s < skills.Length; s++)
                if (skills[s].data_state.skill_id == want.skill_id) index = s;
            if (index < 0) return;
            ref readonly var skill = ref skills[index];
            ref readonly var data = ref skill.data_state;
            if (skill.state != skill_state_enum.none)
            {
                want.clear();
                return;
            }
            if (data.only_self)
            {
                want.target = new role_skill_target { target = self, target_point = position };
                return;
            }

            var range = data.is_atk ? role.get_atk_range(data.atk_range) : data.atk_range;
            var s_radius = role.search_target_radius * search.current_ratio;
            // A non-number wide radius fails the comparison and leaves the skill range.
            var radius = data.set_destination && range <= s_radius ? s_radius : range;
            var member = in_formation.Matches(self);
            if (member || radius > 0)
            {
                var lists = scratch.Current;
                var capped = search.max_search_result_count > 0;
                var hits = gather(lists, data.selector, own_team, position, radius, data.set_destination && member, capped);
                var candidates = lists.candidates;
                candidates.Clear();
                filter(self, data, ref common, position, role.move_type, capped, hits, candidates);
                lists.hits.Clear();
                lists.pool_hits.Clear();
                var result = data.selector.get_result(candidates.AsSpan(), ref common.random);
                want.target = new role_skill_target { target = result.entity, target_point = result.target_pos };
                aim.aim_target = want.target;
                aim.current_skill_range = range;
                if (want.target.valid())
                {
                    search.last_skill_id = want.skill_id;
                    search.last_target = want.target;
                    search.current_ratio = search.init_ratio;
                    return;
                }
            }

            if (search.current_ratio < 1) search.current_ratio += ratio_step;
            aim.clear();
            search.last_skill_id = want.skill_id;
            search.last_target = want.target;
            if (auto.atk_loop_type == skill_loop_type.config_order) auto.next_selected_atk_index = 0;
        }

        /// <summary>The raw hits: the team pool cut to the selector's teams, or an overlap sphere around the unit.</summary>
        private readonly ReadOnlySpan<DistanceHit> gather(skill_target_scratch lists, in selector selector, in team_info own_team, float3 position,
            float radius, bool from_pool, bool capped)
        {
            var hits = lists.hits;
            hits.Clear();
            if (from_pool)
            {
                // A team without a pool offers nothing; the pool is deliberately not cut to the radius.
                if (!pools.TryGetBuffer(own_team.team_entity, out var pool)) return default;
                // The pool's bodies of the searched teams, in the order a swap-back removal of the others leaves them.
                // PERF: pools hold thousands of bodies in a thick fight; only the hits examined are copied, into
                // native memory, so a new largest pool grows no managed list.
                var all = pool.Reinterpret<DistanceHit>().AsSpan();
                var order = lists.pool_order;
                order.Resize(all.Length);
                var keep = new pool_team_keep
                {
                    hits = all, world = world, alliance_filter = selector.alliance_filter, team_filter = selector.team_filter, own_team = own_team,
                };
                var kept_order = pool_swap_back_order.fill(all.Length, ref keep, order.AsSpan());
                var examined = capped ? math.min(kept_order.Length, max_search_hits) : kept_order.Length;
                var kept = lists.pool_hits;
                kept.Clear();
                for (var k = 0; k < examined; k++) kept.Add(all[kept_order[k]]);
                return kept.AsSpan();
            }
            var filter = new CollisionFilter(
                physics_utility.get_filter_blongsto(selector.alliance_filter, selector.team_filter, own_team, alliance_map), role_layer, 0);
            // No body of the searched teams nearby: the query would find nothing.
            if (!presence.may_hit(position, radius, filter.BelongsTo)) return default;
            // Trigger volumes are not unit bodies. A capped search examines only the first hits, so the query stops there.
            if (capped) physics_utility.get_unit_OverlapSphere_first(world, radius, position, hits, max_search_hits, filter, QueryInteraction.IgnoreTriggers);
            else physics_utility.get_unit_OverlapSphere(world, radius, position, hits, filter, QueryInteraction.IgnoreTriggers);
            return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(hits);
        }

        /// <summary>Appends to <paramref name="candidates"/> every kept hit that may be targeted and passes the selector.</summary>
        private readonly void filter(Entity self, in role_main_skill_base_data data, ref common_state_component common, float3 position,
            move_type own_move_type, bool capped, ReadOnlySpan<DistanceHit> hits, NativeList<filter_need_data> candidates)
        {
            var count = capped ? math.min(hits.Length, max_search_hits) : hits.Length;
            var ground_rules = (mode is battle_mode.story or battle_mode.infinite) && own_move_type != move_type.air;
            var obstacle = new CollisionFilter(0xFFFF_FFFFu, envir_layer, 0);
            // The unit's own weapon anchor, looked up at the first ray: it is the same for every hit.
            var from = default(float3);
            var from_known = false;
            for (var h = 0; h < count; h++)
            {
                var e = hits[h].Entity;
                if (destroys.HasComponent(e) || !teams.TryGetComponent(e, out var team) || !role_states.TryGetComponent(e, out var state)) continue;
                if (e == self && data.exclude_self) continue;
                if (ground_rules && state.in_invalid_area) continue;
                world_transforms.TryGetComponent(e, out var ltw);
                if (data.consider_obstacle_between)
                {
                    if (!from_known)
                    {
                        // Anchors read as zero until their first copy, at the end of the unit's first frame.
                        from = anchors.TryGetComponent(self, out var own_anchors) && own_anchors.data_copied_from_animation
                            ? own_anchors.skin_anchor_ltw_data.weapon_ltw.c3.xyz : position;
                        from_known = true;
                    }
                    var to = anchors.TryGetComponent(e, out var target_anchors) && target_anchors.data_copied_from_animation
                        ? target_anchors.skin_anchor_ltw_data.center_ltw.c3.xyz : ltw.Position;
                    // PERF: any hit answers whether the sight is blocked, as the nearest did: the ground, found first among the
                    // few fixed bodies, ends the ray before it walks the moving units' tree. 20,000 units, one worker, 1,500
                    // rays a step, 80% blocked: 2.0 → 0.9 ms/step.
                    if (world.CastRay(new RaycastInput(from, to, obstacle))) continue;
                }
                team_states.TryGetComponent(team.team_entity, out var team_state);
                role_configs.TryGetComponent(e, out var config);
                var target_buffs = buffs.TryGetBuffer(e, out var b) ? b.AsSpan() : default;
                var need = default(filter_need_data);
                if (data.selector.do_filter(e, team_state, state, config, target_buffs, ref need, ltw.Position, position, ref common.random))
                    candidates.Add(need);
            }
        }
    }
}

/// <summary>Keeps the pool hits whose bodies belong to the teams a selector searches.</summary>
internal ref struct pool_team_keep : IPoolKeep
{
    public ReadOnlySpan<DistanceHit> hits;
    public CollisionWorld world;
    public alliance_filter alliance_filter;
    public team_filter team_filter;
    public team_info own_team;

    public bool keep(int index) =>
        physics_utility.filting(hits[index].RigidBodyIndex, world, alliance_filter, team_filter, own_team);
}

/// <summary>One worker's reusable lists for the skill target search. Cleared per search, never shrunk.</summary>
internal sealed class skill_target_scratch : IDisposable
{
    public readonly List<DistanceHit> hits = new(64);
    /// <summary>The team pool's bodies of the searched teams.</summary>
    public NativeList<DistanceHit> pool_hits = new(64, Allocator.Persistent);
    /// <summary>Indices into the team pool, in the order its kept bodies are examined.</summary>
    public NativeList<int> pool_order = new(64, Allocator.Persistent);
    public NativeList<filter_need_data> candidates = new(64, Allocator.Persistent);

    public void Dispose()
    {
        pool_hits.Dispose();
        pool_order.Dispose();
        candidates.Dispose();
    }
}
