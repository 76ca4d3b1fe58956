using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Transforms;
using Engine.Physics;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;
using Game.Tests.battle.lifecycle;

namespace Game.Tests.battle.combat.skills;

/// <summary>Tag of test templates: which template an instance came from.</summary>
internal struct spawned_from : IComponentData
{
    public int id;
}

/// <summary>
/// A bare world with the skill pipeline and the systems it orders itself against, a running battle and a physics
/// world singleton (an empty one, or the physics group's when asked). Units are built directly with the skill
/// components; the test drives them by writing the wanted, trigger and trace components. Target choice and queueing
/// act only on units that also aim (<see cref="Aiming"/>), so tests of choice and of the state machine see their
/// hand-over untouched.
/// </summary>
internal sealed class skill_world : lifecycle_world
{
    private readonly List<PhysicsCollider> _colliders = [];

    public skill_world(float dt, bool physics = false) : base("skill test", dt,
        [
            .. physics ? Engine.Physics.Systems.PhysicsSystems.Types : [],
            typeof(role_physic_shape_system), typeof(common_state_initialize_system), typeof(character_state_update_pre_system),
            typeof(role_post_update_system), typeof(role_main_skill_system),
        ])
    {
        Battle = EM.CreateEntity();
        EM.AddComponent(Battle, new battle_state { battle_progress = battle_progress.start });
        if (!physics) EM.AddComponent(EM.CreateEntity(), default(PhysicsWorldSingleton));
    }

    /// <summary>The entity of the battle state singleton.</summary>
    public Entity Battle { get; }

    /// <summary>Lets target choice and queueing act on <paramref name="unit"/>: it aims (not yet measured) and has an id.</summary>
    public Entity Aiming(Entity unit)
    {
        EM.AddComponent(unit, new aim_direction { angle_difference_from_target = aim_direction.not_aimed });
        EM.AddComponent(unit, new role_unique_id { unique_id = unit.Index });
        return unit;
    }

    /// <summary>Gives <paramref name="e"/> a static sphere body of radius 0.5 on the role layer; its team collider follows.</summary>
    public Entity Body(Entity e)
    {
        var filter = new CollisionFilter((uint)layer_mask.role, role_physic_shape_system.authored_layers);
        var collider = PhysicsCollider.Create(Collider.CreateSphere(float3.zero, 0.5f, filter));
        _colliders.Add(collider);
        EM.AddComponent(e, collider);
        return e;
    }

    /// <summary>A static environment box of the given half extents at <paramref name="position"/>.</summary>
    public Entity Wall(float3 position, float3 half_extents)
    {
        var e = EM.CreateEntity();
        var collider = PhysicsCollider.Create(Collider.CreateBox(float3.zero, quaternion.identity, half_extents,
            new CollisionFilter((uint)layer_mask.envir, 0xFFFF_FFFFu)));
        _colliders.Add(collider);
        EM.AddComponent(e, collider);
        EM.AddComponent(e, LocalTransform.FromPosition(position));
        return e;
    }

    public override void Dispose()
    {
        base.Dispose();
        foreach (var c in _colliders) ColliderRegistry.Release(c);
    }

    /// <summary>A template that tags its instances with <paramref name="id"/>.</summary>
    public Entity Template(int id)
    {
        var e = EM.CreateEntity();
        EM.AddComponent<Prefab>(e);
        EM.AddComponent(e, new spawned_from { id = id });
        EM.AddComponent(e, LocalTransform.Identity);
        return e;
    }

    /// <summary>A create entry of <paramref name="index"/> making one instance of <paramref name="prefab"/> aimed at the skill target.</summary>
    public static create_object Entry(Entity prefab, int index) =>
        new() { index = index, count = 1, prefab = prefab, created_targets_type = created_targets_type.targets };

    public Entity Unit(role_state_component role, float3 position, role_main_skill_base_data[] skills, params create_object[] entries)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, LocalTransform.FromPosition(position));
        EM.AddComponent(e, new LocalToWorld { Value = float4x4.Translate(position) });
        EM.AddComponent(e, role);
        EM.AddComponent(e, new common_state_component { damage = new damage_data { damage_value = role.damage } });
        EM.AddComponent(e, new team_info { team_id = 1, alliance_id = 1 });
        EM.AddComponent(e, new role_shape_component { physic_shape = 0.5f });
        EM.AddComponent(e, new auto_select_skill_component
        {
            enable = true, auto_set_enable = true, select_cast_skill_interval = 1, skill_list_clear_cd = 1,
        });
        EM.AddComponent(e, default(role_wantto_release_skill_index_component));
        EM.AddComponent(e, default(role_start_skill_trigger_component));
        EM.AddComponent(e, default(skill_trace_component));
        EM.AddComponent(e, new search_ratio { init_ratio = 0.2f, current_ratio = 0.2f, max_search_result_count = 16 });
        EM.AddComponent(e, default(role_animation_state));
        EM.AddComponent(e, new navmesh_agent_component());
        EM.AddBuffer<role_waiting_release_skill_list>(e);
        var state = EM.AddBuffer<role_main_skill_state_buffer>(e);
        foreach (var s in skills) state.Add(new role_main_skill_state_buffer { data_state = s });
        var list = EM.AddBuffer<create_object_reference_component>(e);
        foreach (var entry in entries) list.Add(new create_object_reference_component { create_object = entry });
        return e;
    }

    /// <summary>A plain target unit at <paramref name="position"/>.</summary>
    public Entity Target(float3 position)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, LocalTransform.FromPosition(position));
        EM.AddComponent(e, new LocalToWorld { Value = float4x4.Translate(position) });
        EM.AddComponent(e, new role_shape_component { physic_shape = 0.5f });
        return e;
    }

    public void Trigger(Entity unit, int skill_id, role_skill_target target) =>
        EM.SetComponent(unit, new role_start_skill_trigger_component { skill_id = skill_id, target = target });

    public role_main_skill_state_buffer Skill(Entity unit, int index) => EM.GetBuffer<role_main_skill_state_buffer>(unit)[index];

    public T Get<T>(Entity e) where T : unmanaged, IComponentData => EM.GetComponent<T>(e);

    public void Edit<T>(Entity e, Func<T, T> change) where T : unmanaged, IComponentData => EM.SetComponent(e, change(EM.GetComponent<T>(e)));

    /// <summary>Instances of template <paramref name="id"/> that exist now.</summary>
    public Entity[] Spawned(int id)
    {
        var query = EM.CreateEntityQuery(ComponentType.ReadOnly<spawned_from>());
        using var all = query.ToEntityArray(Allocator.Temp);
        return [.. all.ToArray().Where(e => EM.GetComponent<spawned_from>(e).id == id)];
    }

    /// <summary>A unit state that fights: hit points, damage and full energy, no speed offsets.</summary>
    public static role_state_component Fighter(int energy = 100) => new()
    {
        role_id = 7, max_hp = 100, hp = 100, damage = 100, energy = energy, energy_max = 100,
        random_for_create_potential = new random_generator(99), random_for_skill_given = new random_generator(77),
    };
}
