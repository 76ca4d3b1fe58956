using Engine.Core.Mathematics;
using Game.battle.combat;
using Game.battle.lifecycle;

// Part of the shared static helper class in Game.core (see utility_property_readers.cs).
namespace Game.core;

// Putting a property back when its buff ends.
public static partial class utility
{
    /// <summary>
    /// Writes the buff's target property back by its recovery type, unconditionally. Recovery bypasses the
    /// hit-point chain: no minimum, no cannot-* flags, no cap at max_hp or energy_max (the buff pass caps hit points
    /// afterwards). The team resource and read-only members are never recovered.
    /// </summary>
    public static void buff_recover(in buff_component buff, ref role_state_component role_state,
        in team_state_component team_state, in role_state_component_config role_config, ref random_generator random)
    {
        if (buff.buff_recover_type == buff_recover_type.none) return;
        var target = buff.buff_property_target;
        switch (field_kind_of(target))
        {
            case property_kind.integer:
                ref var field = ref integer_field(target, ref role_state);
                field = buff_recover_by_recover_type(field, buff, team_state, role_state, role_config, ref random);
                return;
            case property_kind.real:
                ref var real = ref real_field(target, ref role_state);
                real = (float)buff_recover_by_recover_type((double)real, buff, team_state, role_state, role_config, ref random);
                return;
            case property_kind.flag:
                ref var flag = ref flag_field(target, ref role_state);
                flag = buff_recover_by_recover_type(flag, buff, team_state, role_state, role_config, ref random);
                return;
        }
    }

    /// <summary>The integer to write back: snapshot, current less the buff's recorded change, a configured value or another property.</summary>
    public static int buff_recover_by_recover_type(int value, in buff_component buff, in team_state_component team_state,
        in role_state_component role_state, in role_state_component_config role_config, ref random_generator random) =>
        buff.buff_recover_type switch
        {
            buff_recover_type.set_snapshot_to_original => math.trunc_to_int(buff.snapshot_value),
            buff_recover_type.remove_modified_value =>
                (int)Math.Clamp((long)value - math.trunc_to_int(recorded_change(buff)), int.MinValue, int.MaxValue),
            buff_recover_type.set_with_config_value => math.trunc_to_int(buff.buff_recover_config_value),
            buff_recover_type.set_with_role_state =>
                math.trunc_to_int(recovery_state_value(buff, team_state, role_state, role_config, ref random)),
            _ => value,
        };

    /// <inheritdoc cref="buff_recover_by_recover_type(int, in buff_component, in team_state_component, in role_state_component, in role_state_component_config, ref random_generator)"/>
    public static double buff_recover_by_recover_type(double value, in buff_component buff, in team_state_component team_state,
        in role_state_component role_state, in role_state_component_config role_config, ref random_generator random) =>
        buff.buff_recover_type switch
        {
            buff_recover_type.set_snapshot_to_original => buff.snapshot_value,
            buff_recover_type.remove_modified_value => value - recorded_change(buff),
            buff_recover_type.set_with_config_value => buff.buff_recover_config_value,
            buff_recover_type.set_with_role_state => recovery_state_value(buff, team_state, role_state, role_config, ref random),
            _ => value,
        };

    /// <summary>
    /// The flag to write back. With remove_modified_value the current flag is ignored: it ends true exactly when the
    /// buff recorded no change (it found the flag already set), so a buff that raised it lowers it again.
    /// </summary>
    public static bool buff_recover_by_recover_type(bool value, in buff_component buff, in team_state_component team_state,
        in role_state_component role_state, in role_state_component_config role_config, ref random_generator random) =>
        buff.buff_recover_type switch
        {
            buff_recover_type.set_snapshot_to_original => buff.snapshot_value != 0,
            buff_recover_type.remove_modified_value => recorded_change(buff) == 0,
            buff_recover_type.set_with_config_value => buff.buff_recover_config_value != 0,
            buff_recover_type.set_with_role_state => recovery_state_value(buff, team_state, role_state, role_config, ref random) != 0,
            _ => value,
        };

    private static double recorded_change(in buff_component buff) => buff.update_step_modified_value + buff.init_step_modified_value;

    private static double recovery_state_value(in buff_component buff, in team_state_component team_state,
        in role_state_component role_state, in role_state_component_config role_config, ref random_generator random) =>
        get_value_by_property_enum(buff.buff_recover_state_value, team_state, role_state, role_config, ref random, buff);
}
