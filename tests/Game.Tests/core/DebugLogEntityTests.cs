/*
 * Runs the debug-log system in a world holding one marked and one unmarked entity, then compares
 * the captured log entries and the shared debug line count with what two frames should produce.
 */
using Engine.Core.Diagnostics;
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.core;

namespace Game.Tests.core;

[Collection(GameFlowCollection.Name)]
public sealed class DebugLogEntityTests
{
    [Fact]
    public void Marked_entities_log_their_index_and_position_every_frame_and_get_a_line_above_them()
    {
        using var log = MemoryLogSink.Attach();
        using var world = DefaultWorldInitialization.CreateWorld("debug log test", [typeof(debug_log_entity_system)]);
        var em = world.EntityManager;
        var marked = em.CreateEntity();
        em.AddComponent(marked, new LocalToWorld { Value = float4x4.Translate(new float3(1, 2, 3)) });
        em.AddComponent<debug_log_entity_component>(marked);
        // This entity has a transform but no marker, so a system that ignored the marker would add
        // extra lines and fail the count below.
        em.AddComponent(em.CreateEntity(), new LocalToWorld { Value = float4x4.identity });
        // DebugLines is static and may already hold lines, so only the difference counts.
        var before = DebugLines.Count;

        world.Update(1 / 60f);
        world.Update(1 / 60f);

        var expected = $"e:{marked.Index} p:{new float3(1, 2, 3)}";
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == expected));
        Assert.Equal(before + 2, DebugLines.Count);
    }
}
