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
public struct role_main_skill_state_buffer : IBufferElementData
{
    /// <summary>The configuration; its <c>release_weights</c> may be overwritten at run time.</summary>
    public role_main_skill_base_data data_state;
    /// <summary>Time spent in the current state.</summary>
    public float state_tick_timer;
    /// <summary>Attacks: time since the attack started, counting up. Casts: remaining cooldown, counting down.</summary>
    public float cd_timer;
    public skill_state_enum state;
    /// <summary>The target given when the skill was started.</summary>
    public role_skill_target target;
}
