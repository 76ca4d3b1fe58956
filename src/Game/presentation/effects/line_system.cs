using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;

namespace Game.presentation;

/// <summary>
/// Last in the fixed step: for every line carrier, finds the entities at its two ends (itself, its creator, its source
/// or its first target), takes each end at the asked anchor of that entity's skin, and draws the line between them;
/// the line goes when an end is missing or the carrier is marked for removal. The ends are found, and the lines
/// already drawn moved, over the workers; the main thread only takes renderers from the pool and gives them back.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderLast = true)]
// Draws where created objects were moved in this step.
[UpdateAfter(typeof(follower_system))]
// Sees this step's removal marks before the buffer that plays them back.
[UpdateBefore(typeof(EndFixedStepSimulationEntityCommandBufferSystem))]
public sealed partial class line_system : SystemBase
{
    private EntityQuery _lines = null!;
    // One slot per carrier, by its index in the query: what the main thread still has to do for its line; and one
    // per chunk: whether any of its carriers needs that. Both grow by half again past a new high, so a fight whose
    // lines keep growing resizes them a few times, not every step.
    private NativeArray<byte> _todo;
    private NativeArray<byte> _chunk_todo;

    /// <summary>What is left for the main thread once a carrier's ends are found.</summary>
    private const byte nothing = 0, take_renderer = 1, give_back = 2;

    protected override void OnCreate()
    {
        _lines = GetEntityQuery(
            ComponentType.ReadOnly<common_state_component>(), ComponentType.ReadOnly<LocalTransform>(),
            ComponentType.ReadWrite<line_component>(), ComponentType.ReadOnly<targets_component>());
        _todo = new NativeArray<byte>(256, Allocator.Persistent);
        _chunk_todo = new NativeArray<byte>(64, Allocator.Persistent);
        RequireForUpdate(_lines);
    }

    protected override void OnDestroy()
    {
        _todo.Dispose();
        _chunk_todo.Dispose();
    }

    private static void reserve(ref NativeArray<byte> slots, int count)
    {
        if (count <= slots.Length) return;
        slots.Dispose();
        slots = new NativeArray<byte>(count + count / 2, Allocator.Persistent);
    }

    protected override void OnUpdate()
    {
        if (line_renderer_mgr.Instance is not { } lines) return;
        CompleteDependency();
        // PERF: a battle holds thousands of lines; their lookups, and moving every drawn line, ran on the main thread
        // (0.9 ms a step at 20,000 units). The workers only read the map of lines, which the main thread changes
        // after they are done.
        reserve(ref _todo, _lines.CalculateEntityCount());
        reserve(ref _chunk_todo, _lines.CalculateChunkCount());
        new find_ends_job
        {
            todo = _todo,
            chunk_todo = _chunk_todo,
            lines = lines,
            worlds = GetComponentLookup<LocalToWorld>(isReadOnly: true),
            anchors = GetComponentLookup<skin_anchor_ltw>(isReadOnly: true),
            targets = GetBufferLookup<targets_component>(isReadOnly: true),
        }.ScheduleParallel(_lines).Complete();

        var todo = _todo.AsSpan();
        var chunk_todo = _chunk_todo.AsSpan();
        foreach (var chunk in _lines.Chunks)
        {
            if (chunk_todo[chunk.ChunkIndexInQuery] == nothing) continue;
            var entities = chunk.GetEntities();
            var links = chunk.GetReadOnlySpan<line_component>();
            var first = chunk.FirstEntityIndexInQuery;
            for (var i = 0; i < entities.Length; i++)
            {
                switch (todo[first + i])
                {
                    case take_renderer:
                        lines.update_data(entities[i].Index, links[i].a, links[i].b, links[i].linerenderer_vfx_index);
                        break;
                    case give_back:
                        lines.destroy_line(entities[i].Index);
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Each carrier's two ends, written into its own line record; a line already drawn is moved to them here, and
    /// the carrier's own slot says whether its line still needs a renderer or has one to give back.
    /// </summary>
    private struct find_ends_job : IJobChunk
    {
        public NativeArray<byte> todo;
        public NativeArray<byte> chunk_todo;
        public line_renderer_mgr lines;
        public ComponentLookup<LocalToWorld> worlds;
        public ComponentLookup<skin_anchor_ltw> anchors;
        public BufferLookup<targets_component> targets;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var entities = chunk.GetEntities();
            var states = chunk.GetReadOnlySpan<common_state_component>();
            var links = chunk.GetSpan<line_component>();
            var first = chunk.FirstEntityIndexInQuery;
            // A carrier marked for removal loses its line this step, its ends taken as before.
            var marked = chunk.Has<destroy_component>();
            var any = false;
            for (var i = 0; i < entities.Length; i++)
            {
                ref var link = ref links[i];
                var end_a = end_entity(entities[i], states[i], link.ndoe_entity_type_a);
                var end_b = end_entity(entities[i], states[i], link.ndoe_entity_type_b);
                var ends = worlds.TryGetComponent(end_a, out var world_a) & worlds.TryGetComponent(end_b, out var world_b);
                if (ends)
                {
                    link.a = anchor_position(end_a, link.anchor_type_a, world_a.Value);
                    link.b = anchor_position(end_b, link.anchor_type_b, world_b.Value);
                }
                var id = entities[i].Index;
                var left = ends && !marked
                    ? lines.try_move_line(id, link.a, link.b) ? nothing : take_renderer
                    : lines.has_line(id) ? give_back : nothing;
                todo[first + i] = left;
                any |= left != nothing;
            }
            chunk_todo[chunk.ChunkIndexInQuery] = any ? (byte)1 : nothing;
        }

        /// <summary>The entity an end follows; the null entity for an empty target list or a role the line does not know.</summary>
        private readonly Entity end_entity(Entity carrier, in common_state_component state, line_node_entity_type type) => type switch
        {
            line_node_entity_type.source_creator => state.source_creator,
            line_node_entity_type.source => state.source,
            line_node_entity_type.this_entity => carrier,
            line_node_entity_type.target => targets.TryGetBuffer(carrier, out var list) && list.Length > 0 ? list[0].value : Entity.Null,
            _ => Entity.Null,
        };

        /// <summary>The place of an anchor of an entity's skin once the skin has copied its anchors; otherwise that of <paramref name="fallback"/>.</summary>
        private readonly float3 anchor_position(Entity entity, anchor_type anchor, in float4x4 fallback)
        {
            if (!anchors.HasComponent(entity)) return fallback.c3.xyz;
            ref readonly var skin = ref anchors.GetRefRO(entity).ValueRO;
            return skin.data_copied_from_animation ? skin.skin_anchor_ltw_data.get_anchor_ltw(anchor).c3.xyz : fallback.c3.xyz;
        }
    }
}
