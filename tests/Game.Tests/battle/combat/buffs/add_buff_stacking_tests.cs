/*
 * Checks how new buffs merge into the list a unit already holds. Tests either place buffs in the
 * list directly or let several carriers compete, then run one step and compare lives, ids and
 * order. Overlapping ranges decide whether two buffs stack, the new buff's style decides what
 * happens to the lives, and max_layer limits how many may stand side by side. The last test runs a
 * large merge with one worker and with eight and demands identical lists, because the outcome
 * depends on the merge order.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Game.battle.combat;
using Game.Tests.core;
using static Game.Tests.battle.combat.buffs.add_buff_world;

namespace Game.Tests.battle.combat.buffs;

[Collection(GameFlowCollection.Name)]
public sealed class add_buff_stacking_tests : IDisposable
{
    private readonly add_buff_world _w = new();
    private readonly Entity _team;

    public add_buff_stacking_tests() => _team = _w.Team(1, 1);

    public void Dispose() => _w.Dispose();

    /// <summary>Existing lives (range (1, 1), mid-way through), the new buff's rule and life, the lives afterwards, the warning.</summary>
    public static TheoryData<float[], buff_overlay_style, int, float, float[], string?> Styles => new()
    {
        { [], buff_overlay_style.life_time_add, 1, 5, [5], null },
        { [1, 2], buff_overlay_style.do_not_append, 3, 5, [1, 2, 5], null },
        { [1, 2, 3], buff_overlay_style.do_not_append, 3, 5, [1, 2, 3], null },
        { [2], buff_overlay_style.life_time_set, 1, 5, [5], null },
        { [3], buff_overlay_style.life_time_add, 1, 5, [8], null },
        { [3], buff_overlay_style.life_time_add, 2, 5, [8, 10], add_buff_to_target_system.life_time_add_warning },
        { [7], buff_overlay_style.life_time_set_max, 1, 5, [7], null },
        { [2], buff_overlay_style.life_time_set_max, 1, 5, [5], null },
        { [7], buff_overlay_style.life_time_set_max, 2, 5, [7, 7], add_buff_to_target_system.life_time_set_max_warning },
        { [7], buff_overlay_style.life_time_set_min, 1, 5, [5], null },
        { [2, 7], buff_overlay_style.life_time_set_min, 3, 5, [2, 2, 2], null },
        { [], buff_overlay_style.life_time_set, 0, 5, [], null },
        { [3], buff_overlay_style.life_time_set, 0, 5, [5], null },
    };

    /// <summary>
    /// Below max_layer the new buff is appended, and the style then works on the lives. For
    /// life_time_add with two layers, 3 becomes 3 + 5 = 8 and the appended 5 becomes 10, while
    /// life_time_set_min turns [2, 7] plus 5 into [2, 2, 2]. With max_layer 0 nothing is appended,
    /// yet an existing life of 3 is still set to 5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Styles))]
    public void A_new_buff_stacks_onto_overlapping_buffs_by_its_style(float[] existing, buff_overlay_style style, int max_layer,
        float life, float[] expected, string? warning)
    {
        // Attached before the step, because the warnings are raised during the merge.
        using var log = MemoryLogSink.Attach();
        var unit = _w.Unit(_team);
        var list = _w.EM.GetBuffer<buff_component>(unit);
        foreach (var l in existing)
        {
            // Old and new buffs share range (1, 1), so they overlap and the style applies.
            var old = Buff(l, new int2(1, 1), style, max_layer);
            (old.life_timer, old.buff_init, old.update_step_modified_value) = (0.7f, true, -12);
            list.Add(old);
        }
        _w.Carrier(unit, _team, 1, [Entry(Buff(life, new int2(1, 1), style, max_layer))], [unit]);

        _w.Step();

        var buffs = _w.Buffs(unit);
        Assert.Equal(expected, buffs.Select(b => b.life_time));
        // A merge may change only the life of an existing buff. Its timer, init flag and
        // accumulated value must survive, or a running buff would start again or lose track of
        // what it has changed.
        Assert.All(buffs.Take(existing.Length), b => Assert.Equal((0.7f, true, -12.0), (b.life_timer, b.buff_init, b.update_step_modified_value)));
        string[] warnings = [add_buff_to_target_system.life_time_add_warning, add_buff_to_target_system.life_time_set_max_warning];
        // Both texts are tested in each case, so a null expectation means that neither was logged,
        // and an expected one excludes the other.
        foreach (var text in warnings)
            Assert.Equal(text == warning, log.Messages(LogLevel.Warning).Contains(text));
    }

    /// <summary>Existing and new ranges, the new buff's max_layer, and how many buffs the unit holds after the merge.</summary>
    public static TheoryData<int, int, int, int, int, int> Ranges => new()
    {
        { 1, 3, 2, 5, 1, 1 },
        { 1, 10, 3, 4, 1, 1 },
        { 3, 4, 1, 10, 1, 2 },
        { 0, 0, 1, 1, 1, 2 },
        { 1, 1, 0, 0, 0, 2 },
        { 0, 0, 0, 0, 0, 2 },
    };

    /// <summary>
    /// The test looks for an end of the new range inside the old one: 2 of (2, 5) lies in (1, 3),
    /// but neither 1 nor 10 lies in (3, 4), so a new range that encloses the old one does not
    /// overlap. The range (0, 0) does not even overlap itself, and such buffs are appended even
    /// with max_layer 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ranges))]
    public void Only_a_new_range_with_an_end_inside_an_existing_range_counts_as_overlap(int ex, int ey, int nx, int ny, int max_layer, int count)
    {
        var unit = _w.Unit(_team);
        _w.EM.GetBuffer<buff_component>(unit).Add(Buff(3, new int2(ex, ey), buff_overlay_style.do_not_append, 1));
        _w.Carrier(unit, _team, 1, [Entry(Buff(5, new int2(nx, ny), buff_overlay_style.do_not_append, max_layer))], [unit]);

        _w.Step();

        Assert.Equal(count, _w.Buffs(unit).Length);
    }

    public static TheoryData<int, float[]> Creator_receives => new()
    {
        { 0, [1, 1, 1] },
        { 1, [3] },
    };

    [Theory]
    [MemberData(nameof(Creator_receives))]
    public void A_source_creator_entry_gives_the_creator_one_buff_per_listed_target_merged_in_turn(int range, float[] lives)
    {
        var creator = _w.Unit(_team);
        Entity[] targets = [_w.Unit(_team), _w.Unit(_team), _w.Unit(_team)];
        var buff = Buff(1, new int2(range, range), buff_overlay_style.life_time_add, 1);
        _w.Carrier(creator, _team, 1, [Entry(buff, buff_target_on_add_type.source_creator)], targets);

        _w.Step();

        // With range 0 the three buffs stay apart. With range 1 the first is appended with life 1
        // and the next two each add 1, which leaves a single buff of life 3.
        Assert.Equal(lives, _w.Buffs(creator).Select(b => b.life_time));
        Assert.All(targets, t => Assert.Empty(_w.Buffs(t)));
    }

    [Fact]
    public void Buffs_merge_in_the_order_of_their_ids_not_the_order_the_carriers_were_made()
    {
        var unit = _w.Unit(_team);
        // Carriers are made in falling id order while two layers are free. Merging by id keeps
        // 10100 and 20100 and drops 30100; merging by creation would have kept 30100.
        foreach (var id in new[] { 3, 2, 1 })
            _w.Carrier(_w.Unit(_team), _team, id, [Entry(Buff(id, new int2(1, 1), buff_overlay_style.do_not_append, 2))], [unit]);

        _w.Step();

        Assert.Equal(new[] { 10100, 20100 }, _w.Buffs(unit).Select(b => b.deterministic_id));
    }

    [Fact]
    public void The_merge_gives_the_same_buff_lists_with_one_worker_and_with_eight()
    {
        var statistics = new JobStatistics();
        var one = stacked_outcome(workers.one);
        // The statistics belong to the eight-worker run and are checked after the comparison, so
        // that equality is not accepted from a run in which the workers had no share.
        var eight = stacked_outcome(workers.spread(8, statistics));
        Assert.Equal(one, eight);
        workers.assert_took_part(statistics);
    }

    /// <summary>
    /// Many carriers of one creator (equal ids) compete for few layers on four units and append unstacked buffs, so
    /// both the survivors and the order of the lists follow the merge order.
    /// </summary>
    private static string[] stacked_outcome(WorldSettings settings)
    {
        using var w = new add_buff_world(ticking: false, settings);
        var team = w.Team(1, 1);
        Entity[] units = [w.Unit(team), w.Unit(team), w.Unit(team), w.Unit(team)];
        for (var i = 0; i < 2000; i++)
        {
            var keep_three = Buff(1 + i % 11, new int2(1, 1), buff_overlay_style.do_not_append, 3);
            var last_sets = Buff(1 + i % 13, new int2(5, 5), buff_overlay_style.life_time_set, 1);
            // The default range never overlaps, so each of these is appended: 2000 carriers × 2
            // targets over four units makes 1000 per unit, beside three keep_three buffs and one
            // last_sets buff.
            var appended = Buff(1 + i % 7);
            // Creator id 3 gives the same few ids again and again. The differing seeds make buffs
            // with equal ids distinguishable in the result through their random state.
            w.Carrier(units[0], team, 3, [Entry(keep_three), Entry(last_sets), Entry(appended)], [units[i % 4], units[(i + 1) % 4]], seed: 1000u + (uint)i);
        }
        w.Step();
        return [.. units.Select(u => string.Join(";", w.Buffs(u).Select(b => $"{b.life_time},{b.deterministic_id},{b.random.state}")))];
    }
}
