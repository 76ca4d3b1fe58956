using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Game.battle.lifecycle;
using Game.core;

namespace Game.battle.combat;

/// <summary>
/// Turns pre-reaction carriers into reactions on their targets: a parallel job prepares one seeded copy per listed
/// target and marks every carrier through the end-of-step buffer; one thread then merges the copies, ordered by
/// creator id, into the targets' reaction buffers and create lists under the stacking rules.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// Carriers instantiated by the begin-of-step playback are handled in that same step.
[UpdateAfter(typeof(BeginFixedStepSimulationEntityCommandBufferSystem))]
// A carrier's seeded generator, source creator and unique id are final only after its first-step initialisation.
[UpdateAfter(typeof(common_state_initialize_system))]
// A reaction given in a step is evaluated in that same step.
[UpdateBefore(typeof(pre_buff_reaction_system))]
public sealed partial class add_pre_buff_reaction_to_target_system : SystemBase
{
    private EntityQuery _carriers = null!;
    private EndFixedStepSimulationEntityCommandBufferSystem _end = null!;

    protected override void OnCreate()
    {
        _carriers = GetEntityQuery(new EntityQueryDesc
        {
            All =
            [
                ComponentType.ReadOnly<pre_buff_reaction_config>(), ComponentType.ReadOnly<team_info>(),
                ComponentType.ReadOnly<targets_component>(), ComponentType.ReadOnly<create_object_reference_component>(),
                ComponentType.ReadWrite<common_state_component>(),
            ],
            None = [ComponentType.ReadOnly<destroy_component>()],
        });
        _end = World.GetOrCreateSystem<EndFixedStepSimulationEntityCommandBufferSystem>();
        RequireForUpdate(_carriers);
    }

    protected override void OnUpdate()
    {
        var queue = new NativeQueue<create_pre_buff_reaction_to_entity>(Allocator.TempJob);
        try
        {
            var give = new give_job
            {
                queue = queue.AsParallelWriter(),
                end = _end.CreateCommandBuffer().AsParallelWriter(),
            }.ScheduleParallel(_carriers, Dependency);
            _end.AddJobHandleForProducer(give);
            Dependency = new merge_job
            {
                queue = queue,
                reactions = GetBufferLookup<pre_buff_reaction_components>(),
                create_lists = GetBufferLookup<create_object_reference_component>(),
            }.Schedule(give);
            CompleteDependency();
        }
        finally
        {
            queue.Dispose();
        }
    }

    private struct give_job : IJobChunk
    {
        public NativeQueue<create_pre_buff_reaction_to_entity>.ParallelWriter queue;
        public EntityCommandBuffer.ParallelWriter end;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var entities = chunk.GetEntities();
            var configs = chunk.GetReadOnlySpan<pre_buff_reaction_config>();
            var teams = chunk.GetReadOnlySpan<team_info>();
            var states = chunk.GetSpan<common_state_component>();
            for (var i = 0; i < entities.Length; i++)
            {
                var carrier = entities[i];
                ref var state = ref states[i];
                var element = new create_pre_buff_reaction_to_entity
                {
                    config_entity = carrier,
                    source_creator_uniqe_id = state.source_creator_unique_id,
                };
                // Entries past the inline capacity are dropped; authored carriers stay within it.
                foreach (var entry in chunk.GetBuffer<create_object_reference_component>(i).AsSpan())
                    element.create_objects.Add(entry.create_object);
                var targets = chunk.GetBuffer<targets_component>(i).AsSpan();
                for (var j = 0; j < targets.Length; j++)
                {
                    element.target = targets[j].value;
                    element.target_index = j;
                    element.pbrc = configs[i].pbrc;
                    element.pbrc.random = new random_generator(state.get_random_seed());
                    element.pbrc.source_creator = state.source_creator;
                    element.pbrc.source_team = teams[i].team_entity;
                    queue.Enqueue(element);
                }
                end.AddComponent(chunk.FirstEntityIndexInQuery + i, carrier, new destroy_component
                {
                    source_creator = carrier,
                    source_team = teams[i].team_entity,
                    source_creator_uniqe_id = state.source_creator_unique_id,
                    system_destroy = false,
                });
            }
        }
    }

    /// <summary>Sort key of one queued element: creator id, then carrier, then target position.</summary>
    private struct merge_key : IComparable<merge_key>
    {
        public int source_creator_uniqe_id;
        public Entity carrier;
        public int target_index;
        public int slot;

        // PERF: sorting by IComparable<T> allocates nothing; a comparer argument is boxed by the span sort.
        public readonly int CompareTo(merge_key other)
        {
            var c = source_creator_uniqe_id.CompareTo(other.source_creator_uniqe_id);
            if (c != 0) return c;
            // Equal ids are common (one creator's carriers share its id); the queue's fill order depends on the
            // workers, so carrier and target position make the merge independent of them.
            c = carrier.CompareTo(other.carrier);
            return c != 0 ? c : target_index.CompareTo(other.target_index);
        }
    }

    private struct merge_job : IJob
    {
        public NativeQueue<create_pre_buff_reaction_to_entity> queue;
        public BufferLookup<pre_buff_reaction_components> reactions;
        public BufferLookup<create_object_reference_component> create_lists;

        public readonly void Execute()
        {
            using var elements = queue.ToArray(Allocator.Temp);
            // PERF: the elements are large (inline conditions and entries); sorting small keys avoids copying them.
            using var keys = new NativeArray<merge_key>(elements.Length, Allocator.Temp, clear: false);
            for (var k = 0; k < elements.Length; k++)
            {
                ref readonly var e = ref elements[k];
                keys[k] = new merge_key { source_creator_uniqe_id = e.source_creator_uniqe_id, carrier = e.config_entity, target_index = e.target_index, slot = k };
            }
            keys.Sort();
            for (var k = 0; k < keys.Length; k++) merge(ref elements[keys[k].slot]);
        }

        private readonly void merge(ref create_pre_buff_reaction_to_entity element)
        {
            if (!reactions.TryGetBuffer(element.target, out var buffer)) return;
            var range = element.pbrc.overlay_data.overlay_range;
            if (is_zero(range))
            {
                append(buffer, ref element);
                return;
            }
            var count = 0;
            var last = -1;
            for (var k = 0; k < buffer.Length; k++)
            {
                if (!overlaps(buffer[k].overlay_data.overlay_range, range)) continue;
                count++;
                last = k;
            }
            if (count == 0 || count < element.pbrc.overlay_data.max_layer)
            {
                append(buffer, ref element);
                return;
            }
            var d = element.pbrc.life_time;
            var style = element.pbrc.overlay_data.overlay_style;
            if (element.pbrc.overlay_data.life_time_set_style == life_time_set_style.last)
            {
                if (style == buff_overlay_style.life_time_set) set_or_remove(buffer, last, d);
                else if (style == buff_overlay_style.life_time_add) buffer[last].life_time += d;
                return;
            }
            // From the last to the first, so a removal never shifts an index still to be visited.
            for (var k = last; k >= 0; k--)
            {
                if (!overlaps(buffer[k].overlay_data.overlay_range, range)) continue;
                if (style == buff_overlay_style.life_time_set) set_or_remove(buffer, k, d);
                else if (style == buff_overlay_style.life_time_add) buffer[k].life_time += d;
            }
        }

        private readonly void append(DynamicBuffer<pre_buff_reaction_components> buffer, ref create_pre_buff_reaction_to_entity element)
        {
            buffer.Add(element.pbrc);
            if (!create_lists.TryGetBuffer(element.target, out var list)) return;
            for (var k = 0; k < element.create_objects.Length; k++)
            {
                var entry = new create_object_reference_component { create_object = element.create_objects[k] };
                if (!contains(list, entry)) list.Add(entry);
            }
        }

        private static bool contains(DynamicBuffer<create_object_reference_component> list, in create_object_reference_component entry)
        {
            foreach (var existing in list.AsSpan())
                if (existing == entry) return true;
            return false;
        }

        private static void set_or_remove(DynamicBuffer<pre_buff_reaction_components> buffer, int index, float d)
        {
            if (d != 0) buffer[index].life_time = d;
            else buffer.RemoveAt(index);
        }

        private static bool is_zero(int2 range) => range.x == 0 && range.y == 0;

        /// <summary>An existing range of (0, 0) never stacks with anything.</summary>
        private static bool overlaps(int2 existing, int2 range) =>
            !is_zero(existing) && utility.range_overlap(existing, range);
    }
}
