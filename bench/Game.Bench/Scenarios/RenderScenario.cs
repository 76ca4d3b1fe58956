using System.Diagnostics;
using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Rendering;
using Game.battle.lifecycle;

namespace Game.Bench.Scenarios;

/// <summary>
/// The draw lists of a battle view without a GPU: 20,000 units of the four unit models on a 200 m square, seen
/// from the battle camera (a share falls outside its view), each with its team colour bound by name. Reports the
/// median time of one build (culling, batching and filling the instance records, one thread) and the managed
/// bytes a steady frame allocates.
/// </summary>
public sealed class RenderScenario : IScenario
{
    private const int Units = 20_000;

    public string Name => "render";

    public void Run(BenchContext context)
    {
        MaterialPropertyRegistry.Register(typeof(team_color));
        using var world = new World("render bench");
        var em = world.EntityManager;
        Spawn(em);
        var camera = new Camera
        {
            Position = new float3(0f, 45f, -130f),
            Rotation = quaternion.LookRotation(new float3(0f, -45f, 110f), math.up()),
            PixelWidth = 1280,
            PixelHeight = 720,
            FieldOfView = 50f,
        };
        var builder = new DrawListBuilder();
        var list = new DrawList();
        var frames = context.Quick ? 50 : 400;

        // Half a second of building first, so the measured code is the fully optimised tier (as a long game is).
        var warm = Stopwatch.StartNew();
        for (var i = 0; i < 30 || warm.Elapsed.TotalSeconds < 0.5; i++) builder.Build(em, camera, list);
        var median = BenchContext.MedianSeconds(frames, () => builder.Build(em, camera, list));
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) builder.Build(em, camera, list);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;

        context.Report($"render_build_us_{Units}", median * 1e6, "us");
        context.Report("render_alloc_bytes_per_frame", perFrame, "B");
        context.Report($"render_drawn_{Units}", list.InstanceCount, "instances");
        context.Report($"render_draw_calls_{Units}", list.Batches.Length, "draws");
        long triangles = 0;
        foreach (var batch in list.Batches) triangles += (long)batch.InstanceCount * batch.Mesh.TriangleCount;
        context.Report($"render_triangles_{Units}", triangles, "triangles");
        Console.Error.WriteLine($"render: {list.InstanceCount} drawn, {list.CulledCount} culled, {list.Batches.Length} batches, {frames} frames");
    }

    private static void Spawn(EntityManager em)
    {
        string[] kinds = ["f1_melee_trooper", "f1_ranged_gunner", "f2_melee_ravager", "f2_ranged_wasp"];
        var meshes = new int[kinds.Length];
        for (var k = 0; k < kinds.Length; k++) meshes[k] = RenderAssets.LoadModel("Models/" + kinds[k]);
        var skin = MaterialLibrary.Find(MaterialLibrary.Skin)!;
        var archetype = em.CreateArchetype(
            ComponentType.ReadWrite<LocalToWorld>(), ComponentType.ReadWrite<MaterialMeshInfo>(), ComponentType.ReadWrite<RenderBounds>(),
            ComponentType.ReadWrite<WorldRenderBounds>(), ComponentType.ReadWrite<team_color>(), ComponentType.ReadWrite<UnitBody>());
        var random = new Random(7);
        var side = (int)Math.Ceiling(Math.Sqrt(Units));
        for (var i = 0; i < Units; i++)
        {
            var team = i % side < side / 2 ? 0 : 1;
            var kind = team * 2 + (i / side % 3 == 0 ? 0 : 1);
            var position = new float3((i % side - side * 0.5f) * 1.4f, 0f, (i / side - side * 0.5f) * 1.4f);
            var matrix = float4x4.TRS(position, quaternion.RotateY((float)random.NextDouble() * 6.283f), 1f);
            var bounds = RenderAssets.GetMesh(meshes[kind])!.Bounds;
            var e = em.CreateEntity(archetype);
            em.SetComponent(e, new LocalToWorld { Value = matrix });
            em.SetComponent(e, new MaterialMeshInfo(meshes[kind], skin.Id));
            em.SetComponent(e, new RenderBounds { Value = bounds });
            em.SetComponent(e, new WorldRenderBounds { Value = bounds.Transform(matrix) });
            em.SetComponent(e, new team_color { value = team == 0 ? new float4(0.2f, 0.55f, 1f, 1f) : new float4(0.41f, 0.19f, 0.36f, 1f) });
        }
        Debug.Assert(em.CreateEntityQuery(ComponentType.ReadOnly<MaterialMeshInfo>()).CalculateEntityCount() == Units);
    }

    /// <summary>Stands in for the rest of a battle unit's data (about 2 KB), so chunks hold as few units as in a battle.</summary>
    private struct UnitBody : IComponentData
    {
#pragma warning disable CS0649 // only its size matters
        public UnitData Data;
#pragma warning restore CS0649
    }

    [InlineArray(512)]
    private struct UnitData
    {
        private float _element;
    }
}
