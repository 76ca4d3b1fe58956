namespace Game.core;

/// <summary>The frame an authored offset or rotation is expressed in (see <c>utility.get_pos_offset_by_direction</c>).</summary>
public enum direction_type
{
    source_forward = 0,
    target_forward = 1,
    source_to_target = 2,
    target_to_source = 3,
    translation_direction = 4,
    z = 5,
    none = 6,
    source_creator_forward = 7,
    source_creator_to_target = 8,
    target_to_source_creator = 9,
    source_creator_to_source = 10,
    source_to_source_creator = 11,
    inherit_direction_start_to_end = 12,
    inherit_direction_end_to_start = 13,
}
