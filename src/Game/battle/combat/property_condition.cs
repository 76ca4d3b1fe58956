namespace Game.battle.combat;

/// <summary>
/// (value_a a_b_func value_b) compare_func compare_value. The ids matter only for
/// <see cref="property_enum.buff_layers_of_id"/>; both properties <see cref="property_enum.zero"/> is the empty condition.
/// </summary>
public struct property_condition
{
    public property_enum value_a;
    public int value_a_id;
    public a_b_operator a_b_func;
    public property_enum value_b;
    public int value_b_id;
    public comparer compare_func;
    public float compare_value;

    public readonly bool is_empty() => value_a == property_enum.zero && value_b == property_enum.zero;
}
