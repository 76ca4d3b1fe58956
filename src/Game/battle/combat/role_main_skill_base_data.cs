using Engine.Scenes.Content.Validation;

namespace Game.battle.combat;

/// <summary>
/// One skill's configuration as authored; every field defaults to 0 or false. Field order is part of the content
/// format. Distances in metres, times in seconds, angles in degrees.
/// </summary>
public struct role_main_skill_base_data : IContentChecked
{
    /// <summary>Identifies the skill within its unit; never 0, which means "no skill" throughout the pipeline.</summary>
    public int skill_id;
    /// <summary>Choice weight; 0 = never chosen automatically. The unit's <c>skill_wieghts</c> digits replace it.</summary>
    [ContentRange(Min = 0, Fallback = 0)]
    public float release_weights;
    public skill_type skill_type;
    /// <summary>The skill steers its unit towards, at and away from its target.</summary>
    public bool set_destination;
    public bool target_is_position;
    public go_where go_where_before_release;
    public go_where go_where_after_release;
    public bool only_self;
    public bool exclude_self;
    public selector selector;
    /// <summary>Release range; attacks add the unit's range modifiers.</summary>
    [ContentRange(Min = 0, Max = 10_000, Fallback = 0)]
    public float atk_range;
    public distance_check_mode distance_check_mode;
    /// <summary>Facing tolerance for release; 0 = no facing test.</summary>
    [ContentRange(Min = 0, Fallback = 0)]
    public float foreswing_facing_angle_limit;
    public bool consider_obstacle_between;
    /// <summary>Extra distance beyond the range before a running skill loses its target; 0 = no limit.</summary>
    [ContentRange(Min = 0, Fallback = 0)]
    public float stop_foreswing_while_target_distance_more_than;
    public animation_state_name foreswing_anim_id;
    [ContentRange(Min = 0, Fallback = 0, Note = "0 releases at once")]
    public float foreswing_time;
    public animation_state_name backswing_anim_id;
    [ContentRange(Min = 0, Fallback = 0)]
    public float backswing_time;
    public int create_objects_index_on_start_trace;
    public int create_objects_index_on_end_trace;
    public int create_objects_index_on_start_foreswing;
    public int create_objects_index_on_release;
    public int create_objects_index_on_start_channeling;
    public int create_objects_index_on_channeling_complete;
    public int create_objects_index_on_channeling_break;
    /// <summary>0 means <see cref="default_break_check_foreswing"/>.</summary>
    public skill_state_break_check skill_state_break_check_foreswing;
    /// <summary>0 means <see cref="default_break_check_backswing"/>.</summary>
    public skill_state_break_check skill_state_break_check_backswing;
    /// <summary>0 means <see cref="default_break_check_channeling"/>.</summary>
    public skill_state_break_check skill_state_break_check_channeling;
    /// <summary>Attack period: from the start of an attack to the earliest end of its cycle.</summary>
    [ContentRange(Min = 0, Fallback = 0)]
    public float base_atk_time;
    /// <summary>Needed to choose (casts) and release (all) the skill; paid when a cast is released.</summary>
    [ContentRange(Min = 0, Fallback = 0)]
    public int cast_energy_cost;
    [ContentRange(Min = 0, Fallback = 0)]
    public float cast_cooldown;
    [ContentRange(Min = 0, Fallback = 0)]
    public float channeling_max_time;
    public animation_state_name channeling_anim_id;
    /// <summary>Energy drained over the whole channeling.</summary>
    [ContentRange(Min = 0, Fallback = 0)]
    public int cast_channeling_energy_cost;
    /// <summary>Queuing this skill empties the queue first.</summary>
    public bool clear_other_in_list;
    /// <summary>Queued at the head instead of the tail.</summary>
    public bool set_as_first;

    public const skill_state_break_check default_break_check_foreswing = (skill_state_break_check)63;
    public const skill_state_break_check default_break_check_backswing = (skill_state_break_check)143;
    public const skill_state_break_check default_break_check_channeling = (skill_state_break_check)63;

    public readonly bool is_atk => skill_type == skill_type.atk;

    /// <summary>The break mask of <paramref name="state"/> with the defaults applied; 0 for states that are never tested.</summary>
    public readonly skill_state_break_check get_break_check(skill_state_enum state) => state switch
    {
        skill_state_enum.foreswing => skill_state_break_check_foreswing == 0 ? default_break_check_foreswing : skill_state_break_check_foreswing,
        skill_state_enum.channeling => skill_state_break_check_channeling == 0 ? default_break_check_channeling : skill_state_break_check_channeling,
        skill_state_enum.backswing => skill_state_break_check_backswing == 0 ? default_break_check_backswing : skill_state_break_check_backswing,
        _ => 0,
    };

    /// <summary>
    /// A skill needs an id (0 is "no skill" to the whole pipeline), and an attack some duration: with no period and
    /// no swing it would strike every step.
    /// </summary>
    public readonly void Check(ContentCheck check)
    {
        if (skill_id == 0) check.Refuse(nameof(skill_id), "a skill needs a skill_id other than 0");
        if (is_atk && !(base_atk_time > 0 || foreswing_time > 0 || backswing_time > 0))
            check.Refuse(nameof(base_atk_time), "an attack needs a base_atk_time (or a foreswing or backswing time) above 0 seconds");
    }

    /// <summary>True when every bit of <paramref name="flag"/> is set in <paramref name="mask"/>.</summary>
    public static bool has(skill_state_break_check mask, skill_state_break_check flag) => (mask & flag) == flag;
}
