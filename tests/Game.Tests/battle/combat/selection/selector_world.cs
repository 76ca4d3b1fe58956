using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Physics;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.battle.lifecycle;

namespace Game.Tests.battle.combat.selection;

/// <summary>
/// The selector system with the physics group and the systems it is ordered against. A selecting entity of team 1
/// stands at the origin; units of team 1 and 2 are static spheres of radius 0.5 on the role layer.
/// </summary>
internal sealed class selector_world : lifecycle_world
{
    private readonly List<PhysicsCollider> _colliders = [];
    private readonly Entity _own_team, _enemy_team;

    public selector_world(float dt) : base("selector test", dt,
        [
            .. Engine.Physics.Systems.PhysicsSystems.Types,
            typeof(role_physic_shape_system), typeof(common_state_initialize_system), typeof(set_start_transform_system),
            typeof(selector_system), typeof(add_destroy_to_target_system), typeof(create_object_on_time_system),
        ])
    {
        EM.AddComponent(EM.CreateEntity(), new battle_state { battle_progress = battle_progress.start });
        _own_team = Team(1, 1);
        _enemy_team = Team(2, 2);
    }

    /// <summary>A unit of team 2 (or 1 when <paramref name="friendly"/>) at x = <paramref name="x"/>, z = <paramref name="z"/>.</summary>
    public Entity Unit(float x, bool friendly = false, int hp = 100, float z = 0)
    {
        var team = EM.GetComponent<team_info>(friendly ? _own_team : _enemy_team);
        var e = EM.CreateEntity();
        var filter = new CollisionFilter((uint)layer_mask.role, physics_utility.team_bit(team.team_id) | role_physic_shape_system.authored_layers);
        var collider = PhysicsCollider.Create(Collider.CreateSphere(float3.zero, 0.5f, filter));
        _colliders.Add(collider);
        EM.AddComponent(e, collider);
        EM.AddComponent(e, LocalTransform.FromPosition(new float3(x, 0, z)));
        EM.AddComponent(e, team);
        EM.AddComponent(e, new role_state_component { hp = hp, max_hp = 100, move_type = move_type.ground });
        return e;
    }

    /// <summary>
    /// A selecting entity of team 1 at the origin aiming at team 2 with a sphere of radius 10, nearest first;
    /// <paramref name="configure"/> changes the rest.
    /// </summary>
    public Entity Selector(Func<selector_component, selector_component> configure)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, LocalTransform.Identity);
        EM.AddComponent(e, new LocalToWorld { Value = float4x4.identity });
        EM.AddComponent(e, new common_state_component());
        EM.AddComponent(e, EM.GetComponent<team_info>(_own_team));
        EM.AddBuffer<targets_component>(e);
        EM.AddBuffer<targets_exclude_component>(e);
        EM.AddBuffer<create_object_reference_component>(e);
        EM.AddComponent(e, configure(new selector_component
        {
            query_type = physic_query_type.OverlapSphere,
            radius = 10,
            mask = layer_mask.role,
            selector = new selector { team_filter = team_filter.other_team, distance_sort = true, array_Filter = array_filter.first },
        }));
        return e;
    }

    /// <summary>A static environment box of the given half extents at <paramref name="position"/>.</summary>
    public Entity Wall(float3 position, float3 half_extents)
    {
        var e = EM.CreateEntity();
        var filter = new CollisionFilter((uint)layer_mask.envir, 0xFFFF_FFFFu);
        var collider = PhysicsCollider.Create(Collider.CreateBox(float3.zero, quaternion.identity, half_extents, filter));
        _colliders.Add(collider);
        EM.AddComponent(e, collider);
        EM.AddComponent(e, LocalTransform.FromPosition(position));
        return e;
    }

    /// <summary>A template whose instances carry <see cref="spawned_by_selection"/>.</summary>
    public Entity Template()
    {
        var e = EM.CreateEntity();
        EM.AddComponent<Prefab>(e);
        EM.AddComponent<spawned_by_selection>(e);
        EM.AddComponent(e, LocalTransform.Identity);
        return e;
    }

    public Entity[] Spawned()
    {
        using var all = EM.CreateEntityQuery(ComponentType.ReadOnly<spawned_by_selection>()).ToEntityArray(Engine.Entities.Collections.Allocator.Temp);
        return all.ToArray();
    }

    public Entity[] Targets(Entity e) => [.. EM.GetBuffer<targets_component>(e).AsSpan().ToArray().Select(t => t.value)];

    public Entity[] Excludes(Entity e) => [.. EM.GetBuffer<targets_exclude_component>(e).AsSpan().ToArray().Select(t => t.value)];

    public selector_component State(Entity e) => EM.GetComponent<selector_component>(e);

    public override void Dispose()
    {
        base.Dispose();
        foreach (var c in _colliders) ColliderRegistry.Release(c);
    }
}

internal struct spawned_by_selection : IComponentData;
