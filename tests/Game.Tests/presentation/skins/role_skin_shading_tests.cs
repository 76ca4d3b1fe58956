/*
 * Runs the systems that give a unit's skins their shading and checks both the unit's combined
 * record and the values on each skin. role_skin_mr_init_system gives the team colour once at the
 * start; role_skin_mr_update_system then merges the unit's buffs into combine_skin_state_component
 * and writes the result to the skins in the same step. Tests that need one stage alone build their
 * own world with just that system. The palette in battle_config is static and is changed by some
 * tests, so the class belongs to the shared, non-parallel collection.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.presentation;
using Game.Tests.core;
using static Game.Tests.presentation.skins.skin_templates;

namespace Game.Tests.presentation.skins;

[Collection(GameFlowCollection.Name)]
public sealed class role_skin_shading_tests : IDisposable
{
    private static readonly float4 Red = new(1, 0, 0, 1), Blue = new(0, 0, 1, 1), Green = new(0, 1, 0, 1);

    private readonly skins_world _w = new([typeof(role_skin_mr_init_system), typeof(role_skin_mr_update_system)]);

    public void Dispose() => _w.Dispose();

    private Entity[] Skins(Entity unit) => [.. _w.EM.GetBuffer<role_skin_mr_reference>(unit).AsSpan().ToArray().Select(r => r.refer)];

    private combine_skin_state_component Combined(Entity unit) => _w.EM.GetComponent<combine_skin_state_component>(unit);

    /// <summary>
    /// The buff buffer is added even when no buffs are given, so the unit has an empty list, which
    /// is not the same as having none: an empty list makes the channels fade.
    /// </summary>
    private Entity Unit(int team_id = 2, params buff_component[] buffs)
    {
        var unit = _w.Bake(TwoSkins(team_id));
        var list = _w.EM.AddBuffer<buff_component>(unit);
        foreach (var b in buffs) list.Add(b);
        return unit;
    }

    private static buff_component Tint(int order, float4 color) => new() { order = order, state_color = color };

    /// <summary>
    /// "decay" never gets here; the test handles that word itself before asking for a colour.
    /// </summary>
    private static float4 Colour(string name) => name switch { "red" => Red, "blue" => Blue, _ => float4.zero };

    // Buff entries as order:colour in buffer order, and the tint the body takes ("decay" when no entry feeds it).
    [Theory]
    [InlineData("3:red 5:blue", "blue")]
    [InlineData("5:blue 3:red", "blue")]
    [InlineData("5:red 5:blue", "blue")]
    [InlineData("5:blue 5:red", "red")]
    [InlineData("0:red", "red")]
    [InlineData("-1:red -2:blue", "decay")]
    public void The_body_tint_comes_from_the_highest_order_the_later_entry_winning_a_tie_and_never_a_negative_order(string entries, string expected)
    {
        // "3:red 5:blue" becomes two entries, order 3 red and then order 5 blue, kept in the
        // written order because position decides a tie.
        var buffs = entries.Split(' ').Select(e => e.Split(':')).Select(p => Tint(int.Parse(p[0]), Colour(p[1]))).ToArray();
        var unit = Unit(2, buffs);
        // A non-zero start makes a fade visible: at 0.1 s a step, (0.5, 0.5, 0.5, 1) becomes
        // (0.45, 0.45, 0.45, 0.9).
        var before = new float4(0.5f, 0.5f, 0.5f, 1f);
        _w.EM.SetComponent(unit, Combined(unit) with { buff_state_color = before });

        _w.Step();
        var tint = expected == "decay" ? before * (1 - skins_world.Dt) : Colour(expected);
        Assert.Equal(tint, Combined(unit).buff_state_color);
        // The skins show the record of the same step.
        Assert.All(Skins(unit), s => Assert.Equal(tint, _w.EM.GetComponent<buff_state_color>(s).value));
    }

    [Fact]
    public void Each_channel_is_chosen_on_its_own_and_a_channel_nothing_feeds_decays()
    {
        // The first two entries have the same order, yet the later one's unset rim_power does not
        // replace the 2: a zero value feeds nothing. The dizziness comes from order 0, since only
        // the highest order feeding that channel counts. No entry has a state_color, so the red
        // tint fades to 0.9 of itself.
        var unit = Unit(2,
            new buff_component { order = 1, rim_power = 2f },
            new buff_component { order = 1, rim_color = Green },
            new buff_component { order = 0, dizzy_val = 0.5f });
        _w.EM.SetComponent(unit, Combined(unit) with { buff_state_color = Red });

        _w.Step();
        var c = Combined(unit);
        Assert.Equal((2f, Green, 0.5f), (c.buff_f_power, c.buff_rim_color, c.dizzy_val));
        Assert.Equal(Red * 0.9f, c.buff_state_color);
        var skin = Skins(unit)[0];
        Assert.Equal((2f, Green, 0.5f, 0f), (_w.EM.GetComponent<buff_f_power>(skin).value, _w.EM.GetComponent<buff_rim_color>(skin).value,
            _w.EM.GetComponent<dizzy_val>(skin).value, _w.EM.GetComponent<role_transparent>(skin).value));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_empty_buff_list_fades_every_channel_and_a_unit_without_one_keeps_its_shading_while_its_team_colour_follows_the_palette(bool with_list)
    {
        // Team 3 uses palette entry 2, the entry that is overwritten further down.
        var unit = _w.Bake(TwoSkins(3));
        if (with_list) _w.EM.AddBuffer<buff_component>(unit);
        var lit = new combine_skin_state_component { buff_state_color = Red, buff_rim_color = Green, buff_f_power = 2f, dizzy_val = 1f };
        _w.EM.SetComponent(unit, lit);

        _w.Step();
        var c = Combined(unit);
        // The empty list leaves each channel unfed, so each keeps 0.9 of its value, the rim
        // strength going from 2 to 1.8. Without a list the record is not faded at all.
        if (with_list) Assert.Equal((Red * 0.9f, Green * 0.9f, 1.8f, 0.9f), (c.buff_state_color, c.buff_rim_color, c.buff_f_power, c.dizzy_val));
        else Assert.Equal((Red, Green, 2f, 1f), (c.buff_state_color, c.buff_rim_color, c.buff_f_power, c.dizzy_val));
        Assert.Equal(battle_config.color_config.get_color(2), c.team_color);

        // The update system reads the palette again in each step, so a changed entry reaches the
        // record and the skins in the next one, with or without buffs.
        battle_config.color_config[2] = Blue;
        _w.Step();
        Assert.Equal(Blue, Combined(unit).team_color);
        Assert.All(Skins(unit), s => Assert.Equal(Blue, _w.EM.GetComponent<team_color>(s).value));
    }

    [Fact]
    public void The_skins_of_a_unit_that_is_gone_darken_lose_rim_and_dizziness_and_fade_out_keeping_their_team_colour()
    {
        // Small steps of 1/60 s are used because the fades build up step by step; 60 steps make
        // one second.
        using var w = new skins_world([typeof(role_skin_mr_update_system)], dt: 1f / 60f);
        var unit = w.Bake(TwoSkins(2));
        w.EM.AddBuffer<buff_component>(unit).Add(new buff_component { rim_color = Green, rim_power = 2f, dizzy_val = 1f, state_color = Red });
        w.Step();
        // The skins and their team colour are read now, because the unit's buffer goes when it is
        // destroyed.
        var skins = w.EM.GetBuffer<role_skin_mr_reference>(unit).AsSpan().ToArray().Select(r => r.refer).ToArray();
        var team = w.EM.GetComponent<team_color>(skins[0]).value;

        // Its skins outlive it, as a corpse's do.
        w.EM.DestroyEntity(unit);
        w.Step(60);
        // Transparency closes in on 1 by a steady share: after one second about 0.45 of the way is
        // left, after two 0.45 * 0.45, about 0.2, which gives 0.55 here and 0.8 below.
        Assert.All(skins, s => Assert.InRange(w.EM.GetComponent<role_transparent>(s).value, 0.54f, 0.56f));
        w.Step(60);
        foreach (var s in skins)
        {
            var tint = w.EM.GetComponent<buff_state_color>(s).value;
            Assert.True(tint.w > 0.997f && math.cmax(tint.xyz) < 0.003f, $"tint {tint} is not near opaque black after 2 s");
            Assert.InRange(w.EM.GetComponent<role_transparent>(s).value, 0.79f, 0.81f);
            // Losing 1/60 per step leaves about 0.133 after 120 steps, so the rim strength falls
            // from 2 to about 0.27 and the dizziness from 1 to about 0.13.
            Assert.InRange(w.EM.GetComponent<buff_f_power>(s).value, 0.25f, 0.27f);
            Assert.InRange(w.EM.GetComponent<dizzy_val>(s).value, 0.12f, 0.14f);
            Assert.Equal(team, w.EM.GetComponent<team_color>(s).value);
        }
    }

    // Team id, and the palette entry its skins are drawn in (-1: the neutral colour of a team the palette has no entry for).
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(21, 20)]
    [InlineData(0, -1)]
    [InlineData(22, -1)]
    public void Skins_take_their_teams_palette_entry_at_once_and_keep_it_past_their_units_end(int team_id, int entry)
    {
        // With the init system alone, the colour seen on the skins cannot come from the update
        // system.
        using var w = new skins_world([typeof(role_skin_mr_init_system)]);
        // Team ids start at 1 and palette entries at 0, so id 21 takes entry 20, while ids 0 and
        // 22 fall outside and get the neutral colour. The value is read before the palette is
        // replaced below.
        var expected = entry < 0 ? team_color_config_struct.out_of_palette_color : battle_config.color_config[entry];
        var unit = w.Bake(TwoSkins(team_id));

        w.Step();
        var skins = w.EM.GetBuffer<role_skin_mr_reference>(unit).AsSpan().ToArray().Select(r => r.refer).ToArray();
        Assert.All(skins, s => Assert.Equal(expected, w.EM.GetComponent<team_color>(s).value));
        Assert.True(w.EM.HasComponent<role_skin_mr_init_system.Initialized>(unit));

        // Once given, the colour is not given again.
        battle_config.color_config = new team_color_config_struct();
        // The Initialized tag keeps the unit from being coloured a second time, so the new palette
        // must not show on the skins.
        w.Step();
        Assert.All(skins, s => Assert.Equal(expected, w.EM.GetComponent<team_color>(s).value));
    }

    [Fact]
    public void A_null_skin_link_is_reported_once_at_the_units_start_and_the_other_skins_are_still_coloured()
    {
        using var log = MemoryLogSink.Attach();
        var unit = _w.Bake(TwoSkins(2));
        var skins = Skins(unit);
        // The null link goes in after the real skins were read and sits at index 1, so a loop that
        // stopped at it would leave a later skin uncoloured.
        _w.EM.GetBuffer<role_skin_mr_reference>(unit).Insert(1, new role_skin_mr_reference { refer = Entity.Null });

        _w.Step(3);
        // Both systems run for three steps over the same list, yet the message may appear only
        // once.
        Assert.Single(log.Messages(LogLevel.Error), m => m == "role_skin_mr_reference no refer");
        Assert.All(skins, s => Assert.Equal(battle_config.color_config.get_color(1), _w.EM.GetComponent<team_color>(s).value));
    }
}
