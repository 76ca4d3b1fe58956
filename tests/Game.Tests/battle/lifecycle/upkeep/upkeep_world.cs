using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Physics;
using Engine.Physics.Systems;
using Engine.Scenes;
using Game.Boot;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;
using Game.modes.story;

namespace Game.Tests.battle.lifecycle.upkeep;

/// <summary>
/// A world of the physics group and the upkeep systems, with a battle state, a game manager holding the map's
/// bounds and a commander spawn point. Units stand far from any navigation mesh, so every mesh check fails.
/// </summary>
internal sealed class upkeep_world : lifecycle_world
{
    public const float Dt = 0.25f;

    /// <summary>Where units stand unless told otherwise: far from the meshes other tests may have loaded.</summary>
    public static readonly float3 Far = new(5000, 0, 5000);

    private readonly SceneObject _managers;
    private readonly List<PhysicsCollider> _colliders = [];

    public upkeep_world(battle_mode mode = battle_mode.story, float map_size = 0, bool spawn_point = true, WorldSettings? settings = null) : base("upkeep", Dt,
        [.. PhysicsSystems.Types, typeof(miss_road_role_system), typeof(auto_modify_role_state_system), typeof(audio_system)], settings)
    {
        var loop = new GameLoop(new ManualClock());
        loop.InstallAsMain();
        _managers = new SceneObject("managers", loop.Scenes.CreateScene("upkeep"));
        _managers.AddComponent<Game_Mgr>().map_info = new map_info_component { center = Far, map_size = map_size };
        if (spawn_point) Spawn = _managers.AddComponent<player_spawn_point_mono>();
        EM.AddComponent(EM.CreateEntity(), new battle_state { battle_mode = mode, battle_progress = battle_progress.start });
    }

    public player_spawn_point_mono? Spawn { get; }

    /// <summary>A unit at <paramref name="position"/> with the baked defaults of its removal component.</summary>
    public Entity Unit(float3 position, auto_kill_miss_road_role_component kill = default, move_type move = move_type.ground, bool leader = false)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, LocalTransform.FromPosition(position));
        EM.AddComponent(e, new role_state_component { move_type = move, is_team_leader = leader, hp = 100, max_hp = 100 });
        EM.AddComponent(e, auto_kill_miss_road_roleAuthoring_baker.with_defaults(kill));
        return e;
    }

    /// <summary>A static ground slab of the environment layer, 1 m thick, its top at <paramref name="top"/>.</summary>
    public void Ground(float3 top)
    {
        var collider = PhysicsCollider.Create(Collider.CreateBox(float3.zero, quaternion.identity, new float3(50, 0.5f, 50), new CollisionFilter(2u, 0xFFFF_FFFFu)));
        _colliders.Add(collider);
        var e = EM.CreateEntity();
        EM.AddComponent(e, collider);
        EM.AddComponent(e, LocalTransform.FromPosition(top - new float3(0, 0.5f, 0)));
    }

    public bool Marked(Entity e) => EM.HasComponent<destroy_component>(e);

    public auto_kill_miss_road_role_component Kill(Entity e) => EM.GetComponent<auto_kill_miss_road_role_component>(e);

    public role_state_component State(Entity e) => EM.GetComponent<role_state_component>(e);

    public override void Dispose()
    {
        base.Dispose();
        SceneObject.Destroy(_managers);
        foreach (var c in _colliders) ColliderRegistry.Release(c);
    }
}
