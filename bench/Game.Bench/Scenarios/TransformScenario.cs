/*
 * Measures how long the transform group takes to update unit hierarchies, with the chosen worker
 * count and, outside quick runs, again with one worker. For each count Measure creates a new
 * world, has Build fill it, then on every frame calls Move and times the group followed by a
 * separate update of ParentSystem. Build returns the foot plates because Move turns them one by
 * one, while it finds the roots through their tag.
 */
using System.Diagnostics;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;

namespace Game.Bench.Scenarios;

/// <summary>A tag on the bench's unit roots, so they are found and moved apart from their children.</summary>
internal struct TransformBenchUnit : IComponentData;

/// <summary>
/// The transform update of a battle's units: 20,000 roots (--units N), each with the children a unit carries (a
/// skin, a foot plate with two scaled bars under it, three anchors), every root moved and every foot plate turned
/// each frame, untimed. Reports the median time of the transform group's update, and of its parent bookkeeping
/// alone, with all workers (--workers N) and with one.
/// </summary>
public sealed class TransformScenario : IScenario
{
    public string Name => "transforms";

    public void Run(BenchContext context)
    {
        var units = context.Option("units") ?? 20_000;
        var frames = context.Quick ? 30 : 200;
        var all = context.Option("workers") ?? JobsUtility.ProcessorWorkerCount;
        var (parallel, parallel_parents) = Measure(units, all, frames);
        // A quick run skips the second measurement and only copies the first to fill the
        // variables; the early return below keeps the copies out of the report.
        var (single, single_parents) = context.Quick ? (parallel, parallel_parents) : Measure(units, 1, frames);
        context.Report($"transform_ms_{units}", parallel * 1e3, "ms");
        context.Report($"transform_parents_ms_{units}", parallel_parents * 1e3, "ms");
        if (context.Quick) return;
        context.Report($"transform_one_worker_ms_{units}", single * 1e3, "ms");
        context.Report($"transform_parents_one_worker_ms_{units}", single_parents * 1e3, "ms");
    }

    /// <summary>Medians of the whole group's update and of its parent bookkeeping alone, in seconds.</summary>
    private static (double group, double parents) Measure(int units, int workers, int frames)
    {
        using var world = DefaultWorldInitialization.CreateWorld("bench transforms", [], new WorldSettings { Jobs = new JobOptions { WorkerCount = workers } });
        var em = world.EntityManager;
        var plates = Build(em, units);
        var group = world.GetExistingSystem<TransformSystemGroup>()!;
        var roots = em.CreateEntityQuery(ComponentType.ReadWrite<LocalTransform>(), ComponentType.ReadOnly<TransformBenchUnit>());
        var parents = world.GetExistingSystem<ParentSystem>()!;
        var samples = new double[frames];
        var parent_samples = new double[frames];
        // Frames -20 to -1 are a warm-up: they do the full work, including the first pass over the
        // new hierarchies, but store no sample.
        for (var frame = -20; frame < frames; frame++)
        {
            Move(roots, plates, em, frame);
            var start = Stopwatch.GetTimestamp();
            group.Update();
            if (frame >= 0) samples[frame] = Stopwatch.GetElapsedTime(start).TotalSeconds;
            // The clock restarts for a second, separate update. Move never changes a Parent, so
            // this is the cost of the bookkeeping when no link has changed.
            start = Stopwatch.GetTimestamp();
            parents.Update();
            if (frame >= 0) parent_samples[frame] = Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        Array.Sort(samples);
        Array.Sort(parent_samples);
        // The arrays were sorted independently, so the two medians may come from different frames.
        return (samples[frames / 2], parent_samples[frames / 2]);
    }

    private static void Move(EntityQuery roots, Entity[] plates, EntityManager em, int frame)
    {
        foreach (var chunk in roots.Chunks)
        {
            var locals = chunk.GetSpan<LocalTransform>();
            for (var i = 0; i < locals.Length; i++)
            {
                // The span is the chunk's own storage, so this moves the roots in place, without a
                // SetComponent call for each.
                locals[i].Position.x += 0.01f;
                // i restarts in every chunk; it only gives neighbouring units different angles.
                locals[i].Rotation = quaternion.RotateY(frame * 0.01f + i);
            }
        }
        var facing = quaternion.RotateY(-frame * 0.01f);
        // Replaces the whole transform, so the position has to repeat the one Build gave the
        // plate. The scale of 1.3 first applies here, and the bars below inherit it.
        foreach (var plate in plates) em.SetComponent(plate, LocalTransform.FromPositionRotationScale(new float3(0, 0.03f, 0), facing, 1.3f));
    }

    private static Entity[] Build(EntityManager em, int units)
    {
        var root = em.CreateArchetype(ComponentType.ReadWrite<LocalTransform>(), ComponentType.ReadWrite<LocalToWorld>(), ComponentType.ReadWrite<TransformBenchUnit>());
        var part = em.CreateArchetype(ComponentType.ReadWrite<LocalTransform>(), ComponentType.ReadWrite<LocalToWorld>(), ComponentType.ReadWrite<Parent>());
        var bar = em.CreateArchetype(ComponentType.ReadWrite<LocalTransform>(), ComponentType.ReadWrite<LocalToWorld>(), ComponentType.ReadWrite<Parent>(),
            ComponentType.ReadWrite<PostTransformMatrix>());
        var plates = new Entity[units];
        for (var u = 0; u < units; u++)
        {
            var unit = em.CreateEntity(root);
            // Rows of 200 units, 1 m apart: unit 450 stands at x = 50, z = 2.
            em.SetComponent(unit, LocalTransform.FromPosition(new float3(u % 200, 0, u / 200)));
            // Each unit comes to 8 entities in three levels: the root, five direct children and
            // two bars under the plate. 20,000 units make 160,000 entities.
            Child(em, part, unit, float3.zero);
            var plate = plates[u] = Child(em, part, unit, new float3(0, 0.03f, 0));
            // LocalTransform is given one uniform scale, so the bar's unequal x and z scale goes
            // into a PostTransformMatrix, which only the bar archetype has.
            em.SetComponent(Child(em, bar, plate, new float3(0, 0.008f, 0.577f)), new PostTransformMatrix { Value = float4x4.Scale(0.846f, 1, 0.1f) });
            em.SetComponent(Child(em, bar, plate, new float3(0, 0.008f, 0.715f)), new PostTransformMatrix { Value = float4x4.Scale(0.846f, 1, 0.069f) });
            Child(em, part, unit, new float3(0.38f, 1.05f, 0.5f));
            Child(em, part, unit, new float3(0, 1.1f, 0));
            Child(em, part, unit, new float3(0, 1.56f, 0));
        }
        return plates;
    }

    /// <summary>
    /// Writes the link on the child's side only, and the position is relative to the parent. The
    /// archetype must include Parent and LocalTransform, as both are set here.
    /// </summary>
    private static Entity Child(EntityManager em, EntityArchetype archetype, Entity parent, float3 position)
    {
        var child = em.CreateEntity(archetype);
        em.SetComponent(child, LocalTransform.FromPosition(position));
        em.SetComponent(child, new Parent { Value = parent });
        return child;
    }
}
