/*
 * Applies the buffs held by short-lived carrier entities to units, once per fixed step. OnUpdate
 * runs two jobs in sequence: create_job pairs the buff entries of a carrier with its targets and
 * queues one finished buff per accepted pair, then merge_job sorts the queued buffs and applies
 * them to the receivers' buffers. The temporary queue is the link between the jobs, so it has to
 * outlive both. create_job reads the same buff buffers that merge_job writes, so the merge must
 * wait for it; damage functions therefore see the buffs as they stood before this step's merge.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.core;

namespace Game.battle.combat;

/// <summary>
/// Turns every buff carrier into buffs on its targets in its first step: builds each buff (generator, damage,
/// counts, direction, ids) in parallel over the carriers, merges them on one thread into the receivers' buff lists
/// under each buff's stacking rule, and removes the carriers through the end-of-step buffer.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// Carriers instantiated by the begin-of-step playback are consumed in that same step.
[UpdateAfter(typeof(BeginFixedStepSimulationEntityCommandBufferSystem))]
// A carrier's generator, source creator and unique id are final only after its first-step initialisation.
[UpdateAfter(typeof(common_state_initialize_system))]
public sealed partial class add_buff_to_target_system : SystemBase
{
    /// <summary>
    /// Logged by merge when the matching style has just changed more than one layer; the text says
    /// the style is generally meant for buffs with at most one layer.
    /// </summary>
    public const string life_time_add_warning = "buff_overlay_style.life_time_add 一般应用于叠加层数最大为1层的地方";
    public const string life_time_set_max_warning = "buff_overlay_style.life_time_set_max 一般应用于叠加层数最大为1层的地方";

    private EntityQuery _carriers = null!;
    private EndFixedStepSimulationEntityCommandBufferSystem _end = null!;

    /// <summary>Buffs built from carriers since the world began, stacked or not: how busy the fight's buffs are.</summary>
    public long buffs_made { get; private set; }

    protected override void OnCreate()
    {
        // common_state_component is requested for writing because make takes it by ref and draws
        // its random seeds through it; the other carrier data is only read.
        _carriers = GetEntityQuery(
            ComponentType.ReadOnly<buff_config_list>(), ComponentType.ReadOnly<team_info>(),
            ComponentType.ReadOnly<targets_component>(), ComponentType.ReadOnly<LocalToWorld>(),
            ComponentType.ReadWrite<common_state_component>());
        _end = World.GetOrCreateSystem<EndFixedStepSimulationEntityCommandBufferSystem>();
        RequireForUpdate(_carriers);
    }

    protected override void OnUpdate()
    {
        var queue = new NativeQueue<create_buff_to_entity>(Allocator.TempJob);
        try
        {
            var create = new create_job
            {
                ecb = _end.CreateCommandBuffer().AsParallelWriter(),
                queue = queue.AsParallelWriter(),
                role_states = GetComponentLookup<role_state_component>(isReadOnly: true),
                role_configs = GetComponentLookup<role_state_component_config>(isReadOnly: true),
                teams = GetComponentLookup<team_info>(isReadOnly: true),
                team_states = GetComponentLookup<team_state_component>(isReadOnly: true),
                transforms = GetComponentLookup<LocalToWorld>(isReadOnly: true),
                buff_lists = GetBufferLookup<buff_component>(isReadOnly: true),
            }.ScheduleParallel(_carriers, Dependency);
            _end.AddJobHandleForProducer(create);
            // The queue's count can only be read once the parallel writers are done, hence the
            // wait here rather than only after the merge.
            create.Complete();
            // Pairs rejected in make never reach the queue and are not counted; buffs that
            // merge_job later drops are.
            buffs_made += queue.Count;
            Dependency = new merge_job { queue = queue, buff_lists = GetBufferLookup<buff_component>() }.Schedule(create);
            // The merge has to finish inside the try block, because the finally block disposes the
            // queue it reads.
            CompleteDependency();
        }
        finally
        {
            queue.Dispose();
        }
    }

    /// <summary>
    /// Runs on several workers at once, so it writes only to its own chunk's carrier states and to
    /// the two parallel writers; the lookups into other entities are read-only.
    /// </summary>
    private struct create_job : IJobChunk
    {
        public EntityCommandBuffer.ParallelWriter ecb;
        public NativeQueue<create_buff_to_entity>.ParallelWriter queue;
        public ComponentLookup<role_state_component> role_states;
        public ComponentLookup<role_state_component_config> role_configs;
        public ComponentLookup<team_info> teams;
        public ComponentLookup<team_state_component> team_states;
        public ComponentLookup<LocalToWorld> transforms;
        public BufferLookup<buff_component> buff_lists;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var carriers = chunk.GetEntities();
            var carrier_teams = chunk.GetReadOnlySpan<team_info>();
            var carrier_ltws = chunk.GetReadOnlySpan<LocalToWorld>();
            var states = chunk.GetSpan<common_state_component>();
            for (var i = 0; i < carriers.Length; i++)
            {
                var entries = chunk.GetBuffer<buff_config_list>(i).AsSpan();
                // Reads the target elements as bare entities, which requires targets_component to
                // have exactly the layout of an Entity.
                var targets = chunk.GetBuffer<targets_component>(i).Reinterpret<Entity>().AsSpan();
                ref var state = ref states[i];
                // The pairs of one carrier share its state by ref, so this order, entries outside
                // and targets inside, is also the order in which seeds are drawn.
                for (var k = 0; k < entries.Length; k++)
                    for (var j = 0; j < targets.Length; j++)
                        make(carriers[i], entries[k], k, targets, j, carrier_teams[i], carrier_ltws[i], ref state);
                // One record per carrier, whatever its lists hold: every carrier lives for exactly one step.
                ecb.DestroyEntity(chunk.FirstEntityIndexInQuery + i, carriers[i]);
            }
        }

        private readonly void make(Entity carrier, in buff_config_list entry, int k, ReadOnlySpan<Entity> targets, int j,
            in team_info carrier_team, in LocalToWorld carrier_ltw, ref common_state_component state)
        {
            // These checks come before the seed is drawn, so a rejected pair takes none. They look
            // at the target even when the buff will go to the source creator.
            var target = targets[j];
            if (target == Entity.Null || !role_states.HasComponent(target)) return;
            var buff = entry.buff_component;
            // Control immunity stops only buffs from outside the target's alliance: an immune unit
            // of alliance 1 still accepts one from an alliance 1 carrier. A target without
            // team_info counts as not allied, so its immunity holds.
            if (is_control(buff.buff_property_target) && role_states.GetRefRO(target).ValueRO.control_immune
                && !(teams.TryGetComponent(target, out var target_team) && target_team.alliance_id == carrier_team.alliance_id))
                return;

            buff.random = new random_generator(state.get_random_seed());
            buff.damage = state.damage;
            // Any other setting keeps the crit type that came with the carrier's damage.
            if (buff.change_damage_crit_icon == change_damage_crit_icon.normal) buff.damage.damage_value_type = damage_crit_type.normal;
            else if (buff.change_damage_crit_icon == change_damage_crit_icon.crit) buff.damage.damage_value_type = damage_crit_type.crit;
            // Counts the whole target list, including null targets and those rejected above.
            buff.buff_targets_count = targets.Length;
            buff.buff_targets_count_from_cs = state.targets_count;

            var damage_function = buff.buff_damage_modify_function;
            // Damage, seed and target counts must be set before this point because the function
            // receives the buff. Position, direction, creator and ids are filled in later, so here
            // they still hold the entry's values.
            if (damage_function.modify_type != modify_type.none)
            {
                var s = buff.read_state_from_whom == read_state_from_whom.target ? target : state.source_creator;
                var v = evaluate_damage(damage_function, s, ref buff, carrier_ltw);
                buff.damage.damage_value = utility.get_value_by_modify_type(damage_function.modify_type, v, buff.damage.damage_value);
            }

            var source = entry.buff_config_data.source_type == direction_on_init_source_type.source ? state.source : state.source_creator;
            // A source without a transform falls back to the carrier's position; a target without
            // one falls back to p, which makes the direction zero.
            var p = transforms.TryGetComponent(source, out var source_ltw) ? source_ltw.Position : carrier_ltw.Position;
            var t = transforms.TryGetComponent(target, out var target_ltw) ? target_ltw.Position : p;
            var d = t - p;
            var length_sq = math.lengthsq(d);
            buff.position_on_init = p;
            // The threshold avoids dividing by zero when both positions coincide. From (0, 0, 0)
            // to (3, 0, 4) the squared length is 25 and the direction (0.6, 0, 0.8).
            buff.direction_on_init = length_sq > 1.1754944e-38f ? d * (1f / math.sqrt(length_sq)) : float3.zero;

            buff.source_creator = state.source_creator;
            buff.source_team = carrier_team.team_entity;
            var uid = state.source_creator_unique_id;
            // Built from entry, target and creator id, so it is the same whichever worker runs: k
            // = 0, j = 2, uid = 7 gives 100 + 2 + 70000 = 70102. Large creator ids wrap around
            // instead of throwing.
            buff.deterministic_id = unchecked(100 * (k + 1) + j + 10000 * uid);
            // With source_creator as receiver, a carrier with three accepted targets queues three
            // buffs for the creator, each keeping the direction towards its own target.
            var receiver = entry.buff_config_data.buff_target_on_add_type == buff_target_on_add_type.source_creator ? state.source_creator : target;
            queue.Enqueue(new create_buff_to_entity
            {
                target = receiver,
                buff_component = buff,
                deterministic_id = unchecked(1000000 * (k + 1) * uid + j),
                carrier = carrier,
                entry_index = k,
                target_index = j,
            });
        }

        /// <summary>The damage function over copies of <paramref name="s"/>'s records; s itself is never written.</summary>
        private readonly double evaluate_damage(in modify_function function, Entity s, ref buff_component buff, in LocalToWorld carrier_ltw)
        {
            role_state_component role_state = default;
            role_state_component_config role_config = default;
            team_state_component team_state = default;
            ReadOnlySpan<buff_component> buffs = default;
            // An entity without a role state is evaluated with default role, config and team
            // records. The team state is looked up on the team entity, not on s.
            if (role_states.TryGetComponent(s, out role_state))
            {
                role_configs.TryGetComponent(s, out role_config);
                if (teams.TryGetComponent(s, out var team)) team_states.TryGetComponent(team.team_entity, out team_state);
            }
            if (buff_lists.TryGetBuffer(s, out var list)) buffs = list.AsSpan();
            // role_state is a local copy, so changes to it are lost, but buff is the caller's, so
            // whatever the function writes there stays in the queued buff.
            return function.work(ref role_state, team_state, role_config, ref buff, carrier_ltw, out _, buffs);
        }

        private static bool is_control(property_enum property) =>
            property is property_enum.cannot_attack or property_enum.cannot_translate or property_enum.cannot_rotate;
    }

    /// <summary>
    /// A single-threaded job, because several queued buffs can address the same receiver and each
    /// merge depends on the layers left by the one before.
    /// </summary>
    private struct merge_job : IJob
    {
        public NativeQueue<create_buff_to_entity> queue;
        public BufferLookup<buff_component> buff_lists;

        public readonly void Execute()
        {
            using var arrived = queue.ToArray(Allocator.Temp);
            // The queue's order depends on which worker made what; the sort makes the stacking outcome independent of it.
            arrived.Sort();
            var overlapping = new NativeList<int>(16, Allocator.Temp);
            try
            {
                for (var e = 0; e < arrived.Length; e++)
                {
                    ref readonly var element = ref arrived[e];
                    // A receiver without a buff buffer, for example one that no longer exists, is
                    // skipped and its buff dropped.
                    if (!buff_lists.TryGetBuffer(element.target, out var list)) continue;
                    merge(list, element.buff_component, overlapping);
                }
            }
            finally
            {
                overlapping.Dispose();
            }
        }

        /// <summary>
        /// Adds the buff if its layer limit allows, then adjusts the life times of the layers it
        /// overlaps. overlapping is scratch space reused between calls and holds indices into list.
        /// </summary>
        private static void merge(DynamicBuffer<buff_component> list, in buff_component buff, NativeList<int> overlapping)
        {
            var range = buff.overlay_data.overlay_range;
            // A range of (0, 0) opts out of stacking: the buff is added without a limit, and later
            // buffs do not count it as a layer.
            if (range.x == 0 && range.y == 0)
            {
                list.Add(buff);
                return;
            }
            overlapping.Clear();
            for (var i = 0; i < list.Length; i++)
            {
                var existing = list[i].overlay_data.overlay_range;
                if ((existing.x != 0 || existing.y != 0) && utility.range_overlap(existing, range)) overlapping.Add(i);
            }
            var n = overlapping.Length;
            // n counts the layers before the addition. With max_layer 3, two existing layers let
            // the buff in as a third; at three it is not added, yet its life time still acts on
            // them below.
            if (n < buff.overlay_data.max_layer) overlapping.Add(list.Add(buff));
            // Without an earlier layer there is nothing to combine, so a newly added buff keeps
            // its own life time.
            if (n == 0) return;

            var life = buff.life_time;
            // The new layer, if added, is already in overlapping and is adjusted too. A style not
            // listed here leaves the life times unchanged.
            switch (buff.overlay_data.overlay_style)
            {
                case buff_overlay_style.life_time_add:
                    // For an incoming life time of 5 and an existing 3, a limit of one layer gives
                    // 8; with a limit of two, the existing layer becomes 8 and the new one 10.
                    for (var i = 0; i < overlapping.Length; i++) list[overlapping[i]].life_time += life;
                    if (overlapping.Length > 1) Log.Warning(life_time_add_warning);
                    break;
                case buff_overlay_style.life_time_set:
                    for (var i = 0; i < overlapping.Length; i++) list[overlapping[i]].life_time = life;
                    break;
                case buff_overlay_style.life_time_set_max:
                    // Starts from the incoming life time, so it counts even when the buff was not
                    // added: 5 against layers of 3 and 8 sets both to 8.
                    var max = life;
                    for (var i = 0; i < overlapping.Length; i++) max = math.max(max, list[overlapping[i]].life_time);
                    for (var i = 0; i < overlapping.Length; i++) list[overlapping[i]].life_time = max;
                    if (overlapping.Length > 1) Log.Warning(life_time_set_max_warning);
                    break;
                case buff_overlay_style.life_time_set_min:
                    // The shortest life time wins for all overlapping layers: an incoming 5
                    // meeting a layer of 3 leaves 3, also on the new layer.
                    var min = life;
                    for (var i = 0; i < overlapping.Length; i++) min = math.min(min, list[overlapping[i]].life_time);
                    for (var i = 0; i < overlapping.Length; i++) list[overlapping[i]].life_time = min;
                    break;
            }
        }
    }
}
