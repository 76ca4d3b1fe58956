/*
 * Checks how baking turns a unit into something the renderer can draw: the model looked up by the
 * unit's name, the material that goes with it, the bounds and the team colour. Each test builds
 * unit JSON with Unit, bakes it and reads the components back from the bake's entity manager.
 * RenderAssets.Report is static, so the constructor swaps in an empty report and Dispose puts the
 * earlier one back. xUnit does both around each test case, so a test sees only the problems of its
 * own bake.
 */
using Engine.Core.Mathematics;
using Engine.Entities.Transforms;
using Engine.Rendering;
using Engine.Scenes.Content;
using Game.battle.lifecycle;
using Game.core;
using Game.presentation;
using Game.Tests.core;
using Game.Tests.core.units;

namespace Game.Tests.presentation;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because the swapped
/// report is shared by the whole process.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class role_skin_bridge_tests : IDisposable
{
    private readonly unit_baking _bake = new();
    private readonly ContentReport _report = RenderAssets.Report;

    public role_skin_bridge_tests() => RenderAssets.Report = new ContentReport();

    public void Dispose()
    {
        RenderAssets.Report = _report;
        _bake.Dispose();
    }

    /// <summary>
    /// The doubled dollar sign leaves single braces as plain JSON and fills in only double ones.
    /// The extra text lands right after the last component, so it has to bring its own leading
    /// comma.
    /// </summary>
    private static string Unit(string name, string extra = "") => $$"""
        { "name": "{{name}}", "components": [
          { "$type": "role_state_componentAuthoring", "shape": 0.4, "role_state": { "role_id": 1001, "max_hp": 300, "hp": 300 } },
          { "$type": "team_colorAuthoring" } {{extra}} ] }
        """;

    [Fact]
    public void A_unit_is_drawn_with_the_model_of_its_kind_in_its_team_colour()
    {
        var unit = _bake.Bake(Unit("f1_melee_trooper"));
        var em = _bake.EM;
        var model = RenderAssets.LoadModel("Models/f1_melee_trooper");
        // The trooper's model has a baked animation set, so the unit is its own animator, linked to itself.
        Assert.Equal(new MaterialMeshInfo(model, MaterialLibrary.Find(MaterialLibrary.AnimatedSkin)!.Id), em.GetComponent<MaterialMeshInfo>(unit));
        Assert.Equal(BakedAnimations.ForMesh(model)!.Id, em.GetComponent<AnimatedMeshLink>(unit).Set);
        Assert.Equal(unit, em.GetComponent<gpuecs_animator_link_component>(unit).role_entity);
        Assert.True(em.HasComponent<AnimationControl>(unit));
        Assert.Equal(RenderAssets.GetMesh(model)!.Bounds, em.GetComponent<RenderBounds>(unit).Value);
        Assert.Empty(RenderAssets.Report.Problems);

        // The team colour the palette paints reaches the renderer's "_team_color" without any copying.
        em.SetComponent(unit, new team_color { value = new float4(0.2f, 0.55f, 1f, 1f) });
        // The test steps no system between the bake and the draw list, so transform and world
        // bounds are set by hand, with the same translation so that they agree.
        em.SetComponent(unit, new LocalToWorld { Value = float4x4.Translate(new float3(0, 0, 10)) });
        em.SetComponent(unit, new WorldRenderBounds { Value = RenderAssets.GetMesh(model)!.Bounds.Transform(float4x4.Translate(new float3(0, 0, 10))) });
        em.RemoveComponent<Engine.Entities.Prefab>(unit);
        var list = new DrawList();
        new DrawListBuilder().Build(em, new Camera(), list);
        var record = Assert.Single(list.Batches.ToArray()).Instances.ToArray();
        // The colour is read from the four floats that directly follow the transform in the
        // instance's record.
        Assert.Equal([0.2f, 0.55f, 1f, 1f], record[ShaderProperties.TransformFloats..(ShaderProperties.TransformFloats + 4)]);
    }

    [Fact]
    public void A_kind_without_a_model_is_reported_by_name_and_drawn_as_the_placeholder()
    {
        var unit = _bake.Bake(Unit("archer"));
        Assert.Equal(RenderAssets.Placeholder.Id, _bake.EM.GetComponent<MaterialMeshInfo>(unit).Mesh);
        var problem = Assert.Single(RenderAssets.Report.Problems);
        Assert.Contains("'archer'", problem.Message);
        Assert.Contains("Models/archer", problem.Message);
    }

    [Fact]
    public void A_model_without_a_baked_set_is_drawn_in_the_plain_skin()
    {
        var unit = _bake.Bake(Unit("rock"));
        Assert.Equal(MaterialLibrary.Find(MaterialLibrary.Skin)!.Id, _bake.EM.GetComponent<MaterialMeshInfo>(unit).Material);
        Assert.False(_bake.EM.HasComponent<AnimationControl>(unit));
    }

    [Fact]
    public void A_unit_that_names_its_own_renderer_keeps_it()
    {
        var unit = _bake.Bake(Unit("f1_melee_trooper", """, { "$type": "MeshRendererAuthoring", "model": "Models/rock" }"""));
        Assert.Equal(RenderAssets.LoadModel("Models/rock"), _bake.EM.GetComponent<MaterialMeshInfo>(unit).Mesh);
    }
}
