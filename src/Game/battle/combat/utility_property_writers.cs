using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities.Transforms;
using Game.battle.combat;
using Game.battle.lifecycle;

// Part of the shared static helper class in Game.core (see utility_property_readers.cs).
namespace Game.core;

// Changing a unit property: by a modify type, directly, or as a buff's change (hit points through the chain).
// Pure apart from the unit state handed in by reference; safe in parallel jobs.
public static partial class utility
{
    /// <summary>
    /// The new value of a property <paramref name="origin_value"/> changed by <paramref name="modify_value"/>;
    /// <paramref name="modified_value"/> is new − old. Division by zero is refused: the property becomes 0 and the
    /// recorded change is 0. <c>none</c> and unknown types give 0 with a change of 0.
    /// </summary>
    public static double get_value_by_modify_type(modify_type buff_Modify_Type, double modify_value, double origin_value,
        out double modified_value)
    {
        double value;
        switch (buff_Modify_Type)
        {
            case modify_type.plus_modify_value:
                value = origin_value + modify_value;
                modified_value = modify_value;
                return value;
            case modify_type.multi_modify_value:
                value = modify_value * origin_value;
                break;
            case modify_type.set_with_modify_value:
                value = modify_value;
                break;
            case modify_type.divide_modify_value:
                if (modify_value == 0 || origin_value == 0)
                {
                    modified_value = 0;
                    return 0;
                }
                value = origin_value / modify_value;
                break;
            case modify_type.minus_modify_value:
                value = origin_value - modify_value;
                break;
            default:
                modified_value = 0;
                return 0;
        }
        modified_value = value - origin_value;
        return value;
    }

    /// <inheritdoc cref="get_value_by_modify_type(modify_type, double, double, out double)"/>
    public static double get_value_by_modify_type(modify_type buff_Modify_Type, double modify_value, double origin_value) =>
        get_value_by_modify_type(buff_Modify_Type, modify_value, origin_value, out _);

    /// <summary>
    /// Sets a unit field directly (integers truncated, flags true when not 0, energy capped at its maximum). Members
    /// that are not plain unit fields are refused with an error and change nothing.
    /// </summary>
    public static void set_value(property_enum em, float value, ref role_state_component role_state)
    {
        switch (settable_kind_of(em))
        {
            case property_kind.integer:
                ref var field = ref integer_field(em, ref role_state);
                field = math.trunc_to_int(value);
                if (em == property_enum.energy) field = Math.Min(role_state.energy_max, field);
                return;
            case property_kind.real:
                real_field(em, ref role_state) = value;
                return;
            case property_kind.flag:
                flag_field(em, ref role_state) = value != 0;
                return;
            default:
                Log.Error(string.Format("不可以设置角色的{0}属性!!!", em));
                return;
        }
    }

    /// <summary>
    /// Applies one buff change <paramref name="modify_value"/> of kind <paramref name="buff_modify_type"/> to the buff's
    /// target property of the unit. Hit points run the damage-reduction chain; the team resource only reports the
    /// change (the caller adds it to the team). Unknown targets change nothing and report 0.
    /// </summary>
    public static void buff_modify_value(in buff_component buff, modify_type buff_modify_type, double modify_value,
        ref role_state_component role_state, in LocalToWorld ltw, out double modified_value, in team_state_component team_state)
    {
        modified_value = 0;
        var target = buff.buff_property_target;
        if (target == property_enum.hp)
        {
            apply_hit_point_chain(buff, buff_modify_type, modify_value, ref role_state, ltw, out modified_value);
            return;
        }
        if (target == property_enum.team_token_1)
        {
            get_value_by_modify_type(buff_modify_type, modify_value, team_state.token_1_count, out modified_value);
            return;
        }
        switch (field_kind_of(target))
        {
            case property_kind.integer:
                ref var field = ref integer_field(target, ref role_state);
                var value = math.trunc_to_int(get_value_by_modify_type(buff_modify_type, modify_value, field, out modified_value));
                field = target == property_enum.energy ? Math.Min(role_state.energy_max, value) : value;
                return;
            case property_kind.real:
                ref var real = ref real_field(target, ref role_state);
                real = (float)get_value_by_modify_type(buff_modify_type, modify_value, real, out modified_value);
                return;
            case property_kind.flag:
                ref var flag = ref flag_field(target, ref role_state);
                flag = get_value_by_modify_type(buff_modify_type, modify_value, flag ? 1 : 0, out modified_value) != 0;
                return;
        }
    }

    /// <summary>
    /// The hit-point chain. A heal heals at least 1; damage (minus) passes hero bonus, armour, typed resistance,
    /// system, back and final reductions and stays at least 1 after each; set, multiply and divide run no reduction.
    /// The amount is rounded to hundredths, the result truncated, then the cannot-* flags and the cap at max_hp apply.
    /// Hit points may end at 0 or below; the buff pass clamps them and records the death.
    /// </summary>
    private static void apply_hit_point_chain(in buff_component buff, modify_type t, double x,
        ref role_state_component role_state, in LocalToWorld ltw, out double modified_value)
    {
        if (t == modify_type.plus_modify_value) x = at_least_one(x);
        else if (t == modify_type.minus_modify_value) x = reduce_damage(buff, x, role_state, ltw);
        x = remove_accuracy_2(x);

        var hp = role_state.hp;
        var a = math.trunc_to_int(get_value_by_modify_type(t, x, hp, out modified_value));
        if ((a > hp && role_state.cannot_increase_hp) || (a < hp && role_state.cannot_reduce_hp))
        {
            a = hp;
            modified_value = 0;
        }
        if (a > role_state.max_hp)
        {
            modified_value = role_state.max_hp - hp;
            a = role_state.max_hp;
        }
        role_state.hp = a;
    }

    private static double reduce_damage(in buff_component buff, double x, in role_state_component role_state, in LocalToWorld ltw)
    {
        var ratio_to_hero = buff.damage.damage_to_hero_ratio_offset;
        if (role_state.role_quality_type == role_quality_type.hero && ratio_to_hero != 0) x *= 1 + ratio_to_hero;

        var pure = buff.damage_type == damage_type.pure;
        if (!pure)
        {
            x = at_least_one(x * (1f - role_state.armor_resistance));
            x -= x * typed_resistance(role_state.resistance, buff.damage_type);
        }
        x = at_least_one(x);

        if (buff.source_team == Engine.Entities.Entity.Null)
            x = at_least_one(x - x * role_state.reduce_system_damage_ratio);

        if (!pure && role_state.back_damage_reduce_ratio != 0 && !buff.ignore_back_damage_reduce)
        {
            // direction_on_init points from the source to the unit: 1 straight from behind, 0 for the front half.
            var behind = math.clamp(math.dot(ltw.Forward, buff.direction_on_init), 0f, 1f);
            x = at_least_one(x - x * (role_state.back_damage_reduce_ratio * behind));
        }

        if (role_state.final_damage_reduce_ratio != 0)
            x = at_least_one(x - x * role_state.final_damage_reduce_ratio);
        return x;
    }

    private static double typed_resistance(in resistance resistance, damage_type type) => type switch
    {
        damage_type.mechanical => resistance.mechanical,
        damage_type.thermal => resistance.thermal,
        damage_type.electromagnetic => resistance.electromagnetic,
        damage_type.nuclear => resistance.nuclear,
        damage_type.chemical => resistance.chemical,
        _ => 0,
    };

    /// <summary>max(x, 1), bounded above by the largest finite double; NaN becomes 1.</summary>
    private static double at_least_one(double x) => x >= 1 ? Math.Min(x, double.MaxValue) : 1;
}
