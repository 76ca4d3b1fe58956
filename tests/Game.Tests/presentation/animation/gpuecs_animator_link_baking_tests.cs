/*
 * Bakes a small unit with a linked skin as its child and checks which animation components the
 * skin gets and which content problem is reported. The unit comes from a JSON template filled in
 * per case, and the skin is then looked up by name. The content report is static, so each test
 * installs an empty one and restores the previous one in Dispose.
 */
using Engine.Rendering;
using Engine.Scenes.Content;
using Game.presentation;
using Game.Tests.core;
using Game.Tests.presentation.skins;

namespace Game.Tests.presentation.animation;

[Collection(GameFlowCollection.Name)]
public sealed class gpuecs_animator_link_baking_tests : IDisposable
{
    private readonly skins_world _w = new([]);
    private readonly ContentReport _saved = RenderAssets.Report;

    public gpuecs_animator_link_baking_tests() => RenderAssets.Report = new ContentReport(log: false);

    public void Dispose()
    {
        RenderAssets.Report = _saved;
        _w.Dispose();
    }

    /// <summary>
    /// The role "#" resolves to the unit's root entity. locomotion_param_2 is left out on purpose,
    /// so the baked link must show its default.
    /// </summary>
    private static string Unit(string model, string material, string role = "#") => $$"""
        { "name": "unit", "children": [ { "name": "skin", "components": [
            { "$type": "MeshRendererAuthoring", "model": "{{model}}", "material": "{{material}}" },
            { "$type": "gpuecs_animator_linkAuthoring", "role_entity": "{{role}}", "locomotion_param_1": 0.25 } ] } ],
          "components": [ { "$type": "team_infoAuthoring", "team_info": { "team_id": 1 } } ] }
        """;

    // The problem each content mistake is reported with; null for none. Only a model without clips stays unanimated.
    [Theory]
    [InlineData("Models/f1_melee_trooper", "animated_skin", "#", null)]
    [InlineData("Models/f1_melee_trooper", "skin", "#", "not \"animated_skin\"")]
    [InlineData("Models/f1_melee_trooper", "animated_skin", "", "names no role_entity")]
    [InlineData("Models/foot_plate", "animated_skin", "#", "no baked clips")]
    public void A_linked_skin_becomes_the_animator_of_its_models_baked_clips_driven_by_its_unit(string model, string material, string role, string? problem)
    {
        var unit = _w.Bake(Unit(model, material, role));
        var skin = _w.Named("skin");
        var em = _w.EM;
        // Exactly one problem is expected per mistake, so a second, follow-up report would fail
        // the test too.
        if (problem is null) Assert.Empty(RenderAssets.Report.Problems);
        else Assert.Contains(problem, Assert.Single(RenderAssets.Report.Problems).Message);

        var mesh = RenderAssets.LoadModel(model);
        if (BakedAnimations.ForMesh(mesh) is not { } set)
        {
            // Without clips the skin must get neither the control nor the link.
            Assert.False(em.HasComponent<AnimationControl>(skin) || em.HasComponent<gpuecs_animator_link_component>(skin));
            return;
        }
        Assert.Equal(set.Id, em.GetComponent<AnimatedMeshLink>(skin).Set);
        Assert.True(em.HasComponent<AnimationControl>(skin) && em.HasComponent<AnimationPlayback>(skin) && em.HasComponent<AnimationState>(skin));
        var link = em.GetComponent<gpuecs_animator_link_component>(skin);
        // A wrong material or an empty role is reported, yet the skin is still animated; with an
        // empty role the link just points at no entity.
        Assert.Equal(role.Length == 0 ? Engine.Entities.Entity.Null : unit, link.role_entity);
        Assert.Equal((0.25f, 0.1f), (link.locomotion_param_1, link.locomotion_param_2));
        // The animator sits on the skin, not on the unit that drives it.
        Assert.False(em.HasComponent<AnimationControl>(unit));
    }
}
