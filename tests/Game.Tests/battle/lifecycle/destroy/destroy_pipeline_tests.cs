/*
 * Pins down when a marked entity disappears and which mark it gets. Marks arrive from carriers,
 * from the end-of-step buffer, from a marked parent or by direct edit. Timing tests step the whole
 * world and read the presence probe's static lists, while rule tests update a single system by
 * hand and inspect the mark before anything is removed. Building a destroy_world resets the step
 * number and the probe lists, so it must come before any watching or marking.
 */
using Engine.Entities;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.lifecycle.destroy;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which the static step number and probe
/// lists depend on.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class destroy_pipeline_tests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test row, so each row starts in a fresh world at step 0.
    /// </summary>
    private readonly destroy_world _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The probe looks mid-step. A mark present before it (carrier, between_steps) is seen in step
    /// 2 and the entity is gone in step 3; a mark played back at the end of step 2 is first seen in
    /// step 3, and the entity is gone in step 4.
    /// </summary>
    public static TheoryData<string, int, int> Timing => new()
    {
        // how the mark is placed in step 2, last step the entity is seen, last step it is seen without a mark
        { "carrier", 2, 1 },
        { "end_of_step", 3, 2 },
        { "descendant", 3, 2 },
        { "between_steps", 2, 1 },
    };

    [Theory]
    [MemberData(nameof(Timing))]
    public void A_mark_removes_the_entity_at_the_step_the_timing_table_gives(string how, int last_seen, int last_unmarked)
    {
        const int n = 2;
        var team = _w.Team(1, 1);
        var parent = _w.Thing();
        _w.EM.AddComponent<destroy_give_to_child_component>(parent);
        var child = _w.Thing(parent);
        var target = how == "descendant" ? child : _w.Thing();
        presence_probe_system.watched.Add(target);
        // The probe system queues this only in the step whose number equals n, here the third one
        // run.
        if (how == "end_of_step") end_mark_probe_system.marks.Add((n, target, default));
        if (how == "descendant") end_mark_probe_system.marks.Add((n, parent, new destroy_component { source_creator_uniqe_id = 4 }));

        _w.Step(n);
        // The test sets only Parent; the first two steps must have built the Child buffer before
        // the parent is marked.
        Assert.True(_w.EM.HasBuffer<Engine.Entities.Transforms.Child>(parent));
        if (how == "carrier") _w.Carrier(team, team, 1, false, target);
        if (how == "between_steps") _w.EM.AddComponent(target, new destroy_component());
        _w.Step(4);

        var seen = presence_probe_system.steps_of(target);
        Assert.Equal(last_seen, seen.Max());
        // The exact range also rules out gaps: the entity was present in each step from 0 to the
        // last.
        Assert.Equal(Enumerable.Range(0, last_seen + 1), seen);
        // Steps seen minus steps seen marked: for end_of_step, 0 to 3 without 3 gives 2. The -1
        // stands in if no unmarked step is left, since Max fails on an empty sequence.
        var unmarked = seen.Except(presence_probe_system.marked_steps_of(target)).DefaultIfEmpty(-1).Max();
        Assert.Equal(last_unmarked, unmarked);
        Assert.False(_w.EM.Exists(target));
    }

    [Fact]
    public void A_carrier_is_gone_next_step_without_ever_carrying_a_mark_even_with_no_targets()
    {
        var team = _w.Team(1, 1);
        var carrier = _w.Carrier(team, team, 1, false);
        presence_probe_system.watched.Add(carrier);
        _w.Step(2);
        // The probe finds nothing even in step 0, so the carrier is removed earlier in the very
        // step that handles it.
        Assert.Empty(presence_probe_system.steps_of(carrier));
        Assert.False(_w.EM.Exists(carrier));
    }

    [Fact]
    public void A_parent_marked_at_once_takes_its_linked_group_along_and_its_other_descendants_follow_a_step_later()
    {
        var team = _w.Team(1, 1);
        var parent = _w.Thing();
        _w.EM.AddComponent<destroy_give_to_child_component>(parent);
        var member = _w.Thing(parent);
        var descendant = _w.Thing(parent);
        // The member is both a child and in the linked group; the other child is only a child,
        // which is what separates their timing.
        var group = _w.EM.AddBuffer<LinkedEntityGroup>(parent);
        group.Add(new LinkedEntityGroup { Value = parent });
        group.Add(new LinkedEntityGroup { Value = member });
        presence_probe_system.watched.AddRange([parent, member, descendant]);
        _w.Step();
        _w.Carrier(team, team, 1, false, parent);

        _w.Step(3);

        // Step 0 ran before the carrier existed, so the parent is marked and last seen in step 1.
        // The descendant gets its mark after that step's probe, shows it in step 2 and is gone in
        // step 3.
        Assert.Equal(1, presence_probe_system.steps_of(parent).Max());
        Assert.Equal(1, presence_probe_system.steps_of(member).Max());
        Assert.Equal(2, presence_probe_system.steps_of(descendant).Max());
        Assert.Equal([2], presence_probe_system.marked_steps_of(descendant));
    }

    public static TheoryData<int, int, int> Competing => new()
    {
        // unique id of the first carrier's creator, of the second's, which creator's mark wins (0 first, 1 second)
        { 7, 9, 1 },
        { 9, 7, 0 },
        { 5, 5, 0 },
    };

    [Theory]
    [MemberData(nameof(Competing))]
    public void The_highest_unique_id_wins_among_competing_marks_and_the_first_carrier_wins_a_tie(int first_id, int second_id, int winner)
    {
        var teams = new[] { _w.Team(1, 1), _w.Team(2, 2) };
        var creators = new[] { _w.Unit(teams[0]), _w.Unit(teams[1]) };
        var victim = _w.Thing();
        _w.Carrier(creators[0], teams[0], first_id, false, victim);
        // Only the second carrier is silent, so system_destroy also tells whose mark was taken.
        _w.Carrier(creators[1], teams[1], second_id, true, victim);
        presence_probe_system.watched.Add(victim);

        // Updating just this system leaves the victim in place with its mark, ready to be read.
        _w.World.GetExistingSystem<add_destroy_to_target_system>()!.Update();

        var mark = _w.EM.GetComponent<destroy_component>(victim);
        Assert.Equal(creators[winner], mark.source_creator);
        Assert.Equal(teams[winner], mark.source_team);
        // Creator, team, id and silent flag must all come from the same carrier, never a mixture.
        Assert.Equal(winner == 0 ? first_id : second_id, mark.source_creator_uniqe_id);
        Assert.Equal(winner == 1, mark.system_destroy);
    }

    /// <summary>
    /// The earlier mark has id 2 and the carrier 50, yet the earlier one stays: the highest id
    /// decides only between carriers handled together. The null and removed targets are listed
    /// first, so they must be passed over without an error.
    /// </summary>
    [Fact]
    public void A_target_marked_earlier_keeps_its_mark_and_null_or_removed_targets_are_skipped()
    {
        var team = _w.Team(1, 1);
        var earlier = new destroy_component { source_creator = team, source_creator_uniqe_id = 2 };
        var marked = _w.Thing();
        _w.EM.AddComponent(marked, earlier);
        var removed = _w.Thing();
        _w.EM.DestroyEntity(removed);
        _w.Carrier(team, team, 50, true, Entity.Null, removed, marked);

        _w.World.GetExistingSystem<add_destroy_to_target_system>()!.Update();

        Assert.Equal(earlier, _w.EM.GetComponent<destroy_component>(marked));
    }

    /// <summary>
    /// The chain is top, first, excluded, bottom. The exclusion covers only the entity that has it,
    /// so bottom still receives the mark through it.
    /// </summary>
    [Fact]
    public void Give_to_child_copies_the_mark_to_every_descendant_but_an_excluded_one()
    {
        var top = _w.Thing();
        _w.EM.AddComponent<destroy_give_to_child_component>(top);
        var first = _w.Thing(top);
        var excluded = _w.Thing(first);
        _w.EM.AddComponent<destroy_child_exclude>(excluded);
        var bottom = _w.Thing(excluded);
        _w.Step();
        var team = _w.Team(2, 2);
        var mark = new destroy_component { source_creator = team, source_team = team, source_creator_uniqe_id = 11, system_destroy = true };
        // StepIndex is now 1, the number of the step about to run.
        end_mark_probe_system.marks.Add((destroy_world.StepIndex, top, mark));

        _w.Step();

        // The copies are already there after the step that marked top, and the entities still
        // exist because removal waits for the next step.
        Assert.Equal(mark, _w.EM.GetComponent<destroy_component>(first));
        Assert.Equal(mark, _w.EM.GetComponent<destroy_component>(bottom));
        Assert.False(_w.EM.HasComponent<destroy_component>(excluded));
    }

    /// <summary>
    /// Creator and id must both match; each false row breaks just one of them.
    /// </summary>
    public static TheoryData<int, int, bool> Specific => new()
    {
        // creator (0 = A, 1 = B), object id, removed by A's carrier for id 3
        { 0, 3, true },
        { 0, 4, false },
        { 1, 3, false },
    };

    [Theory]
    [MemberData(nameof(Specific))]
    public void A_specific_created_carrier_marks_only_its_creators_objects_with_its_id(int creator, int id, bool marked)
    {
        var a = _w.Thing();
        var b = _w.Thing();
        var obj = _w.Thing();
        _w.EM.AddComponent(obj, new common_state_component { source_creator = creator == 0 ? a : b });
        _w.EM.AddComponent(obj, new specific_created_component { unique_id = id });
        var carrier = _w.EM.CreateEntity();
        _w.EM.AddComponent(carrier, new common_state_component { source_creator = a });
        _w.EM.AddComponent(carrier, new destroy_specific_created_component { unique_id = 3 });

        _w.World.GetExistingSystem<destroy_specific_created_system>()!.Update();

        Assert.False(_w.EM.Exists(carrier));
        Assert.Equal(marked, _w.EM.HasComponent<destroy_component>(obj));
        // The mark is a default one, naming no creator or team.
        if (marked) Assert.Equal(default, _w.EM.GetComponent<destroy_component>(obj));
    }
}
