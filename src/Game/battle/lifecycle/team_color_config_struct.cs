using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;

namespace Game.battle.lifecycle;

[InlineArray(21)]
public struct team_palette
{
    private float4 _c0;
}

/// <summary>
/// The team colours as plain values. The palette indexer answers entries 0 to 20 (callers pass team id − 1).
/// An index outside the palette answers <see cref="out_of_palette_color"/> rather than entry 0, which is the
/// player's colour: a unit of team 0 or above 21 must not look like one of the player's. Setting outside the
/// palette does nothing, so it cannot overwrite the player's choice.
/// </summary>
public struct team_color_config_struct
{
    public const int palette_size = 21;

    /// <summary>Neutral grey for a team the palette has no entry for.</summary>
    public static readonly float4 out_of_palette_color = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>UI colours are drawn brighter than the skin colours; alpha is left alone.</summary>
    public const float ui_brightness = 1.45f;

    private team_palette _palette;

    public float4 self_color_skin, same_alliance_color_skin, other_alliance_color_skin;
    public float4 self_color_foot, same_alliance_color_foot, other_alliance_color_foot;
    public float4 self_color, same_alliance_color, other_alliance_color;

    /// <summary>No source in the asset: always zero.</summary>
    public float4 neutral_alliance_color;

    public float4 hp_color_otheralliance, hp_color, energy_color, shield_color, lifetime_color;
    public float4 local_team_normal_color, local_team_fight_color;
    public LinearColor self_color_c, same_alliance_color_c, other_alliance_color_c, local_team_normal_color_c, local_team_fight_color_c;
    public LinearColor enemy_damage_color, local_leader_damage_color, total_damage_color;

    public static bool in_palette(int index) => (uint)index < palette_size;

    public float4 this[int index]
    {
        readonly get => in_palette(index) ? _palette[index] : out_of_palette_color;
        set
        {
            if (in_palette(index)) _palette[index] = value;
        }
    }

    /// <summary>The entry as a vector (skin presentation).</summary>
    public readonly float4 get_color(int index) => this[index];

    /// <summary>The entry as a colour (settings screen, buildings, animated scene units).</summary>
    public readonly LinearColor get_color_c(int index) => convert_f_c(this[index]);

    /// <summary>The entry brightened for the interface: red, green and blue × 1.45, alpha unchanged.</summary>
    public readonly LinearColor get_color_ui(int index)
    {
        var c = this[index];
        return new LinearColor(c.x * ui_brightness, c.y * ui_brightness, c.z * ui_brightness, c.w);
    }

    /// <summary>The entry as a colour, unscaled (particle colours).</summary>
    public readonly LinearColor get_color_ui_c(int index) => convert_f_c(this[index]);

    public void set_color(int index, LinearColor color) => this[index] = convert_c_f(color);

    public static float4 convert_c_f(LinearColor c) => new(c.r, c.g, c.b, c.a);

    public static LinearColor convert_f_c(float4 f) => new(f.x, f.y, f.z, f.w);
}
