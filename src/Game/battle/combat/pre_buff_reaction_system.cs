using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.core;

namespace Game.battle.combat;

/// <summary>
/// Once per step, walks every unit's reactions highest order first: ages them, tests the conditions of those whose
/// cooldown has run out, draws the running chance and, on success, creates the unit's reaction entries (into the
/// begin-of-step buffer) aimed at the attackers or the chosen entity. Removes reactions whose life has run out.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// Reactions see the buffs merged in this step before their first tick.
[UpdateAfter(typeof(add_buff_to_target_system))]
[UpdateBefore(typeof(buff_update_system))]
public sealed partial class pre_buff_reaction_system : SystemBase
{
    /// <summary>One worker's hit and damage lists, reused every step.</summary>
    private struct hit_scratch
    {
        public NativeList<Entity> hits;
        public NativeList<damage_data> damages;
    }

    private EntityQuery _units = null!;
    private EntityQuery _teams = null!;
    private BeginFixedStepSimulationEntityCommandBufferSystem _begin = null!;
    private NativeArray<hit_scratch> _scratch;

    protected override void OnCreate()
    {
        _units = GetEntityQuery(
            ComponentType.ReadOnly<role_state_component>(), ComponentType.ReadOnly<role_state_component_config>(),
            ComponentType.ReadOnly<team_info>(), ComponentType.ReadOnly<LocalTransform>(),
            ComponentType.ReadOnly<buff_component>(), ComponentType.ReadOnly<create_object_reference_component>(),
            ComponentType.ReadWrite<pre_buff_reaction_components>(), ComponentType.ReadWrite<common_state_component>());
        _teams = GetEntityQuery(ComponentType.ReadOnly<team_info>(), ComponentType.ReadOnly<team_state_component>());
        _begin = World.GetOrCreateSystem<BeginFixedStepSimulationEntityCommandBufferSystem>();
        // Lists are made by the worker that first needs them, in its own slot.
        _scratch = new NativeArray<hit_scratch>(JobsUtility.MaxWorkerCount, Allocator.Persistent);
        RequireForUpdate(_units);
    }

    protected override void OnDestroy()
    {
        foreach (ref var s in _scratch.AsSpan())
        {
            if (s.hits.IsCreated) s.hits.Dispose();
            if (s.damages.IsCreated) s.damages.Dispose();
        }
        _scratch.Dispose();
    }

    protected override void OnUpdate()
    {
        if (Time.DeltaTime == 0) return;
        var teams = _teams.ToComponentDataArray<team_info>(Allocator.TempJob);
        try
        {
            Dependency = new evaluate_job
            {
                begin = _begin.CreateCommandBuffer().AsParallelWriter(),
                teams = teams,
                team_states = GetComponentLookup<team_state_component>(isReadOnly: true),
                transforms = GetComponentLookup<LocalTransform>(isReadOnly: true),
                scratch = _scratch,
            }.ScheduleParallel(_units, Dependency);
            _begin.AddJobHandleForProducer(Dependency);
            CompleteDependency();
        }
        finally
        {
            teams.Dispose();
        }
    }

    private struct evaluate_job : IJobChunk
    {
        public EntityCommandBuffer.ParallelWriter begin;
        public NativeArray<team_info> teams;
        public ComponentLookup<team_state_component> team_states;
        public ComponentLookup<LocalTransform> transforms;
        public NativeArray<hit_scratch> scratch;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            ref var s = ref scratch[JobsUtility.WorkerIndex];
            if (!s.hits.IsCreated)
            {
                s.hits = new NativeList<Entity>(8, Allocator.Persistent);
                s.damages = new NativeList<damage_data>(8, Allocator.Persistent);
            }
            var entities = chunk.GetEntities();
            var roles = chunk.GetReadOnlySpan<role_state_component>();
            var configs = chunk.GetReadOnlySpan<role_state_component_config>();
            var own_teams = chunk.GetReadOnlySpan<team_info>();
            var poses = chunk.GetReadOnlySpan<LocalTransform>();
            var states = chunk.GetSpan<common_state_component>();
            for (var i = 0; i < entities.Length; i++)
            {
                var reactions = chunk.GetBuffer<pre_buff_reaction_components>(i);
                if (reactions.IsEmpty) continue;
                sort_by_order(reactions.AsSpan());
                var unit = new unit_view
                {
                    entity = entities[i],
                    sort_key = chunk.FirstEntityIndexInQuery + i,
                    team = own_teams[i],
                    pose = poses[i],
                    buffs = chunk.GetBuffer<buff_component>(i).AsSpan(),
                    create = chunk.GetBuffer<create_object_reference_component>(i).Reinterpret<create_object>().AsSpan(),
                };
                var team_state = team_states.TryGetComponent(own_teams[i].team_entity, out var found) ? found : default;
                ref var state = ref states[i];
                var dt = state.delta_time;
                for (var k = reactions.Length - 1; k >= 0; k--)
                {
                    // PERF: worked on in place (nothing below reads the reaction buffer): a reaction was copied out
                    // and back every step, and most of one is its condition list.
                    ref var r = ref reactions.AsSpan()[k];
                    if (!r.init)
                    {
                        r.init = true;
                        r.fake_invoke_potential = random_utility.get_cvalue(r.invoke_potential);
                    }
                    r.life_time -= dt;
                    r.timer -= dt;
                    if (r.timer <= 0) evaluate(ref r, unit, roles[i], configs[i], team_state, ref state, ref s);
                    if (r.life_time <= 0) reactions.RemoveAt(k);
                }
            }
        }

        private readonly void evaluate(ref pre_buff_reaction_components r, in unit_view unit, in role_state_component role,
            in role_state_component_config config, in team_state_component team_state, ref common_state_component state, ref hit_scratch s)
        {
            s.hits.Clear();
            s.damages.Clear();
            var c = true;
            for (var n = 0; n < r.conditions.Length; n++)
            {
                ref var condition = ref r.conditions[n];
                var d = condition.reaction_type switch
                {
                    reaction_type.on_hurt => collect_hits(unit.buffs, only_new_hp_hits: true, ref s),
                    reaction_type.on_property => condition.property_condition.test(team_state, role, config, ref r.random, unit.buffs),
                    reaction_type.on_debuff => collect_hits(unit.buffs, only_new_hp_hits: false, ref s),
                    reaction_type.on_die => role.hp <= 0,
                    reaction_type.none => true,
                    _ => false,
                };
                c = condition.logical_operator_with_pre_condition == logical_operator.and ? c && d : c || d;
            }
            if (!c) return;
            var u = r.random.next_float();
            var cvalue = random_utility.get_cvalue(r.invoke_potential);
            if (!(r.fake_invoke_potential >= u))
            {
                // The cooldown stays run out: the reaction is tried again next step with a better chance.
                r.fake_invoke_potential += cvalue;
                return;
            }
            r.timer = r.cooltime;
            r.fake_invoke_potential = cvalue;
            if (unit.create.IsEmpty) return;
            fire(ref r, unit, role, ref state, s.hits.AsSpan(), s.damages.AsSpan());
        }

        /// <summary>
        /// Ascending by order, equal orders keeping their buffer order.
        /// PERF: insertion sort: a unit holds a few reactions, and the span sort with a comparer allocates.
        /// </summary>
        private static void sort_by_order(Span<pre_buff_reaction_components> reactions)
        {
            for (var k = 1; k < reactions.Length; k++)
            {
                if (reactions[k - 1].order <= reactions[k].order) continue;
                var item = reactions[k];
                var j = k - 1;
                for (; j >= 0 && reactions[j].order > item.order; j--) reactions[j + 1] = reactions[j];
                reactions[j + 1] = item;
            }
        }

        /// <summary>True when a qualifying harmful buff is present; records each new attacker with its first buff's damage.</summary>
        private static bool collect_hits(ReadOnlySpan<buff_component> buffs, bool only_new_hp_hits, ref hit_scratch s)
        {
            var any = false;
            foreach (ref readonly var buff in buffs)
            {
                if (!buff.is_debuff) continue;
                if (only_new_hp_hits && (buff.buff_property_target != property_enum.hp || buff.buff_init)) continue;
                any = true;
                if (s.hits.AsSpan().IndexOf(buff.source_creator) >= 0) continue;
                s.hits.Add(buff.source_creator);
                s.damages.Add(buff.damage);
            }
            return any;
        }

        private readonly void fire(ref pre_buff_reaction_components r, in unit_view unit, in role_state_component role,
            ref common_state_component state, ReadOnlySpan<Entity> hits, ReadOnlySpan<damage_data> damages)
        {
            Span<Entity> one = stackalloc Entity[1];
            scoped ReadOnlySpan<Entity> aimed;
            switch (r.created_targets_type)
            {
                case created_targets_type.targets: aimed = hits; break;
                case created_targets_type.this_entity: one[0] = unit.entity; aimed = one; break;
                case created_targets_type.source_creator: one[0] = state.source_creator; aimed = one; break;
                case created_targets_type.source_entity: one[0] = state.source; aimed = one; break;
                case created_targets_type.component_source: one[0] = r.source_creator; aimed = one; break;
                default: return;
            }
            if (r.target_count_limit != 0 && aimed.Length > r.target_count_limit) aimed = aimed[..r.target_count_limit];
            var source_team = default(team_info);
            foreach (var t in teams)
            {
                if (t.team_entity != r.source_team) continue;
                source_team = t;
                break;
            }
            Span<Entity> target = stackalloc Entity[1];
            for (var k = 0; k < aimed.Length; k++)
            {
                var e = aimed[k];
                var given = state;
                // Fewer recorded damages than aimed entities (property conditions, a single chosen entity): the
                // creation carries the unit's own damage, as without inheritance.
                given.damage = r.inherit_from_buff_damage && k < damages.Length
                    ? damages[k]
                    : new damage_data(role.damage, damage_crit_type.normal, 0);
                given.inherit_position_info = new inherit_position_info
                {
                    start_point = unit.pose.Position,
                    end_point = transforms.TryGetComponent(e, out var pose) ? pose.Position : unit.pose.Position,
                };
                target[0] = e;
                BattleUnitCreator.create_objects(begin, unit.sort_key, unit.create, unit.team, given, unit.pose, unit.entity,
                    target, default, ref r.random, r.source_creator, source_team, r.create_objects_index_on_reaction);
                // Each call's spawn seeds come from the shared state: reseed so the next aimed entity's differ.
                state.random = new random_generator(state.get_random_seed());
            }
        }
    }

    /// <summary>What the evaluation of one unit reads about it.</summary>
    private ref struct unit_view
    {
        public Entity entity;
        public int sort_key;
        public team_info team;
        public LocalTransform pose;
        public ReadOnlySpan<buff_component> buffs;
        public ReadOnlySpan<create_object> create;
    }
}
