using Engine.Core.Mathematics;
using Engine.Entities;

namespace Game.battle.combat;

public enum skill_state_enum
{
    none = 0,
    foreswing = 1,
    channeling = 2,
    backswing = 3,
    idle = 4,
    breaking = 5,
}

public enum animation_state_layer
{
    locomotion = 0,
    skill = 1,
}

public enum animation_state_name
{
    idle = 0,
    run = 1,
    dying = 2,
    hurt = 3,
    hit_back = 4,
    anim_1 = 5, anim_2, anim_3, anim_4, anim_5, anim_6, anim_7, anim_8, anim_9, anim_10, anim_11,
    anim_12, anim_13, anim_14, anim_15, anim_16, anim_17, anim_18, anim_19, anim_20, anim_21,
    count = 26,
}

/// <summary>The skill animation a unit should play: written by the skill state machine, read by the animator bridges.</summary>
public struct role_animation_state : IComponentData
{
    public animation_state_layer animation_state_layer;
    public skill_state_enum active_state;
    public float3 position_last_frame;
    /// <summary>Metres moved since the previous step.</summary>
    public float delta_move;
    /// <summary>0..1: time in the state over the state's duration (0 when that is 0).</summary>
    public float animation_progress;
    public float animation_speed;
    public animation_state_name current_animation_state;
    public bool init;
    /// <summary>
    /// The skill state machine's own note: after its last run every skill of the unit was at none, and the last skill
    /// is an attack when <see cref="last_skill_is_atk"/>. False (the default) always runs the skills in full.
    /// </summary>
    public bool skills_at_rest;
    public bool last_skill_is_atk;
    /// <summary>Seconds in the state.</summary>
    public float active_state_timer;
}
