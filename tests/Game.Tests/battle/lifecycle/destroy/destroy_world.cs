using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Scenes;
using Game.Boot;
using Game.battle.lifecycle;
using Game.core;

namespace Game.Tests.battle.lifecycle.destroy;

/// <summary>
/// A bare world with the removal pipeline, death and linked deaths, plus two probes: one that records which watched
/// entities exist (and carry a mark) in each step, one that marks an entity through the end-of-step buffer in a
/// chosen step. A game manager is present (the death system needs one) with the given kill height.
/// </summary>
internal sealed class destroy_world : lifecycle_world
{
    public const float Dt = 0.25f;

    private readonly SceneObject _managers;

    public destroy_world(float kill_role_height = -100f) : base("destroy test", Dt,
        [
            typeof(role_physic_shape_system), typeof(common_state_initialize_system),
            typeof(add_destroy_to_target_system), typeof(destroy_specific_created_system), typeof(destroy_system),
            typeof(end_simulation_destroy_system), typeof(die_system), typeof(death_transmit_system),
            // die_system orders itself after the buff pass.
            typeof(Game.battle.combat.buff_update_system),
            typeof(presence_probe_system), typeof(end_mark_probe_system),
        ])
    {
        var loop = new GameLoop(new ManualClock());
        loop.InstallAsMain();
        _managers = new SceneObject("managers", loop.Scenes.CreateScene("destroy test"));
        _managers.AddComponent<Game_Mgr>().map_info = new map_info_component { kill_role_height = kill_role_height };
    }

    /// <summary>A unit as the death system sees it: alive, at the given height, in the given team.</summary>
    public Entity Unit(Entity team, float height = 0, int hp = 100)
    {
        var alliance = EM.GetComponent<team_info>(team).alliance_id;
        var e = EM.CreateEntity();
        EM.AddComponent(e, new role_state_component { hp = hp, max_hp = 100 });
        EM.AddComponent(e, new common_state_component { delta_time = Dt });
        EM.AddComponent(e, new team_info { team_id = EM.GetComponent<team_info>(team).team_id, alliance_id = alliance, team_entity = team });
        EM.AddComponent(e, new role_unique_id { unique_id = 1 });
        EM.AddComponent(e, new role_life_time_component());
        EM.AddComponent(e, new role_hp_zero_counter());
        EM.AddComponent(e, LocalTransform.FromPosition(new float3(0, height, 0)));
        return e;
    }

    /// <summary>A plain non-unit with a pose and a world transform.</summary>
    public Entity Thing(Entity parent = default)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, LocalTransform.FromPosition(float3.zero));
        EM.AddComponent(e, new LocalToWorld { Value = float4x4.identity });
        if (parent != Entity.Null) EM.AddComponent(e, new Parent { Value = parent });
        return e;
    }

    /// <summary>A destroy carrier of <paramref name="creator"/> (unique id <paramref name="creator_id"/>) aimed at the targets.</summary>
    public Entity Carrier(Entity creator, Entity team, int creator_id, bool silent, params Entity[] targets)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, new destroy_targets_config_component { system_destroy = silent });
        EM.AddComponent(e, new common_state_component { source_creator = creator, source = creator, source_creator_unique_id = creator_id });
        EM.AddComponent(e, new team_info { team_entity = team });
        var buffer = EM.AddBuffer<targets_component>(e);
        foreach (var t in targets) buffer.Add(new targets_component { value = t });
        return e;
    }

    private bool _managers_gone;

    public void remove_game_manager()
    {
        SceneObject.Destroy(_managers);
        _managers_gone = true;
    }

    public override void Dispose()
    {
        base.Dispose();
        if (!_managers_gone) SceneObject.Destroy(_managers);
    }
}
