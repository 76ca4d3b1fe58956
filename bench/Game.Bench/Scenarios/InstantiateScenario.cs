using System.Diagnostics;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Transforms;

namespace Game.Bench.Scenarios;

/// <summary>A template component naming a member of its own group, so every copy pays for the remap.</summary>
internal struct InstantiateSquad : IComponentData
{
    public Entity Leader;
    public int Strength;
}

/// <summary>
/// Spawning through a command buffer: a template of 4 linked entities (a root and three parented parts, as a
/// baked unit looks) instantiated 10,000 times, recording and playback timed together. Reports the cost per
/// entity made (40,000 per run). Each run starts from the same pooled chunk memory: the copies are destroyed,
/// untimed, through their roots.
/// </summary>
public sealed class InstantiateScenario : IScenario
{
    private const int Instances = 10_000;
    private const int GroupSize = 4;

    public string Name => "instantiate";

    public void Run(BenchContext context)
    {
        int runs = context.Quick ? 3 : 15;
        using var world = new World("bench instantiate");
        var em = world.EntityManager;
        var template = CreateTemplate(em);
        var roots = em.CreateEntityQuery(ComponentType.ReadOnly<InstantiateSquad>());

        var samples = new double[runs];
        var warm = Stopwatch.StartNew();
        int warmRuns = context.Quick ? 3 : 30;
        for (int run = -warmRuns; run < runs; run++)
        {
            if (run == -1 && !context.Quick && warm.Elapsed.TotalSeconds < 0.5) run = -2; // let tiered compilation settle
            var start = Stopwatch.GetTimestamp();
            var buffer = new EntityCommandBuffer(Allocator.TempJob);
            for (int i = 0; i < Instances; i++) buffer.Instantiate(template);
            buffer.Playback(em);
            buffer.Dispose();
            if (run >= 0) samples[run] = Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (roots.CalculateEntityCount() != Instances) throw new InvalidOperationException("instantiate made the wrong number of roots");
            em.DestroyEntity(roots);
        }
        Array.Sort(samples);
        double median = samples[runs / 2];
        context.Report("ns_per_entity", median * 1e9 / (Instances * GroupSize), "ns");
        context.Report("ns_per_instance", median * 1e9 / Instances, "ns");
        Console.Error.WriteLine($"instantiate: {Instances} copies of a {GroupSize}-entity group per run, {runs} runs, median reported; fastest {samples[0] * 1e3:0.00} ms, slowest {samples[^1] * 1e3:0.00} ms");
    }

    private static Entity CreateTemplate(EntityManager em)
    {
        var root = em.CreateEntity(
            ComponentType.ReadWrite<Prefab>(), ComponentType.ReadWrite<LocalTransform>(), ComponentType.ReadWrite<LocalToWorld>(),
            ComponentType.ReadWrite<InstantiateSquad>());
        em.SetComponent(root, LocalTransform.FromPosition(new float3(0, 0, 5)));
        em.SetComponent(root, new LocalToWorld { Value = float4x4.Translate(new float3(0, 0, 5)) });
        var partArchetype = em.CreateArchetype(
            ComponentType.ReadWrite<Prefab>(), ComponentType.ReadWrite<LocalTransform>(), ComponentType.ReadWrite<LocalToWorld>(),
            ComponentType.ReadWrite<Parent>(), ComponentType.ReadWrite<PreviousParent>());
        Span<Entity> parts = stackalloc Entity[GroupSize - 1];
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i] = em.CreateEntity(partArchetype);
            em.SetComponent(parts[i], LocalTransform.FromPosition(new float3(i, 1, 0)));
            em.SetComponent(parts[i], new Parent { Value = root });
            em.SetComponent(parts[i], new PreviousParent { Value = root });
        }
        em.SetComponent(root, new InstantiateSquad { Leader = parts[0], Strength = 10 });
        var children = em.AddBuffer<Child>(root);
        foreach (var part in parts) children.Add(new Child { Value = part });
        var group = em.AddBuffer<LinkedEntityGroup>(root);
        group.Add(root);
        foreach (var part in parts) group.Add(part);
        return root;
    }
}
