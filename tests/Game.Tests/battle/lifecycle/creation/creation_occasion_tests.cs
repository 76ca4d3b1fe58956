/*
 * Checks when objects get created: at role initialisation, on a timer and when the creator is
 * destroyed. Creators come from creation_world with a list of entries, and an occasion component
 * picks entries from it. While the world steps, creation_probe_system records how many instances
 * of an id exist in each step, and the tests compare those histories with the expected step
 * numbers. Steps count from 0 and last 0.25, and an object shows up in the step after the one that
 * created it.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.lifecycle.creation;

/// <summary>
/// The probe systems are reached through static members, so these tests must not overlap with
/// others that use them; sharing an xUnit collection prevents that.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class creation_occasion_tests : IDisposable
{
    /// <summary>
    /// Not readonly, because the battle progress test swaps in a world without a running battle.
    /// </summary>
    private creation_world _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>The steps in which the number of instances of <paramref name="id"/> rose.</summary>
    private static int[] Appearances(int id, int steps)
    {
        var counts = creation_probe_system.counts_of(id, steps);
        // Step 0 is compared with zero. Counts of 0, 1, 1, 2 give steps 1 and 3.
        return [.. Enumerable.Range(0, steps).Where(s => counts[s] > (s == 0 ? 0 : counts[s - 1]))];
    }

    [Fact]
    public void Role_initialisation_creates_in_the_first_step_once_and_the_object_acts_from_the_next()
    {
        var template = _w.Template(1);
        var team = _w.Team(1, 1);
        var unit = _w.Creator(team, new float3(4, 0, 0), creation_world.Entry(template, index: 5));
        _w.EM.AddComponent(unit, new create_objects_on_role_init { create_objects_index = 5 });

        _w.Step(5);

        // Step 0 still shows none, and the count then stays at 1, so the creation is not repeated.
        Assert.Equal([0, 1, 1, 1, 1], creation_probe_system.counts_of(1, 5));
        var made = _w.Made(1).Single();
        // The entry names no target type, and the new object is then aimed at its creator.
        Assert.Equal([unit], _w.EM.GetBuffer<targets_component>(made).AsSpan().ToArray().Select(t => t.value));
        Assert.Equal(new float3(4, 0, 0), _w.EM.GetComponent<LocalTransform>(made).Position);
        Assert.True(_w.EM.HasComponent<create_objects_on_role_init_system.Initialized>(unit));
        // The component was added with a zero random state, so a nonzero one shows that
        // initialisation seeded it.
        Assert.NotEqual(0u, _w.EM.GetComponent<create_objects_on_role_init>(unit).random.state);
    }

    /// <summary>
    /// With ratio 0 and interval 1 the timer fires in steps 0, 4 and 8, seen one step later as 1, 5
    /// and 9. Ratio 0.5 fires once the timer reaches 0.5, after two ticks, hence 2 and 6. A delay
    /// of 0.5 holds everything back by two steps.
    /// </summary>
    public static TheoryData<float, float, float, float, int[]> Timers => new()
    {
        // delay, time_interval, invoke_time_ratio, time_change_speed (dt 0.25): steps in which an object appears
        { 0f, 1f, 0f, 0f, [1, 5, 9] },
        { 0f, 1f, 0.5f, 0f, [2, 6] },
        { 0.5f, 1f, 0f, 0f, [3, 7] },
        { 0f, 0.5f, 1f, 0f, [2, 4, 6, 8] },
        { 0f, 0.25f, 0f, -1f, [1, 2, 3, 4, 5, 6, 7, 8, 9] },
    };

    [Theory]
    [MemberData(nameof(Timers))]
    public void A_timer_creates_once_per_cycle_after_its_delay(float delay, float interval, float ratio, float speed, int[] appear)
    {
        var template = _w.Template(1);
        var creator = _w.Creator(_w.Team(1, 1), float3.zero, creation_world.Entry(template, index: 2));
        _w.EM.AddComponent(creator, new create_object_on_time_base_component
        {
            delay = delay, time_interval = interval, invoke_time_ratio = ratio, time_change_speed = speed, create_objects_index = 2,
        });

        _w.Step(10);

        Assert.Equal(appear, Appearances(1, 10));
    }

    [Fact]
    public void A_timer_interval_drifts_within_its_range()
    {
        var creator = _w.Creator(_w.Team(1, 1), float3.zero);
        // The interval changes by the speed per second: four steps are one second, 2 - 0.5 = 1.5,
        // and twelve are three seconds, 2 - 1.5 = 0.5, the lower end of the range.
        _w.EM.AddComponent(creator, new create_object_on_time_base_component { time_interval = 2, time_change_speed = -0.5f, time_range = new float2(0.5f, 3) });

        _w.Step(4);
        Assert.Equal(1.5f, _w.EM.GetComponent<create_object_on_time_base_component>(creator).time_interval, 4);
        _w.Step(8);
        Assert.Equal(0.5f, _w.EM.GetComponent<create_object_on_time_base_component>(creator).time_interval, 4);
    }

    [Theory]
    [InlineData(false, battle_progress.start)]
    [InlineData(true, battle_progress.ready)]
    [InlineData(true, battle_progress.over)]
    public void No_timer_runs_unless_the_battle_is_in_progress(bool has_state, battle_progress progress)
    {
        // The default world has a running battle, so it is disposed and replaced before anything
        // is built in it. Dispose later releases the new one.
        _w.Dispose();
        _w = new creation_world(battle_running: false);
        // Without a state entity the progress value of that case is not used.
        if (has_state) _w.EM.AddComponent(_w.EM.CreateEntity(), new battle_state { battle_progress = progress });
        var template = _w.Template(1);
        var creator = _w.Creator(_w.Team(1, 1), float3.zero, creation_world.Entry(template));
        _w.EM.AddComponent(creator, new create_object_on_time_base_component { time_interval = 1 });

        _w.Step(4);

        Assert.Empty(_w.Made(1));
        // The timer does not build up time while the battle is not in progress, so no burst of
        // creations is stored up.
        Assert.Equal(0f, _w.EM.GetComponent<create_object_on_time_base_component>(creator).timer);
    }

    [Fact]
    public void A_marked_entity_no_longer_ticks()
    {
        var creator = _w.Creator(_w.Team(1, 1), float3.zero);
        _w.EM.AddComponent(creator, new create_object_on_time_base_component { time_interval = 1 });
        _w.Step();
        _w.EM.AddComponent(creator, new destroy_component { system_destroy = true });

        _w.Step();

        // Still the 0.25 of the single step before the mark.
        Assert.Equal(0.25f, _w.EM.GetComponent<create_object_on_time_base_component>(creator).timer);
    }

    public static TheoryData<string, int, int> Removals => new()
    {
        // how the creator is marked in step 2, last step it is seen, step its on-destroy object appears
        { "carrier", 2, 3 },
        { "end_of_step", 3, 4 },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void On_destroy_objects_appear_when_the_creator_disappears_aimed_at_the_killer(string how, int last_seen, int appear)
    {
        var template = _w.Template(1);
        var own = _w.Team(1, 1);
        var enemy = _w.Team(2, 2);
        var killer = _w.EM.CreateEntity();
        var creator = _w.Creator(own, new float3(2, 0, 3), creation_world.Entry(template, targets: created_targets_type.component_source));
        _w.EM.AddComponent(creator, new made_from { id = 9 });
        _w.EM.AddComponent(creator, new create_object_on_destroy_component());
        // This mark is scheduled for step 2 and takes effect one step later than a carrier that is
        // present when step 2 begins, so both expected numbers are one higher.
        if (how == "end_of_step") end_mark_probe_system.marks.Add((2, creator, new destroy_component { source_creator = killer, source_team = enemy }));

        _w.Step(2);
        if (how == "carrier") Carrier(killer, enemy, false, creator);
        _w.Step(4);

        Assert.Equal(last_seen, Enumerable.Range(0, 6).Last(s => creation_probe_system.counts_of(9, 6)[s] == 1));
        Assert.Equal([appear], Appearances(1, 6));
        var made = _w.Made(1).Single();
        Assert.Equal([killer], _w.EM.GetBuffer<targets_component>(made).AsSpan().ToArray().Select(t => t.value));
        // The object joins the killer's team, not that of its creator, while its position below is
        // still the creator's.
        Assert.Equal(_w.EM.GetComponent<team_info>(enemy), _w.EM.GetComponent<team_info>(made));
        Assert.Equal(new float3(2, 0, 3), _w.EM.GetComponent<LocalTransform>(made).Position);
    }

    [Fact]
    public void A_silent_removal_creates_nothing()
    {
        var template = _w.Template(1);
        var creator = _w.Creator(_w.Team(1, 1), float3.zero, creation_world.Entry(template));
        _w.EM.AddComponent(creator, new create_object_on_destroy_component());
        _w.Step();
        // The killer and team are null here; the silent flag alone separates this removal from one
        // that creates.
        Carrier(Entity.Null, Entity.Null, true, creator);

        _w.Step(3);

        Assert.False(_w.EM.Exists(creator));
        Assert.Empty(_w.Made(1));
    }

    /// <summary>
    /// Builds a carrier that destroys its targets. The creator passed in is the killer that
    /// on-destroy objects are aimed at, team is the entity whose team they join, and silent
    /// suppresses those objects.
    /// </summary>
    private Entity Carrier(Entity creator, Entity team, bool silent, params Entity[] targets)
    {
        var e = _w.EM.CreateEntity();
        _w.EM.AddComponent(e, new destroy_targets_config_component { system_destroy = silent });
        _w.EM.AddComponent(e, new common_state_component { source_creator = creator, source = creator });
        _w.EM.AddComponent(e, new team_info { team_entity = team });
        var buffer = _w.EM.AddBuffer<targets_component>(e);
        foreach (var t in targets) buffer.Add(new targets_component { value = t });
        return e;
    }
}
