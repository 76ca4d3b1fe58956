using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;

namespace Game.battle.lifecycle;

[InlineArray(21)]
public struct team_palette
{
    private float4 _c0;
}

/// <summary>
/// The team colours as plain values. The palette indexer answers entries 1 to 20 for those indices and entry 0
/// for every other index, negative or above 20 (setting writes the entry the getter would read).
/// </summary>
public struct team_color_config_struct
{
    private team_palette _palette;

    public float4 self_color_skin, same_alliance_color_skin, other_alliance_color_skin;
    public float4 self_color_foot, same_alliance_color_foot, other_alliance_color_foot;
    public float4 self_color, same_alliance_color, other_alliance_color;

    /// <summary>No source in the asset: always zero.</summary>
    public float4 neutral_alliance_color;

    public float4 hp_color_otheralliance, hp_color, energy_color, shield_color, lifetime_color;
    public float4 local_team_normal_color, local_team_fight_color;
    public float4 self_color_c, same_alliance_color_c, other_alliance_color_c, local_team_normal_color_c, local_team_fight_color_c;
    public float4 enemy_damage_color, local_leader_damage_color, total_damage_color;

    public float4 this[int index]
    {
        readonly get => _palette[index is >= 1 and <= 20 ? index : 0];
        set => _palette[index is >= 1 and <= 20 ? index : 0] = value;
    }

    public void set_color(int index, float4 color) => this[index] = color;
}
