/*
 * Checks what a draw list holds for a small world: the floats of each instance record, which
 * renderers are left out, and how the rest are grouped into batches. Tests create entities through
 * RenderScene.Renderer, which sets world bounds directly, so Build can follow without running any
 * system. Only the last test moves an entity afterwards and must update the presentation group.
 * RenderScene.RecordAt finds a record by its world x, so renderers whose records are read stand at
 * different x.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;

namespace Engine.Rendering.Tests.Drawing;

public class DrawListTests
{
    /// <summary>
    /// Index in an instance record where the material properties start, right after the transform
    /// floats.
    /// </summary>
    private const int Props = ShaderProperties.TransformFloats;

    [Fact]
    public void Bound_components_fill_their_named_properties_and_the_rest_take_the_material_values()
    {
        using var scene = new RenderScene();
        // A material of its own lets the test change a default without touching the shared skin,
        // and pick out its batch by reference.
        var tinted = MaterialLibrary.Create("test skin with a green default", ShaderKind.Skin);
        tinted.SetColor("_team_color", new float4(0, 1, 0, 1));
        var painted = scene.Renderer(new float3(1, 0, 10), RenderScene.Box, tinted);
        scene.Manager.AddComponent(painted, new TestTeamColor { value = new float4(1, 0, 0, 1) });
        scene.Manager.AddComponent(painted, new TestFlash { value = 0.5f });
        scene.Renderer(new float3(2, 0, 10), RenderScene.Box, tinted);
        var bar = scene.Renderer(new float3(3, 0, 10), RenderScene.Box, MaterialLibrary.Find(MaterialLibrary.Bar)!);
        // The same component on a bar is not one of the bar's properties, so it changes nothing there.
        scene.Manager.AddComponent(bar, new TestFlash { value = 9f });
        scene.Manager.AddComponent(bar, new TestRatio { value = 1.25f });

        var list = scene.Build();
        var skin = Assert.Single(list.Batches.ToArray(), b => b.Material == tinted);
        var own = RenderScene.RecordAt(skin, 1f);
        Assert.Equal([1f, 0f, 0f, 1f], own[Props..(Props + 4)]);
        Assert.Equal(0.5f, own[Props + 12]); // "_buff_f_power" after three colours
        Assert.Equal([0f, 0f, 0f, 0f], own[(Props + 4)..(Props + 8)]); // "_buff_state_color": no component, no default tint
        var plain = RenderScene.RecordAt(skin, 2f);
        Assert.Equal([0f, 1f, 0f, 1f], plain[Props..(Props + 4)]);
        // Without the flash component the power falls back to the material's 0.
        Assert.Equal(0f, plain[Props + 12]);

        var bars = Assert.Single(list.Batches.ToArray(), b => b.Material.Kind == ShaderKind.Bar);
        var record = RenderScene.RecordAt(bars, 3f);
        Assert.Equal([1f, 1f, 1f, 1f], record[Props..(Props + 4)]); // "_state_color" default
        // The ratio follows the one colour, hence 4 floats in, and 1.25 shows that values above 1
        // are not clamped.
        Assert.Equal(1.25f, record[Props + 4]);
        Assert.Equal(1f, record[Props + 5]); // "_split" default
    }

    [Fact]
    public void Components_that_are_not_one_or_four_floats_are_refused()
    {
        // The sink must be attached before Register runs, or the error it logs would be missed.
        using var logs = MemoryLogSink.Attach();
        Assert.False(MaterialPropertyRegistry.Register(typeof(TestWholeNumber)));
        Assert.DoesNotContain(MaterialPropertyRegistry.BindingsOf("_dizzy_val"), b => b.Component == typeof(TestWholeNumber));
        Assert.True(logs.Contains(LogLevel.Error, nameof(TestWholeNumber)));
    }

    [Fact]
    public void Hidden_and_disabled_renderers_leave_the_list_and_come_back()
    {
        using var scene = new RenderScene();
        var hidden = scene.Renderer(new float3(1, 0, 10), RenderScene.Box, RenderScene.Skin);
        var disabled = scene.Renderer(new float3(2, 0, 10), RenderScene.Box, RenderScene.Skin);
        scene.Renderer(new float3(3, 0, 10), RenderScene.Box, RenderScene.Skin);
        // Two separate ways out of the list: a component that only stops drawing, and disabling
        // the entity as a whole.
        scene.Manager.AddComponent<DisableRendering>(hidden);
        scene.Manager.SetEnabled(disabled, false);

        var batch = Assert.Single(scene.Build().Batches.ToArray());
        Assert.Equal(1, batch.InstanceCount);
        // RecordAt throws if no instance has x = 3, so this proves that the one left is the third
        // renderer.
        Assert.Equal(3f, RenderScene.RecordAt(batch, 3f)[3]);

        scene.Manager.RemoveComponent<DisableRendering>(hidden);
        scene.Manager.SetEnabled(disabled, true);
        Assert.Equal(3, Assert.Single(scene.Build().Batches.ToArray()).InstanceCount);
    }

    /// <summary>
    /// At the right plane the box's innermost corner decides, with x − 0.5 against z + 0.5: 10.4
    /// gives 9.9 against 10.5 and is drawn, 11.2 gives 10.7 and is culled. Along z, 100.4 starts at
    /// 99.9, inside the far plane, and 101 starts at 100.5, beyond it.
    /// </summary>
    [Theory]
    // A unit box (half size 0.5) against the 90° view: the right plane is x = z, the far plane z = 100.
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0f, 0f, -10f, false)]   // behind
    [InlineData(10.4f, 0f, 10f, true)]  // centre outside, corner inside the right plane
    [InlineData(11.2f, 0f, 10f, false)] // wholly past the right plane
    [InlineData(0f, -11.2f, 10f, false)] // below the bottom plane
    [InlineData(0f, 0f, 100.4f, true)]   // straddling the far plane
    [InlineData(0f, 0f, 101f, false)]
    [InlineData(0f, 0f, -0.1f, false)]   // reaching only up to the near plane
    public void Renderers_outside_the_view_planes_are_culled(float x, float y, float z, bool drawn)
    {
        using var scene = new RenderScene();
        scene.Renderer(new float3(x, y, z), RenderScene.Box, RenderScene.Skin);
        var list = scene.Build();
        Assert.Equal(drawn ? 1 : 0, list.InstanceCount);
        Assert.Equal(drawn ? 0 : 1, list.CulledCount);
    }

    [Fact]
    public void One_batch_per_mesh_and_material_in_shader_order_and_a_steady_frame_allocates_nothing()
    {
        using var scene = new RenderScene();
        var bar = MaterialLibrary.Find(MaterialLibrary.Bar)!;
        for (var i = 0; i < 300; i++)
        {
            // Every third of the 300 skins uses OtherBox, giving 100 and 200, and the bars come at
            // i = 0, 50, ... 250, which is 6. The very first renderer uses OtherBox, yet Box is
            // expected first, so batches do not simply follow creation order.
            scene.Renderer(new float3(i % 10, i / 10 % 10, 20), i % 3 == 0 ? RenderScene.OtherBox : RenderScene.Box, RenderScene.Skin);
            if (i % 50 == 0) scene.Renderer(new float3(i % 10, 0, 30), RenderScene.Box, bar);
        }
        var bad = scene.Renderer(new float3(0, 0, 20), mesh: RenderScene.Box, RenderScene.Skin);
        // No material has this id, so the renderer is counted as invalid and joins neither a batch
        // nor the 306 instances.
        scene.Manager.SetComponent(bad, new MaterialMeshInfo(RenderScene.Box, material: 100_000));

        var batches = scene.Build().Batches.ToArray();
        Assert.Equal([(RenderScene.Box, 200), (RenderScene.OtherBox, 100), (RenderScene.Box, 6)],
            batches.Select(b => (b.Mesh.Id, b.InstanceCount)).ToArray());
        Assert.Equal([ShaderKind.Skin, ShaderKind.Skin, ShaderKind.Bar], batches.Select(b => b.Material.Kind).ToArray());
        Assert.Equal(1, scene.List.InvalidCount);

        // The first build has already grown the list and builder that the second one reuses. Its
        // batches were copied out before this reading, so that copy is not measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        scene.Build();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(306, scene.List.InstanceCount);
    }

    [Fact]
    public void World_bounds_follow_the_world_matrix_each_frame()
    {
        using var scene = new RenderScene();
        var e = scene.Renderer(float3.zero, RenderScene.Box, RenderScene.Skin);
        // Turned 45° about y and doubled: the unit box's corners reach √2 out along x and z, 1 up and down.
        scene.Manager.SetComponent(e, new LocalToWorld { Value = float4x4.TRS(new float3(5, 1, 0), quaternion.RotateY(MathF.PI / 4), 2f) });
        // Setting the matrix alone leaves the bounds that Renderer stored for the old one; they
        // are worked out again when this group updates.
        scene.World.PresentationGroup!.Update();

        var bounds = scene.Manager.GetComponent<WorldRenderBounds>(e);
        Cameras.CameraTests.AssertClose(new float3(5, 1, 0), bounds.Center);
        Cameras.CameraTests.AssertClose(new float3(MathF.Sqrt(2), 1, MathF.Sqrt(2)), bounds.Extents);
    }
}
