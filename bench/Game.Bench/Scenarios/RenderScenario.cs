using System.Diagnostics;
using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Rendering;
using Game.battle.lifecycle;

namespace Game.Bench.Scenarios;

/// <summary>
/// The draw lists of a battle view without a GPU: 20,000 units of the four unit models on a 200 m square, seen
/// from the battle camera (a share falls outside its view), each with its team colour bound by name. Reports the
/// median time of one build (culling, batching and filling the instance records, one thread) and the managed
/// bytes a steady frame allocates. Then the same units animated (each playing its baked set: locomotion blends,
/// attacks, cross-fades) with 200 particle systems of about 100 particles each: the CPU time of a frame's
/// animation, particle simulation and draw lists (units and effects) on every core, and its allocation.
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

        // One thread, as the figure has always been measured: the build alone, without the workers' help.
        var single = JobsUtility.Use(new JobOptions { WorkerCount = 1 });
        // Half a second of building first, so the measured code is the fully optimised tier (as a long game is).
        var warm = Stopwatch.StartNew();
        for (var i = 0; i < 30 || warm.Elapsed.TotalSeconds < 0.5; i++) builder.Build(em, camera, list);
        var median = BenchContext.MedianSeconds(frames, () => builder.Build(em, camera, list));
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) builder.Build(em, camera, list);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        single.Dispose();

        context.Report($"render_build_us_{Units}", median * 1e6, "us");
        context.Report("render_alloc_bytes_per_frame", perFrame, "B");
        context.Report($"render_drawn_{Units}", list.InstanceCount, "instances");
        context.Report($"render_draw_calls_{Units}", list.Batches.Length, "draws");
        long triangles = 0;
        foreach (var batch in list.Batches) triangles += (long)batch.InstanceCount * batch.Mesh.TriangleCount;
        context.Report($"render_triangles_{Units}", triangles, "triangles");
        Console.Error.WriteLine($"render: {list.InstanceCount} drawn, {list.CulledCount} culled, {list.Batches.Length} batches, {frames} frames");
        RunAnimated(context, camera, frames);
    }

    private const int ParticleSystems = 200;

    private const string BenchFlames = """
        { "systems": [ { "loop": true, "rate": 100, "lifetime": [0.8, 1.2], "speed": [1, 3], "size": [0.1, 0.3], "gravity": 0.3,
          "color_over_life": [[0, 1, 1, 1, 0], [0.3, 1, 1, 1, 1], [1, 1, 0.5, 0.2, 0]], "size_over_life": [[0, 1], [1, 0.3]],
          "shape": { "type": "cone", "angle": 25, "radius": 0.3 }, "max_particles": 160 } ] }
        """;

    private static void RunAnimated(BenchContext context, Camera camera, int frames)
    {
        using var world = DefaultWorldInitialization.CreateWorld("animated render bench", [typeof(AnimationPlayerSystem)]);
        var em = world.EntityManager;
        Spawn(em, animated: true);
        var effects = new EffectWorld();
        var template = EffectLoader.Parse(BenchFlames, "bench flames", "bench", new Engine.Scenes.Content.ContentReport())!;
        var random = new Random(11);
        for (var i = 0; i < ParticleSystems; i++)
        {
            var effect = new Effect(template, effects, (uint)i + 1);
            effect.SetPose(new float3(random.NextSingle() * 120f - 60f, 0f, random.NextSingle() * 120f - 60f), quaternion.identity, new float3(1f));
            effect.Play();
        }
        var builder = new DrawListBuilder();
        var list = new DrawList();
        var effectBuilder = new EffectDrawListBuilder();
        var effectList = new EffectDrawList();
        var controls = em.CreateEntityQuery(ComponentType.ReadWrite<AnimationControl>());
        const float dt = 1f / 60f;
        var step = 0;
        void Frame()
        {
            // Every tenth frame a tenth of the units change what they play, so cross-fades keep running.
            if (step++ % 10 == 0) Requests(controls, step);
            world.AdvanceTime(dt);
            world.PresentationGroup!.Update();
            effects.Update(dt);
            builder.Build(em, camera, list);
            effectBuilder.Build(effects, camera, effectList);
        }

        var warm = Stopwatch.StartNew();
        for (var i = 0; i < 60 || warm.Elapsed.TotalSeconds < 0.5; i++) Frame();
        var median = BenchContext.MedianSeconds(frames, Frame);
        var before = GC.GetTotalAllocatedBytes(precise: true);
        for (var i = 0; i < frames; i++) Frame();
        var perFrame = (GC.GetTotalAllocatedBytes(precise: true) - before) / (double)frames;

        context.Report($"render_animated_us_{Units}", median * 1e6, "us");
        context.Report("render_animated_alloc_bytes_per_frame", perFrame, "B");
        context.Report("render_animated_particles", effects.ParticleCount, "particles");
        Console.Error.WriteLine($"render animated: {list.InstanceCount} drawn, {effects.ParticleCount} particles in {ParticleSystems} systems, {frames} frames");
    }

    /// <summary>A tenth of the units change what they play: an attack clip, or the locomotion at another pace.</summary>
    private static void Requests(EntityQuery controls, int step)
    {
        var start = step % 10;
        var index = 0;
        foreach (var chunk in controls.Chunks)
        {
            var records = chunk.GetSpan<AnimationControl>();
            for (var i = 0; i < records.Length; i++, index++)
            {
                if (index % 10 != start) continue;
                var attack = (index / 10 + step) % 3 == 0;
                records[i] = new AnimationControl
                {
                    ClipIndex = attack ? (index % 2 == 0 ? 1 : 3) : 0,
                    BlendFactor = index % 7 / 6f,
                    SpeedFactor = attack ? 1f : 0.2f + index % 5 * 0.1f,
                    TransitionSpeed = 0.2f,
                };
            }
        }
    }

    private static void Spawn(EntityManager em, bool animated = false)
    {
        string[] kinds = ["f1_melee_trooper", "f1_ranged_gunner", "f2_melee_ravager", "f2_ranged_wasp"];
        var meshes = new int[kinds.Length];
        for (var k = 0; k < kinds.Length; k++) meshes[k] = RenderAssets.LoadModel("Models/" + kinds[k]);
        var skin = MaterialLibrary.Find(animated ? MaterialLibrary.AnimatedSkin : MaterialLibrary.Skin)!;
        var sets = new int[kinds.Length];
        for (var k = 0; k < kinds.Length; k++) sets[k] = animated ? BakedAnimations.LoadFor("Models/" + kinds[k], meshes[k]) : -1;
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
            if (sets[kind] >= 0) AnimatedRenderers.Add(em, e, sets[kind]);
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
