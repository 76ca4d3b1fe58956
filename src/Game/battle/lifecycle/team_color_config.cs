/*
 * Holds the authored colours and turns them into a team_color_config_struct. The struct is a
 * snapshot: its palette and colours are copied by value, so a later edit to the asset shows only
 * after another conversion. A palette of the wrong length is logged and repaired from the built-in
 * one, never rejected.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Scenes.Content.Assets;

namespace Game.battle.lifecycle;

/// <summary>The authored team palette (21 entries, indexed by team id − 1) and the named colours of bars, rings and numbers.</summary>
public sealed class team_color_config : ContentAsset
{
    public float4 self_color_skin;
    public float4 same_alliance_color_skin;
    public float4 other_alliance_color_skin;
    public float4 self_color_foot;
    public float4 same_alliance_color_foot;
    public float4 other_alliance_color_foot;
    public float4 self_color;
    public float4 same_alliance_color;
    public float4 other_alliance_color;
    public float4 hp_color_otheralliance;
    public float4 hp_color;
    public float4 energy_color;
    public float4 shield_color;
    public float4 lifetime_color;
    public float4 alert_tips_text_color;
    /// <summary>
    /// Only this colour, the next one and the palette have defaults; the others stay zero, alpha
    /// included, unless set.
    /// </summary>
    public float4 local_team_normal_color = new(0, 1, 0, 0.3f);
    public float4 local_team_fight_color = new(1, 0, 0, 1);
    public float4 enemy_damage_color;
    public float4 local_leader_damage_color;
    public float4 total_damage_color;
    public float4[] colors = DefaultPalette();

    /// <summary>
    /// Builds a new array on each call, so changing one asset's palette cannot alter another's.
    /// </summary>
    private static float4[] DefaultPalette()
    {
        // Flat red, green, blue triples from 0 to 255: 63 numbers for 21 entries. Adding an entry
        // means changing the array length below and palette_size too.
        int[] rgb =
        [
            0, 0, 0, 104, 48, 92, 201, 54, 73, 225, 138, 59, 0, 113, 117, 157, 157, 130, 240, 145, 160,
            250, 192, 61, 177, 213, 200, 235, 237, 223, 110, 155, 197, 187, 161, 203, 180, 146, 115, 97, 94, 168,
            90, 164, 147, 138, 4, 54, 184, 53, 112, 44, 47, 59, 50, 113, 174, 237, 109, 70, 205, 209, 113,
        ];
        var palette = new float4[21];
        // Entry 1, used by team 2, reads numbers 3 to 5: 104, 48, 92 become about (0.41, 0.19,
        // 0.36), with alpha fixed at 1.
        for (var i = 0; i < palette.Length; i++) palette[i] = new float4(rgb[3 * i] / 255f, rgb[3 * i + 1] / 255f, rgb[3 * i + 2] / 255f, 1f);
        return palette;
    }

    /// <summary>Flattens the asset into the value structure every system reads.</summary>
    public team_color_config_struct convert_to_struct()
    {
        // Five colours are stored both as float4 and, under the _c suffix, as LinearColor; the
        // three damage colours exist only as LinearColor. The palette is still zero here and is
        // filled by the loop at the end.
        var s = new team_color_config_struct
        {
            self_color_skin = self_color_skin,
            same_alliance_color_skin = same_alliance_color_skin,
            other_alliance_color_skin = other_alliance_color_skin,
            self_color_foot = self_color_foot,
            same_alliance_color_foot = same_alliance_color_foot,
            other_alliance_color_foot = other_alliance_color_foot,
            self_color = self_color,
            same_alliance_color = same_alliance_color,
            other_alliance_color = other_alliance_color,
            hp_color_otheralliance = hp_color_otheralliance,
            hp_color = hp_color,
            energy_color = energy_color,
            shield_color = shield_color,
            lifetime_color = lifetime_color,
            local_team_normal_color = local_team_normal_color,
            local_team_fight_color = local_team_fight_color,
            self_color_c = team_color_config_struct.convert_f_c(self_color),
            same_alliance_color_c = team_color_config_struct.convert_f_c(same_alliance_color),
            other_alliance_color_c = team_color_config_struct.convert_f_c(other_alliance_color),
            local_team_normal_color_c = team_color_config_struct.convert_f_c(local_team_normal_color),
            local_team_fight_color_c = team_color_config_struct.convert_f_c(local_team_fight_color),
            enemy_damage_color = team_color_config_struct.convert_f_c(enemy_damage_color),
            local_leader_damage_color = team_color_config_struct.convert_f_c(local_leader_damage_color),
            total_damage_color = team_color_config_struct.convert_f_c(total_damage_color),
        };
        // A null array counts as empty, so it is logged as 0 entries and the whole default palette
        // is used.
        var authored = colors ?? [];
        if (authored.Length != team_color_config_struct.palette_size)
            Log.Error($"{(AssetPath.Length == 0 ? "team_color_config" : AssetPath)}: $.colors holds {authored.Length} entries, "
                + $"{team_color_config_struct.palette_size} expected; missing entries take the default palette, extra ones are ignored");
        // Built only when entries are missing. The loop reaches for a default only when i is at or
        // past the authored length, which cannot happen with 21 or more entries, so the null is
        // never read.
        var defaults = authored.Length < team_color_config_struct.palette_size ? DefaultPalette() : null;
        // With 5 authored entries, 0 to 4 are theirs and 5 to 20 defaults; with 25, the last four
        // are dropped.
        for (var i = 0; i < team_color_config_struct.palette_size; i++) s[i] = i < authored.Length ? authored[i] : defaults![i];
        return s;
    }
}
