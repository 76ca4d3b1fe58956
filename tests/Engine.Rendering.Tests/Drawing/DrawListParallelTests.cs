/*
 * Builds the draw list of one large scene twice, first with one worker and then spread over four,
 * and requires both lists to match in culled count, batch order and every float of instance data.
 * The job options apply only inside their using statements, so each build runs under its own
 * setting.
 */
using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;

namespace Engine.Rendering.Tests.Drawing;

[Collection(RenderStatics.Name)]
public sealed class DrawListParallelTests
{
    /// <summary>Makes each renderer about 4 KB, so a few thousand fill enough chunks for the build to split.</summary>
    private struct Bulk : IComponentData
    {
#pragma warning disable CS0649 // only its size matters
        public Filler Data;
#pragma warning restore CS0649
    }

    /// <summary>
    /// The runtime repeats the single field 1000 times, giving 4000 bytes.
    /// </summary>
    [InlineArray(1000)]
    private struct Filler
    {
        private float _element;
    }

    [Fact]
    public void A_list_built_on_every_worker_is_the_list_one_thread_builds()
    {
        using var scene = new RenderScene();
        var other = MaterialLibrary.Create("parallel test skin", ShaderKind.Skin);
        for (var i = 0; i < 3000; i++)
        {
            // Rows run from z = 5 to 54 against a far plane of 40, so part of the scene is culled.
            // The two meshes and two materials alternate on different steps, which mixes their
            // batches throughout the entities.
            var e = scene.Renderer(new float3(i % 60 - 30, 0, 5 + i / 60), i % 3 == 0 ? RenderScene.OtherBox : RenderScene.Box, i % 5 == 0 ? other : RenderScene.Skin);
            scene.Manager.AddComponent<Bulk>(e);
            // The index as a colour makes each record distinct, so parts joined in another order
            // would show.
            scene.Manager.AddComponent(e, new TestTeamColor { value = new float4(i, 0, 0, 1) });
        }
        var view = new Camera { PixelWidth = 100, PixelHeight = 100, Lens = new Lens { FieldOfView = 60f, NearClipPlane = 0.5f, FarClipPlane = 40f } };

        var single = new DrawList();
        using (JobsUtility.Use(new JobOptions { WorkerCount = 1 })) new DrawListBuilder().Build(scene.Manager, view, single);
        var parallel = new DrawList();
        // Spread over four workers whatever the machine, so the parts really are built apart and joined.
        using (JobsUtility.Use(JobOptions.Spread(4))) new DrawListBuilder().Build(scene.Manager, view, parallel);

        // Guards against two empty lists passing as equal.
        Assert.True(single.CulledCount > 0 && single.InstanceCount > 0);
        Assert.Equal(single.CulledCount, parallel.CulledCount);
        Assert.Equal(single.Batches.Length, parallel.Batches.Length);
        for (var b = 0; b < single.Batches.Length; b++)
        {
            Assert.Equal(single.Batches[b].Material, parallel.Batches[b].Material);
            Assert.Equal(single.Batches[b].Mesh, parallel.Batches[b].Mesh);
            Assert.Equal(single.Batches[b].Instances.ToArray(), parallel.Batches[b].Instances.ToArray());
        }
    }
}
