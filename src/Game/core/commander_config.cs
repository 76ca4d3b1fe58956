using Engine.Core.Mathematics;
using Engine.Scenes.Content.Assets;
using Game.battle.combat;
using Game.modes.story;

namespace Game.core;

/// <summary>One commander the player can lead.</summary>
public sealed class commander_config : ContentAsset
{
    public int faction;

    /// <summary>Content path of the portrait.</summary>
    public string icon = "";

    public int role_id;
    public int name_id;
    public int description_id;

    /// <summary>Name of the commander's entity template in the template registry.</summary>
    public string prefab_name = "";

    /// <summary>The commander's manual spells in button order.</summary>
    public spell_config_base?[] spells = [];

    public unlock_condition unlock_condition = new();
    public float4 default_skin_color = new(1, 1, 1, 1);

    public bool is_unlocked() => unlock_condition.is_unlocked(out _, out _, role_id.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

/// <summary>The commanders in display order; entry 0 is the default commander.</summary>
public sealed class commander_config_pool : ContentAsset
{
    public commander_config?[] choose_configs = [];

    /// <summary>The first commander with this id, or null.</summary>
    public commander_config? get_config_by_id(int role_id) => Array.Find(choose_configs, c => c?.role_id == role_id);
}
