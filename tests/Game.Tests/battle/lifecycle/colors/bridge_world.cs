using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Scenes;
using Engine.UI;
using Game.Boot;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;
using Game.modes.story;
using Game.presentation;

namespace Game.Tests.battle.lifecycle.colors;

/// <summary>
/// A world of the team colour, decal and HUD systems (and team_system, which feeds the decal), with a scene that
/// holds a commander spawn point and the HUD manager. Restores the static palette on dispose.
/// </summary>
internal sealed class bridge_world : lifecycle_world
{
    public const float Dt = 0.25f;

    private readonly team_color_config_struct _saved_palette = battle_config.color_config;
    private readonly SceneObject _managers;

    public bridge_world() : base("team bridges", Dt,
        [typeof(team_system), typeof(team_color_system), typeof(team_decal_system), typeof(local_team_state_ui_system)])
    {
        battle_config.color_config = new team_color_config().convert_to_struct();
        var loop = new GameLoop(new ManualClock());
        loop.InstallAsMain();
        Scene = loop.Scenes.CreateScene("team bridges");
        _managers = new SceneObject("managers", Scene);
        _managers.AddComponent<player_spawn_point_mono>();
        Hud = _managers.AddComponent<team_state_ui_mgr>();
        var counter = new SceneObject("counter", _managers);
        Hud.gold_count = new SceneObject("count", counter).AddComponent<Label>();
    }

    public Scene Scene { get; }
    public team_state_ui_mgr Hud { get; }

    public Entity Unit(int team_id, bool with_color = true)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, new team_info { team_id = team_id, alliance_id = team_id });
        if (with_color) EM.AddComponent(e, new team_color());
        return e;
    }

    /// <summary>A team entity as its template bakes it, with <paramref name="slots"/> formation slots (the first the commander's).</summary>
    public Entity Team(int slots, float3 position, float shape_radius, SceneObject? decal_prefab, bool local = true)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, LocalTransform.FromPositionRotation(position, quaternion.RotateY(0.5f)));
        EM.AddComponent(e, new team_state_component { self_roles_shape_radius = shape_radius });
        var list = EM.AddBuffer<team_self_role_position_slot_sorted>(e);
        for (var i = 0; i < slots; i++) list.Add(new team_self_role_position_slot_sorted { is_leader = i == 0 });
        if (local) EM.AddComponent<local_team_sign>(e);
        EM.AddComponentObject(e, new team_decal_reference_class { decal_prefab = decal_prefab });
        return e;
    }

    public override void Dispose()
    {
        base.Dispose();
        SceneObject.Destroy(_managers);
        battle_config.color_config = _saved_palette;
    }
}
