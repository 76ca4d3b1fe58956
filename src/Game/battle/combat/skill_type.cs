namespace Game.battle.combat;

public enum skill_type
{
    /// <summary>Basic attack.</summary>
    atk = 0,
    cast_no_channeling = 1,
    cast_pre_channeling = 2,
    cast_post_channeling = 3,
}

public enum skill_loop_type
{
    /// <summary>Round robin in configuration order.</summary>
    config_order = 0,
    weight_random = 1,
}

public enum go_where
{
    stay_here = 0,
    keep_atk_range_do_not_back = 1,
    keep_atk_range_can_back = 2,
    keep_reach_target = 3,
    random_move = 4,
}

public enum distance_check_mode
{
    Normal = 0,
    /// <summary>The release distance depends on the vertical angle to the target.</summary>
    vertical = 1,
}

/// <summary>
/// Interruption rules of a skill state. A condition applies when all bits of its flag are set in the mask;
/// <see cref="force_break"/> and <see cref="move_input"/> have no condition attached.
/// </summary>
[Flags]
public enum skill_state_break_check
{
    enter_new_skill = 1,
    force_break = 2,
    die = 4,
    cannot_attack = 8,
    target_invalid = 16,
    energy_not_enough = 32,
    translation_delta = 64,
    move_input = 128,
    skill_list_not_empty = 256,
    on_hurt = 512,
}
