using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.battle.lifecycle;

namespace Game.Tests.battle.combat.buffs;

/// <summary>
/// A bare world with shared-state initialisation and the buff creation, plus helpers for units, carriers and buff
/// templates. Nothing ticks the buffs, so what a step leaves in a unit's buff list is exactly what the merge made.
/// </summary>
internal sealed class add_buff_world : lifecycle_world
{
    public const float Dt = 0.25f;

    public add_buff_world() : this(ticking: false)
    {
    }

    /// <param name="ticking">Also run the buff pass, so buffs act, expire and settle hit points.</param>
    /// <param name="settings">The world's settings (workers); the defaults when null.</param>
    public add_buff_world(bool ticking, WorldSettings? settings = null) : base("buff test", Dt,
        ticking
            ? [typeof(role_physic_shape_system), typeof(common_state_initialize_system), typeof(add_buff_to_target_system), typeof(buff_update_system)]
            : [typeof(role_physic_shape_system), typeof(common_state_initialize_system), typeof(add_buff_to_target_system)], settings)
    {
    }

    /// <summary>A unit at <paramref name="position"/> with an empty buff list; <paramref name="team"/> may be null.</summary>
    public Entity Unit(Entity team, float3 position = default, bool control_immune = false, int damage = 0)
    {
        var e = EM.CreateEntity();
        var state = new role_state_component { hp = 100, max_hp = 100, damage = damage, control_immune = control_immune };
        EM.AddComponent(e, state);
        EM.AddComponent(e, team == Entity.Null ? default : EM.GetComponent<team_info>(team));
        EM.AddComponent(e, new LocalToWorld { Value = float4x4.Translate(position) });
        EM.AddBuffer<buff_component>(e);
        return e;
    }

    /// <summary>
    /// A carrier at <paramref name="position"/> credited to <paramref name="creator"/> (unique id
    /// <paramref name="creator_id"/>), dealing 100 normal damage, with a seeded generator.
    /// </summary>
    public Entity Carrier(Entity creator, Entity team, int creator_id, buff_config_list[] entries, Entity[] targets,
        float3 position = default, Entity source = default, uint seed = 777)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, new common_state_component
        {
            source_creator = creator,
            source = source == Entity.Null ? creator : source,
            source_creator_unique_id = creator_id,
            targets_count = 4,
            damage = new damage_data { damage_value = 100, damage_value_type = damage_crit_type.normal },
            random = new random_generator(seed),
        });
        EM.AddComponent(e, team == Entity.Null ? default : EM.GetComponent<team_info>(team));
        EM.AddComponent(e, new LocalToWorld { Value = float4x4.Translate(position) });
        var list = EM.AddBuffer<buff_config_list>(e);
        foreach (var entry in entries) list.Add(entry);
        var buffer = EM.AddBuffer<targets_component>(e);
        foreach (var t in targets) buffer.Add(new targets_component { value = t });
        return e;
    }

    public static buff_config_list Entry(buff_component buff,
        buff_target_on_add_type receiver = buff_target_on_add_type.target,
        direction_on_init_source_type source = direction_on_init_source_type.source_creator) =>
        new() { buff_component = buff, buff_config_data = new buff_config_data { buff_target_on_add_type = receiver, source_type = source } };

    /// <summary>A buff template on <paramref name="property"/> with the given stacking rule.</summary>
    public static buff_component Buff(float life_time = 1, int2 range = default, buff_overlay_style style = buff_overlay_style.life_time_add,
        int max_layer = 1, property_enum property = property_enum.hp) =>
        new()
        {
            life_time = life_time,
            buff_property_target = property,
            overlay_data = new overlay_data { overlay_range = range, overlay_style = style, max_layer = max_layer },
        };

    public buff_component[] Buffs(Entity unit) => EM.GetBuffer<buff_component>(unit).AsSpan().ToArray();
}
