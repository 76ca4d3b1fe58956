using Engine.Entities;

namespace Game.battle.combat;

/// <summary>The authored skills as baked, in authoring order. Nothing reads it after baking.</summary>
public struct role_main_skill_config_buffer : IBufferElementData
{
    public role_main_skill_base_data config;
}

/// <summary>
/// One running skill of a unit, in authoring order; its element index is the skill index used throughout the
/// pipeline. Seconds throughout.
/// </summary>
// PERF: the fields every step reads for every skill (state, timers, and the configuration's leading skill_id,
// release_weights, skill_type, set_destination) come first, so they share the element's first cache line; behind
// the 224-byte configuration the state sat three lines away from them. With the resting units' skip in the state
// machine: 20,000 units, one worker, state machine 5.3 → 2.1 ms/step.
public struct role_main_skill_state_buffer : IBufferElementData
{
    public skill_state_enum state;
    /// <summary>Time spent in the current state.</summary>
    public float state_tick_timer;
    /// <summary>Attacks: time since the attack started, counting up. Casts: remaining cooldown, counting down.</summary>
    public float cd_timer;
    /// <summary>The configuration; its <c>release_weights</c> may be overwritten at run time.</summary>
    public role_main_skill_base_data data_state;
    /// <summary>The target given when the skill was started.</summary>
    public role_skill_target target;
}
