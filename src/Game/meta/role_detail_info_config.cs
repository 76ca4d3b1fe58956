using Engine.Scenes.Content.Assets;
using Game.core;

namespace Game.meta;

/// <summary>Per-level statistics of a unit kind; level 0 is the first entry.</summary>
public sealed class role_upgrade_config
{
    public int[] hp = [];
    public int[] dmg = [];

    /// <summary>Enhance levels the kind defines (enhanced templates are named prefab_name + "_s_" + level).</summary>
    public int enhance_level_count;

    public int max_level() => Math.Max(0, (hp?.Length ?? 0) - 1);

    /// <summary>
    /// Writes the level's damage and hit points into both records when the table has at least two levels.
    /// A level past the table takes its last entry, and a short damage table leaves damage alone, so bad
    /// content never indexes out of range.
    /// </summary>
    public void set_upgraded_states(int level, ref role_state_component state, ref role_state_component_config config)
    {
        if (hp is not { Length: >= 2 }) return;
        var l = Math.Clamp(level, 0, hp.Length - 1);
        state.hp = state.max_hp = config.hp = config.max_hp = hp[l];
        if (dmg is { Length: > 0 }) state.damage = config.damage = dmg[Math.Min(l, dmg.Length - 1)];
    }
}

/// <summary>Roster details of one unit kind.</summary>
public sealed class role_detail_info_config : ContentAsset
{
    public int role_id;
    public int faction_id;
    public role_quality_type role_quality_type = role_quality_type.normal;

    /// <summary>Name of the unit's template at enhance level 0.</summary>
    public string prefab_name = "";

    public role_upgrade_config role_upgrade_config = new();

    public bool is_commander => role_quality_type == role_quality_type.commander;
}

/// <summary>Every unit kind's roster details, in authored order.</summary>
public sealed class role_detail_info_config_pool : ContentAsset
{
    public role_detail_info_config?[] configs = [];

    /// <summary>The first configuration with this id, or null.</summary>
    public role_detail_info_config? get_config_by_id(int role_id) => Array.Find(configs, c => c?.role_id == role_id);
}
