using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;

namespace Game.Tests.battle.movement.forced;

/// <summary>Marks the objects a follower spawns on arrival.</summary>
internal struct arrival_probe : IComponentData;

/// <summary>
/// The follow motion alone. Followed entities carry a pose (and, unless told otherwise, a body radius and a team);
/// followers carry every component the system asks for, with a fixed step time of their own.
/// </summary>
internal sealed class follower_world : IDisposable
{
    public const float dt = 1f / 60f;

    public follower_world()
    {
        World = DefaultWorldInitialization.CreateWorld("follower test", [typeof(follower_system)]);
        World.GetExistingSystem<FixedStepSimulationSystemGroup>()!.SetRateManager(null);
        Team = EM.CreateEntity();
    }

    public World World { get; }
    public EntityManager EM => World.EntityManager;
    /// <summary>The followers' team entity.</summary>
    public Entity Team { get; }

    public void Step(int count = 1)
    {
        for (var i = 0; i < count; i++) World.Update(dt);
    }

    /// <summary>A followed entity with a world matrix; <paramref name="unit"/> false leaves out radius and team.</summary>
    public Entity Unit(float3 position, float radius = 0.5f, bool unit = true, int team_id = 2)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, LocalTransform.FromPosition(position));
        EM.AddComponent(e, new LocalToWorld { Value = float4x4.Translate(position) });
        if (!unit) return e;
        EM.AddComponent(e, new role_shape_component { physic_shape = radius });
        EM.AddComponent(e, new team_info { team_id = team_id, alliance_id = team_id });
        return e;
    }

    /// <summary>A follower at <paramref name="position"/> facing +z; its source and creator default to <paramref name="creator"/>.</summary>
    public Entity Follower(follower_base_component f, float3 position, Entity target = default, Entity creator = default,
        Entity? source = null, float step_time = dt, uint common_seed = 0x1234567u)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, LocalTransform.FromPosition(position));
        EM.AddComponent(e, f);
        EM.AddComponent(e, new common_state_component
        {
            source_creator = creator,
            source = source ?? creator,
            delta_time = step_time,
            random = new random_generator { state = common_seed },
        });
        EM.AddComponent(e, new team_info { team_id = 1, alliance_id = 1, team_entity = Team });
        var targets = EM.AddBuffer<targets_component>(e);
        if (target != Entity.Null) targets.Add(new targets_component { value = target });
        EM.AddBuffer<targets_exclude_component>(e);
        EM.AddBuffer<create_object_reference_component>(e);
        return e;
    }

    /// <summary>Gives <paramref name="follower"/> one create entry of <paramref name="index"/> that spawns a probe.</summary>
    public void Arrival(Entity follower, int index)
    {
        var prefab = EM.CreateEntity();
        EM.AddComponent<Prefab>(prefab);
        EM.AddComponent<arrival_probe>(prefab);
        EM.GetBuffer<create_object_reference_component>(follower).Add(new create_object_reference_component
        {
            create_object = new create_object { index = index, count = 1, prefab = prefab, object_Type = create_object_type.all_targets_for_one_spawn },
        });
    }

    public int Spawned => EM.CreateEntityQuery(ComponentType.ReadOnly<arrival_probe>()).CalculateEntityCount();

    public follower_base_component F(Entity e) => EM.GetComponent<follower_base_component>(e);
    public LocalTransform Pose(Entity e) => EM.GetComponent<LocalTransform>(e);
    public bool Marked(Entity e) => EM.HasComponent<destroy_component>(e);

    /// <summary>Gives <paramref name="e"/> a centre anchor at <paramref name="center"/>, its copy from the animation made or not.</summary>
    public void CenterAnchor(Entity e, float3 center, bool copied = true) => EM.AddComponent(e, new Game.presentation.skin_anchor_ltw
    {
        center_e = e,
        skin_anchor_ltw_data = new Game.presentation.skin_anchor_ltw_data { center_ltw = float4x4.Translate(center) },
        data_copied_from_animation = copied,
    });

    /// <summary>Moves a followed entity; its world matrix follows at once, as after a frame's transform update.</summary>
    public void Move(Entity e, float3 position)
    {
        EM.SetComponent(e, LocalTransform.FromPosition(position));
        EM.SetComponent(e, new LocalToWorld { Value = float4x4.Translate(position) });
    }

    /// <summary>A straight flight: speed 30, aimed at the first target's position, no offset, no turning.</summary>
    public static follower_base_component Shot(float speed = 30f) => new()
    {
        follow_type = follow_type.follow_target,
        end_position_type = use_transform_type.target,
        anchor_type_source_creator = Game.battle.combat.anchor_type.none,
        anchor_type_target = Game.battle.combat.anchor_type.root,
        end_position_offset_base_direction = direction_type.none,
        end_rotation_type = direction_type.none,
        translation_speed = speed,
    };

    public void Dispose() => World.Dispose();
}
