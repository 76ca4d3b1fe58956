using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Rendering;
using Engine.Scenes;
using Game.battle.lifecycle;
using Game.core;
using Game.presentation;
using Game.Tests.core;

namespace Game.Tests.presentation.effects;

/// <summary>Alert-area decals on pooled effects: shown for enemies only, tinted, one shared and animated material per entity.</summary>
[Collection(GameFlowCollection.Name)]
public sealed class alert_area_tests : IDisposable
{
    private readonly pool_rig _rig = new(("alert",
        """{ "$type": "particle_controller" }, { "$type": "alert_area_vfx_controller", "duration": 3, "projector_size": [6, 2, 6] }, { "$type": "EffectPlayer", "effect": "test_decal" }"""));
    private readonly Tarnwell _pool;

    public alert_area_tests()
    {
        _pool = _rig.Pool(1, new TarnwellItem { prefabTransform = "alert", instancesToPreload = 3 });
        battle_config.color_config.set_color(1, new LinearColor(0.9f, 0.1f, 0.1f, 1f));
        alert_area_vfx_controller.materials_map.Clear();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>A copy spawned and bound to <paramref name="entity"/> of a team of <paramref name="alliance"/>, as the effect system binds it.</summary>
    private (SceneObject copy, alert_area_vfx_controller alert, DecalProjector decal) Alert(Entity entity, int alliance)
    {
        var copy = _pool.SpawnInPool("alert", float3.zero, quaternion.identity)!;
        copy.GetComponent<particle_controller>()!.set_data(new team_info { team_id = 2, alliance_id = alliance }, entity, default);
        return (copy, copy.GetComponent<alert_area_vfx_controller>()!, EffectParts.FirstDecal(copy)!);
    }

    [Fact]
    public void The_local_alliances_effect_shows_no_decal_and_an_enemys_shows_it_in_its_teams_colour()
    {
        var (_, _, own) = Alert(new Entity(1, 1), alliance: 1);
        Assert.False(own.Enabled);
        var (_, _, enemy) = Alert(new Entity(2, 1), alliance: 2);
        Assert.True(enemy.Enabled);
        Assert.Equal(new float4(0.9f, 0.1f, 0.1f, 1f), enemy.Material.GetColor(alert_area_vfx_controller.team_color_property));
        _rig.Frame();
        Assert.Equal(new float3(6, 2, 6), enemy.Size);
    }

    [Fact]
    public void Two_alerts_of_one_entity_share_a_material_the_first_animates_and_it_outlives_the_first()
    {
        var bound = new Entity(5, 1);
        var (first_copy, first, first_decal) = Alert(bound, alliance: 2);
        var (_, second, second_decal) = Alert(bound, alliance: 2);
        Assert.Same(first_decal.Material, second_decal.Material);
        Assert.True(first.share_owner);
        Assert.False(second.share_owner);

        // Six seconds with a duration of three: 2, written by the first one.
        _rig.Frame(360);
        var material = first_decal.Material;
        Assert.Equal(2f, material.GetFloat(alert_area_vfx_controller.center_range_property), 2);

        // The first one is given back while the second still shows the decal: the material stays, and the second animates it.
        _pool.Despawn(first_copy, keepParent: false);
        Assert.Equal(0f, first.center_range);
        Assert.True(second.share_owner);
        Assert.Same(material, alert_area_vfx_controller.materials_map[bound].material);
        _rig.Frame(30);
        Assert.Equal(second.center_range, material.GetFloat(alert_area_vfx_controller.center_range_property), 3);

        // A copy that binds another entity later makes its own material.
        var (_, _, other_decal) = Alert(new Entity(6, 1), alliance: 2);
        Assert.NotSame(material, other_decal.Material);
    }
}
