using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Physics;
using Engine.Scenes;
using Game.Boot;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;

namespace Game.Tests.battle.lifecycle.teams;

/// <summary>
/// A bare world with the conversion, the team colliders it makes stale, team bindings, timed-life death and the removal pipeline,
/// plus a game manager (the death system needs one).
/// </summary>
internal sealed class change_team_world : lifecycle_world
{
    public const float Dt = 0.25f;

    private readonly SceneObject _managers;

    public change_team_world() : base("change team test", Dt,
        [
            typeof(role_physic_shape_system), typeof(change_team_system), typeof(bind_team_info_system), typeof(die_system), typeof(destroy_system),
            typeof(end_simulation_destroy_system), typeof(presence_probe_system),
        ])
    {
        var loop = new GameLoop(new ManualClock());
        loop.InstallAsMain();
        _managers = new SceneObject("managers", loop.Scenes.CreateScene("change team test"));
        _managers.AddComponent<Game_Mgr>().map_info = new map_info_component { kill_role_height = -100f };
    }

    /// <summary>A live unit of <paramref name="team"/> at <paramref name="position"/>, with a sphere collider, a target search and the death bookkeeping.</summary>
    public Entity Unit(Entity team, float3 position)
    {
        var info = EM.GetComponent<team_info>(team);
        var e = EM.CreateEntity();
        EM.AddComponent(e, new role_state_component { role_id = 7, hp = 100, max_hp = 100, search_target_radius = 40 });
        EM.AddComponent(e, new common_state_component { delta_time = Dt });
        EM.AddComponent(e, info);
        EM.AddComponent(e, new role_unique_id { unique_id = 1 });
        EM.AddComponent(e, new role_life_time_component());
        EM.AddComponent(e, new role_hp_zero_counter());
        EM.AddComponent(e, LocalTransform.FromPosition(position));
        EM.AddComponent(e, new LocalToWorld { Value = float4x4.Translate(position) });
        EM.AddComponent(e, PhysicsCollider.Create(Collider.CreateSphere(float3.zero, 0.5f, new CollisionFilter(1u, 0xFFFF_FFFFu, 0))));
        EM.AddComponent(e, new search_ratio { current_ratio = 0.2f, last_skill_id = 3, last_target = new role_skill_target { target = team, target_point = new float3(1, 2, 3) } });
        if (info.alliance_id != 1) EM.AddComponent<enemy_sign>(e);
        return e;
    }

    /// <summary>A conversion carrier of <paramref name="team"/> aimed at <paramref name="targets"/>.</summary>
    public Entity Carrier(Entity team, float life_time, params Entity[] targets)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, new change_team_component { life_time = life_time });
        EM.AddComponent(e, EM.GetComponent<team_info>(team));
        var buffer = EM.AddBuffer<targets_component>(e);
        foreach (var t in targets) buffer.Add(new targets_component { value = t });
        return e;
    }

    public override void Dispose()
    {
        base.Dispose();
        SceneObject.Destroy(_managers);
    }
}
