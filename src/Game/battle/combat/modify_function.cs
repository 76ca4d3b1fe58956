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
}
