using Game.battle.lifecycle;
using Game.core;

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

    /// <summary>
    /// The test itself: a := <see cref="value_a"/>, then b := <see cref="value_b"/>, read with the reader that has no
    /// buff (buff values 1000..1005 read 0; <see cref="property_enum.random01"/> draws from <paramref name="random"/>,
    /// a before b; <see cref="property_enum.buff_layers_of_id"/> counts <paramref name="all_buffs"/>), then
    /// (a <see cref="a_b_func"/> b) <see cref="compare_func"/> <see cref="compare_value"/>. Emptiness is the caller's
    /// to judge (<see cref="is_empty"/>): an empty condition is tested like any other here.
    /// </summary>
    public readonly bool test(in team_state_component team_state, in role_state_component role_state,
        in role_state_component_config role_config, ref random_generator random, ReadOnlySpan<buff_component> all_buffs)
    {
        var a = read(value_a, value_a_id, team_state, role_state, role_config, ref random, all_buffs);
        var b = read(value_b, value_b_id, team_state, role_state, role_config, ref random, all_buffs);
        return utility.get_condition_by_compare_type(compare_func, utility.get_result_by_a_b_operator(a_b_func, a, b), compare_value);
    }

    private static double read(property_enum type, int id, in team_state_component team_state,
        in role_state_component role_state, in role_state_component_config role_config, ref random_generator random,
        ReadOnlySpan<buff_component> all_buffs) =>
        type == property_enum.buff_layers_of_id
            ? utility.get_value_by_property_enum(type, all_buffs, id)
            : utility.get_value_by_property_enum(type, team_state, role_state, role_config, ref random);
}
