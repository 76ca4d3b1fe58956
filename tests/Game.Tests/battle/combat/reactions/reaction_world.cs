using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Transforms;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.battle.lifecycle;
using Game.Tests.battle.lifecycle.creation;

namespace Game.Tests.battle.combat.reactions;

/// <summary>
/// A bare world with shared-state refresh, the reaction carrier and evaluation systems and the destroy pipeline.
/// Entities are made already initialised with fixed generators, so nothing depends on the clock seed.
/// </summary>
internal sealed class reaction_world : lifecycle_world
{
    public const float Dt = 0.25f;
    public const int UnitDamage = 28;

    public reaction_world(float dt = Dt, WorldSettings? settings = null) : base("reaction test", dt,
        [
            typeof(role_physic_shape_system), typeof(common_state_initialize_system), typeof(add_pre_buff_reaction_to_target_system), typeof(pre_buff_reaction_system),
            typeof(on_destroy_create_system), typeof(add_destroy_to_target_system), typeof(destroy_specific_created_system),
            typeof(destroy_system), typeof(end_simulation_destroy_system),
        ], settings)
    {
    }

    /// <summary>A unit with an empty buff list and no reactions; <paramref name="entries"/> is its create list.</summary>
    public Entity Unit(Entity team = default, int hp = 100, float3 position = default, params create_object[] entries)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, new role_state_component { hp = hp, max_hp = 100, damage = UnitDamage });
        EM.AddComponent(e, new role_state_component_config());
        EM.AddComponent(e, team == Entity.Null ? default : EM.GetComponent<team_info>(team));
        EM.AddComponent(e, LocalTransform.FromPosition(position));
        EM.AddComponent(e, new common_state_component { delta_time = Dt, source_creator = e, source = e, random = new random_generator(4242) });
        EM.AddComponent<initialized>(e);
        EM.AddBuffer<buff_component>(e);
        EM.AddBuffer<pre_buff_reaction_components>(e);
        var list = EM.AddBuffer<create_object_reference_component>(e);
        foreach (var entry in entries) list.Add(new create_object_reference_component { create_object = entry });
        return e;
    }

    /// <summary>A plain attacker: something with a position to be aimed at.</summary>
    public Entity Attacker(float3 position)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, LocalTransform.FromPosition(position));
        return e;
    }

    /// <summary>A carrier of <paramref name="pbrc"/> for <paramref name="targets"/> with creator id <paramref name="id"/>.</summary>
    public Entity Carrier(int id, pre_buff_reaction_components pbrc, Entity[] targets, Entity team = default, params create_object[] entries)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, new pre_buff_reaction_config { pbrc = pbrc });
        EM.AddComponent(e, team == Entity.Null ? default : EM.GetComponent<team_info>(team));
        EM.AddComponent(e, LocalTransform.Identity);
        EM.AddComponent(e, new common_state_component { delta_time = Dt, source_creator_unique_id = id, source_creator = e, source = e, random = new random_generator((uint)(1000 + id)) });
        EM.AddComponent<initialized>(e);
        var list = EM.AddBuffer<targets_component>(e);
        foreach (var t in targets) list.Add(new targets_component { value = t });
        EM.AddBuffer<targets_exclude_component>(e);
        var create = EM.AddBuffer<create_object_reference_component>(e);
        foreach (var entry in entries) create.Add(new create_object_reference_component { create_object = entry });
        return e;
    }

    /// <summary>A template that tags its instances with <paramref name="id"/>.</summary>
    public Entity Template(int id)
    {
        var e = EM.CreateEntity();
        EM.AddComponent<Prefab>(e);
        EM.AddComponent(e, new made_from { id = id });
        EM.AddComponent(e, LocalTransform.Identity);
        return e;
    }

    /// <summary>Puts a buff by hand into the unit's list; <paramref name="ticked"/> false = arrived in this step.</summary>
    public void Buff(Entity unit, Entity source, double damage, bool is_debuff = true, property_enum target = property_enum.hp, bool ticked = false) =>
        EM.GetBuffer<buff_component>(unit).Add(new buff_component
        {
            is_debuff = is_debuff,
            buff_property_target = target,
            buff_init = ticked,
            source_creator = source,
            damage = new damage_data { damage_value = damage },
            life_time = 10,
        });

    public void ClearBuffs(Entity unit) => EM.GetBuffer<buff_component>(unit).Clear();

    public void Give(Entity unit, pre_buff_reaction_components r) => EM.GetBuffer<pre_buff_reaction_components>(unit).Add(r);

    public pre_buff_reaction_components[] Reactions(Entity unit) => EM.GetBuffer<pre_buff_reaction_components>(unit).AsSpan().ToArray();

    /// <summary>Instances of template <paramref name="id"/>: their single target and the damage they carry.</summary>
    public (Entity target, double damage)[] Made(int id)
    {
        var query = EM.CreateEntityQuery(ComponentType.ReadOnly<made_from>());
        using var all = query.ToEntityArray(Allocator.Temp);
        return [.. all.ToArray()
            .Where(e => EM.GetComponent<made_from>(e).id == id)
            .Select(e => (EM.GetBuffer<targets_component>(e)[0].value, EM.GetComponent<common_state_component>(e).damage.damage_value))];
    }

    /// <summary>A reaction that lives long, fires always and has the given conditions.</summary>
    public static pre_buff_reaction_components Reaction(float invoke_potential = 1, float cooltime = 2, int index = 7,
        created_targets_type aimed = created_targets_type.targets, params (logical_operator op, reaction_type type)[] conditions)
    {
        var r = new pre_buff_reaction_components
        {
            invoke_potential = invoke_potential,
            cooltime = cooltime,
            life_time = 100,
            created_targets_type = aimed,
            create_objects_index_on_reaction = index,
            random = new random_generator(99),
        };
        foreach (var (op, type) in conditions) r.conditions.Add(new reaction_condition { logical_operator_with_pre_condition = op, reaction_type = type });
        return r;
    }

    public static create_object Entry(Entity prefab, int index = 7) =>
        new() { index = index, count = 1, prefab = prefab, created_targets_type = created_targets_type.targets };
}
