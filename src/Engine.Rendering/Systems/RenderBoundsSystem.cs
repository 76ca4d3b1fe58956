using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;

namespace Engine.Rendering;

/// <summary>
/// Each frame, after the simulation has moved everything, puts every renderer's <see cref="RenderBounds"/> through
/// its world matrix into <see cref="WorldRenderBounds"/>. Parallel over chunks; disabled renderers are skipped
/// like everything else disabled (they are not drawn).
/// </summary>
[RequireMatchingQueriesForUpdate]
[UpdateInGroup(typeof(PresentationSystemGroup))]
public sealed class RenderBoundsSystem : SystemBase
{
    private EntityQuery _renderers = null!;

    protected override void OnCreate() =>
        _renderers = QueryBuilder().WithAll<RenderBounds, LocalToWorld>().WithAllRW<WorldRenderBounds>().Build(this);

    protected override void OnUpdate()
    {
        Dependency = new BoundsJob().ScheduleParallel(_renderers, Dependency);
        Dependency.Complete();
    }

    private struct BoundsJob : IJobChunk
    {
        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var local = chunk.GetReadOnlySpan<RenderBounds>();
            var matrices = chunk.GetReadOnlySpan<LocalToWorld>();
            var world = chunk.GetSpan<WorldRenderBounds>();
            for (var i = 0; i < world.Length; i++) world[i].Value = local[i].Value.Transform(matrices[i].Value);
        }
    }
}
