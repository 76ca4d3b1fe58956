using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.battle.lifecycle;

namespace Game.Tests.battle.combat.buffs;

/// <summary>Marks the reflected-damage template of a test world, so its instances can be found.</summary>
internal struct reflect_probe : IComponentData;

/// <summary>
/// A world with the buff pass only. Units are built by hand with a fixed step length; the reflected-damage template
/// is a plain template registered as the game's, restored on dispose.
/// </summary>
internal sealed class buff_world : lifecycle_world
{
    private readonly Entity _previous_reflect_prefab;
    private readonly bool _previous_hide;

    public buff_world(float dt = 1f / 60f, WorldSettings? settings = null) : base("buffs", dt, [typeof(buff_update_system)], settings)
    {
        this.dt = dt;
        _previous_reflect_prefab = prefab_pool_system.reflect_damage_prefab_e;
        _previous_hide = buff_update_system.hide_buff_ui;
        buff_update_system.hide_buff_ui = false;
        reflect_prefab = EM.CreateEntity();
        EM.AddComponent<Prefab>(reflect_prefab);
        EM.AddComponent<reflect_probe>(reflect_prefab);
        prefab_pool_system.reflect_damage_prefab_e = reflect_prefab;
    }

    public float dt { get; }
    public Entity reflect_prefab { get; }
    public buff_update_system system => World.GetExistingSystem<buff_update_system>()!;

    public Entity TeamWithState(int token_1_count = 0)
    {
        var team = Team(1, 1);
        EM.AddComponent(team, new team_state_component { token_1_count = token_1_count });
        return team;
    }

    public Entity Unit(role_state_component state, Entity team = default, float3 position = default, int source_unique_id = 0)
    {
        var unit = EM.CreateEntity();
        EM.AddComponent(unit, state);
        EM.AddComponent(unit, role_state_component_config.get_copy_from(state));
        EM.AddComponent(unit, new common_state_component { delta_time = dt, source_creator_unique_id = source_unique_id, source_creator = unit });
        var ltw = new LocalToWorld { Value = float4x4.identity };
        ltw.Value.c3 = new float4(position, 1);
        EM.AddComponent(unit, ltw);
        EM.AddComponent(unit, new team_info { team_id = 1, alliance_id = 1, team_entity = team });
        EM.AddBuffer<buff_component>(unit);
        return unit;
    }

    public Entity Unit(int hp, int max_hp = 1000, Entity team = default) => Unit(new role_state_component { hp = hp, max_hp = max_hp }, team);

    public void Give(Entity unit, params buff_component[] buffs)
    {
        var buffer = EM.GetBuffer<buff_component>(unit);
        foreach (var b in buffs) buffer.Add(b);
    }

    public role_state_component State(Entity unit) => EM.GetComponent<role_state_component>(unit);

    public int BuffCount(Entity unit) => EM.GetBuffer<buff_component>(unit).Length;

    /// <summary>Instances of the reflected-damage template that exist now.</summary>
    public List<Entity> Reflections()
    {
        // Queries leave the template itself out.
        using var found = EM.CreateEntityQuery(ComponentType.ReadOnly<reflect_probe>()).ToEntityArray(Engine.Entities.Collections.Allocator.Temp);
        return [.. found.AsSpan()];
    }

    public override void Dispose()
    {
        prefab_pool_system.reflect_damage_prefab_e = _previous_reflect_prefab;
        buff_update_system.hide_buff_ui = _previous_hide;
        base.Dispose();
    }
}

/// <summary>Buffs as the tests need them: a constant change of one property.</summary>
internal static class buffs
{
    /// <summary>The expression that evaluates to <paramref name="value"/>.</summary>
    public static modify_function Const(modify_type type, double value) => new()
    {
        modify_type = type, value_a = value,
        a_b_operator = a_b_operator.plus, property_b = property_enum.zero,
        ab_c_operator = a_b_operator.plus, property_c = property_enum.zero,
        abc_d_operator = a_b_operator.plus, value_d = 0,
        abcd_e_operator = a_b_operator.plus, property_e = property_enum.zero,
    };

    /// <summary>A buff that applies <paramref name="init"/> in its first tick; no period function.</summary>
    public static buff_component Once(property_enum target, modify_function init, float life_time = 0,
        buff_recover_type recover = buff_recover_type.none, bool is_debuff = false, int order = 0, int buff_id = 1) => new()
    {
        buff_id = buff_id, is_debuff = is_debuff, order = order, life_time = life_time, buff_property_target = target,
        init_step_modify_function = init, buff_recover_type = recover, damage_type = damage_type.pure,
        source_team = new Entity(999, 1), random = new random_generator(7),
    };

    /// <summary>Damage of <paramref name="amount"/> to hit points, in one step.</summary>
    public static buff_component Damage(double amount, Entity source = default, bool is_debuff = true, int order = 0, int buff_id = 1)
    {
        var b = Once(property_enum.hp, Const(modify_type.minus_modify_value, amount), is_debuff: is_debuff, order: order, buff_id: buff_id);
        b.source_creator = source;
        return b;
    }

    /// <summary>A buff that applies <paramref name="update"/> once per period for <paramref name="life_time"/>.</summary>
    public static buff_component Periodic(property_enum target, modify_function update, float life_time, float interval, float ratio)
    {
        var b = Once(target, default, life_time);
        b.update_step_modify_function = update;
        b.modify_interval = interval;
        b.modify_time_ratio = ratio;
        return b;
    }

    public static buff_component Heal(double amount) => Once(property_enum.hp, Const(modify_type.plus_modify_value, amount));

    /// <summary>Halves the translation speed for <paramref name="life_time"/>, giving its own change back when it ends.</summary>
    public static buff_component Slow(float life_time, double ratio = 0.5) =>
        Once(property_enum.translation_speed, Const(modify_type.multi_modify_value, ratio), life_time, buff_recover_type.remove_modified_value, is_debuff: true);
}
