using Engine.Scenes;

namespace Game.battle.combat;

/// <summary>One spell button; for now only its cooldown. Drawing, input and haptics come with the UI toolkit.</summary>
public sealed class spell_ui_base : Behaviour
{
    public spell_config_base? spell_config;

    /// <summary>Remaining cooldown, seconds.</summary>
    public float cd_timer;

    public void clear_cd() => cd_timer = 0;

    /// <summary>Shortens (negative) or lengthens the remaining cooldown, never below 0.</summary>
    public void cd_timer_offset(float val) => cd_timer = Math.Clamp(cd_timer + val, 0, float.MaxValue);
}

/// <summary>The spell bar: the buttons of the local commander's spells, in order.</summary>
public sealed class spell_ui_mgr : SingletonBehaviour<spell_ui_mgr>
{
    public List<spell_ui_base> all_active_spell { get; } = [];

    public void clear_cd()
    {
        foreach (var spell in all_active_spell) spell.clear_cd();
    }
}
