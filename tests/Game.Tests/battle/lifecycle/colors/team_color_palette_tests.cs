/*
 * Checks the team colour palette on its own, without a world: looking up and setting entries,
 * brightening for the interface, and flattening the authored asset with convert_to_struct. The
 * default palette is built once and serves as the expected value throughout. Lookups take an entry
 * index, which is the team id minus 1, and 21 entries exist.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Game.battle.lifecycle;
using Game.Tests.core;

namespace Game.Tests.battle.lifecycle.colors;

[Collection(GameFlowCollection.Name)]
public sealed class team_color_palette_tests
{
    /// <summary>
    /// Turns 0 to 255 channel values into 0 to 1 floats with full alpha, using the division by 255
    /// that the exact comparisons below rely on.
    /// </summary>
    private static float4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>
    /// Shared by the tests as the reference, so the ones that set entries do it through a local of
    /// their own.
    /// </summary>
    private static readonly team_color_config_struct Palette = new team_color_config().convert_to_struct();

    // Team id, then the colour its units take: its palette entry (team id − 1), or the neutral grey outside the palette.
    public static TheoryData<int, float4> Teams => new()
    {
        { 1, Rgb(0, 0, 0) },              // entry 0: the player's colour
        { 2, Rgb(104, 48, 92) },          // entry 1: the enemy's colour
        { 3, Rgb(201, 54, 73) },
        { 12, Rgb(187, 161, 203) },
        { 21, Rgb(205, 209, 113) },       // entry 20, the last
        { 0, team_color_config_struct.out_of_palette_color },
        { 22, team_color_config_struct.out_of_palette_color },
        { -4, team_color_config_struct.out_of_palette_color },
        { int.MinValue, team_color_config_struct.out_of_palette_color },
    };

    [Theory]
    [MemberData(nameof(Teams))]
    public void A_team_takes_its_palette_entry_and_no_team_outside_it_looks_like_the_player(int team_id, float4 expected)
    {
        // For int.MinValue the subtraction wraps to int.MaxValue under C#'s default unchecked
        // arithmetic, which is still outside the palette, so the row expects the neutral colour
        // too.
        Assert.Equal(expected, Palette[team_id - 1]);
        Assert.Equal(expected, Palette.get_color(team_id - 1));
        Assert.Equal(team_color_config_struct.convert_f_c(expected), Palette.get_color_c(team_id - 1));
        // This accessor is expected to return the plain entry, without the brightening that
        // get_color_ui applies.
        Assert.Equal(team_color_config_struct.convert_f_c(expected), Palette.get_color_ui_c(team_id - 1));
        // Entry 0 is the player's colour, so a fallback or clamp to it would make an unknown team
        // look like the player's own.
        if (team_id is < 1 or > 21) Assert.NotEqual(Palette[0], Palette[team_id - 1]);
    }

    /// <summary>
    /// Index 21 is the first one past the end, as valid entries run from 0 to 20. An invalid index
    /// must be ignored without an exception.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(21)]
    [InlineData(400)]
    public void Setting_outside_the_palette_leaves_every_entry_alone(int index)
    {
        var palette = Palette;
        palette.set_color(index, new LinearColor(1, 0, 1, 1));
        for (var i = 0; i < team_color_config_struct.palette_size; i++) Assert.Equal(Palette[i], palette[i]);
    }

    [Fact]
    public void Setting_entries_0_and_1_changes_the_player_and_enemy_colours_only()
    {
        var palette = Palette;
        palette.set_color(0, new LinearColor(0.1f, 0.2f, 0.3f, 1));
        // The alpha of 0.5 is stored as given, not forced to 1.
        palette.set_color(1, new LinearColor(0.9f, 0.8f, 0.7f, 0.5f));
        Assert.Equal(new float4(0.1f, 0.2f, 0.3f, 1), palette[0]);
        Assert.Equal(new float4(0.9f, 0.8f, 0.7f, 0.5f), palette[1]);
        for (var i = 2; i < team_color_config_struct.palette_size; i++) Assert.Equal(Palette[i], palette[i]);
    }

    // Interface colours are brightened by 1.45; alpha stays what it was instead of leaving the 0 to 1 range.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 1f, 0.725f, 0.725f, 0.725f, 1f)]
    [InlineData(0.2f, 0.4f, 0.6f, 0.5f, 0.29f, 0.58f, 0.87f, 0.5f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f)]
    public void Interface_colours_are_brighter_with_the_same_alpha(float r, float g, float b, float a, float er, float eg, float eb, float ea)
    {
        var palette = Palette;
        palette[4] = new float4(r, g, b, a);
        var ui = palette.get_color_ui(4);
        // Colour channels are compared to five decimals because multiplying by 1.45 rounds in
        // float: 0.6 becomes about 0.87. Alpha is not multiplied, so it is compared exactly.
        Assert.Equal(er, ui.r, 5);
        Assert.Equal(eg, ui.g, 5);
        Assert.Equal(eb, ui.b, 5);
        Assert.Equal(ea, ui.a);
    }

    [Fact]
    public void The_asset_is_flattened_with_its_named_colours_and_a_zero_neutral_colour()
    {
        // Only two colours are set here; the local team colours asserted below are the asset's own
        // defaults.
        var asset = new team_color_config { self_color = new float4(0.2f, 0.55f, 1, 1), total_damage_color = new float4(1, 0.75f, 0.2f, 1) };
        var s = asset.convert_to_struct();
        Assert.Equal(asset.self_color, s.self_color);
        Assert.Equal(new LinearColor(0.2f, 0.55f, 1, 1), s.self_color_c);
        Assert.Equal(new LinearColor(1, 0.75f, 0.2f, 1), s.total_damage_color);
        Assert.Equal(new float4(0, 1, 0, 0.3f), s.local_team_normal_color);
        Assert.Equal(new float4(1, 0, 0, 1), s.local_team_fight_color);
        Assert.Equal(float4.zero, s.neutral_alliance_color);
    }

    /// <summary>
    /// With 3 authored colours, entries 0 to 2 come from the asset and 3 to 20 from the defaults.
    /// With 25, the first 21 are used and the last four are dropped. Both lengths are reported, as
    /// is an empty list, which yields the full default palette.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(25)]
    public void A_palette_of_the_wrong_length_is_reported_and_missing_entries_take_the_defaults(int length)
    {
        using var log = MemoryLogSink.Attach();
        // The red channel rises by 0.01 per entry, so an entry that lands at the wrong index is
        // noticed.
        var authored = Enumerable.Range(0, length).Select(i => new float4(i / 100f, 0, 0, 1)).ToArray();
        var s = new team_color_config { colors = authored }.convert_to_struct();

        Assert.True(log.Contains(LogLevel.Error, $"$.colors holds {length} entries, 21 expected"));
        for (var i = 0; i < team_color_config_struct.palette_size; i++)
            Assert.Equal(i < length ? authored[i] : Palette[i], s[i]);
    }
}
