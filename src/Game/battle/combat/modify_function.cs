using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.core;

namespace Game.battle.combat;

public enum a_b_operator
{
    plus = 0,
    minus = 1,
    multi = 2,
    divide = 3,
}

public enum comparer
{
    equal = 0,
    less = 1,
    greater = 2,
    not_equal = 3,
}

public enum modify_type
{
    none = 0,
    plus_modify_value = 1,
    multi_modify_value = 2,
    set_with_modify_value = 3,
    divide_modify_value = 4,
    minus_modify_value = 5,
}

/// <summary>
/// The expression ((((value_a op1 B) op2 C) op3 value_d) op4 E), B, C and E read at evaluation time; its result
/// changes the buff's target property by <see cref="modify_type"/> (none = not applied). The ids name the buff
/// counted when the matching property is <see cref="property_enum.buff_layers_of_id"/>.
/// </summary>
public struct modify_function
{
    public modify_type modify_type;
    public double value_a;
    public a_b_operator a_b_operator;
    public property_enum property_b;
    public int property_b_id;
    public a_b_operator ab_c_operator;
    public property_enum property_c;
    public int property_c_id;
    public a_b_operator abc_d_operator;
    public double value_d;
    public a_b_operator abcd_e_operator;
    public property_enum property_e;
    public int property_e_id;

    /// <summary>
    /// The expression's value, evaluated strictly left to right (no operator precedence). B, C and E are read in
    /// that order from the unit as it is now, so <see cref="property_enum.random01"/> operands draw from the buff's own
    /// generator in the order B, C, E; <see cref="property_enum.buff_layers_of_id"/> counts <paramref name="all_buffs"/>.
    /// Nothing but <c>buff.random</c> changes. Applying the value to the unit is the caller's business.
    /// </summary>
    public readonly double evaluate(in role_state_component role_state, in team_state_component team_state,
        in role_state_component_config role_config, ref buff_component buff, ReadOnlySpan<buff_component> all_buffs)
    {
        var b = read_operand(property_b, property_b_id, role_state, team_state, role_config, ref buff, all_buffs);
        var c = read_operand(property_c, property_c_id, role_state, team_state, role_config, ref buff, all_buffs);
        var e = read_operand(property_e, property_e_id, role_state, team_state, role_config, ref buff, all_buffs);
        var r1 = utility.get_result_by_a_b_operator(a_b_operator, value_a, b);
        var r2 = utility.get_result_by_a_b_operator(ab_c_operator, r1, c);
        var r3 = utility.get_result_by_a_b_operator(abc_d_operator, r2, value_d);
        return utility.get_result_by_a_b_operator(abcd_e_operator, r3, e);
    }

    /// <summary>
    /// Evaluates the expression on the unit as it is before this change (<see cref="evaluate"/>), applies the value to
    /// the buff's target property by <see cref="modify_type"/> (hit points through the reduction chain) and returns
    /// the expression's value; <paramref name="modified_value"/> receives the change actually made.
    /// </summary>
    public readonly double work(ref role_state_component role_state, in team_state_component team_state,
        in role_state_component_config role_config, ref buff_component buff, in LocalToWorld ltw, out double modified_value,
        ReadOnlySpan<buff_component> all_buffs)
    {
        var v = evaluate(role_state, team_state, role_config, ref buff, all_buffs);
        utility.buff_modify_value(buff, modify_type, v, ref role_state, ltw, out modified_value, team_state);
        return v;
    }

    private static double read_operand(property_enum type, int id, in role_state_component role_state,
        in team_state_component team_state, in role_state_component_config role_config, ref buff_component buff,
        ReadOnlySpan<buff_component> all_buffs) =>
        type == property_enum.buff_layers_of_id
            ? utility.get_value_by_property_enum(type, all_buffs, id)
            : utility.get_value_by_property_enum(type, team_state, role_state, role_config, ref buff.random, buff);
}
