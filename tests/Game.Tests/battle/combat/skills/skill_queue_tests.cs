/*
 * Drives the queue stage of a skill_world one step at a time and reads back the queue, the skill
 * states, the trace and the walking destination. A test builds a caster and a foe, puts down
 * either a wanted skill (Want) or finished queue entries (Enqueue), sets the measured aim, and
 * then calls _w.Step(). The caster must exist before Enqueue, which looks the skill up in the
 * caster's own buffer. The first tests cover how a wanted skill enters the queue; the later ones
 * cover what happens to the head: released, dropped, or kept while the unit walks and traces.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Game.battle.combat;
using Game.battle.movement;
using Game.core;
using Game.Tests.core;
using trace = Game.battle.combat.skill_trace_component.trace_state;

namespace Game.Tests.battle.combat.skills;

/// <summary>Queueing the wanted skill and releasing the queue head; automatic choice is off, the test writes the wanted skill.</summary>
[Collection(GameFlowCollection.Name)]
public sealed class skill_queue_tests : IDisposable
{
    /// <summary>
    /// A quarter of a second is shorter than the 1 s foreswing of Atk and Cast, so a skill released
    /// by a step is still in its foreswing when the test looks.
    /// </summary>
    private const float Dt = 0.25f;
    /// <summary>
    /// Stands for an angle that was never measured. It holds a release back even where the facing
    /// limit is 0, as the second row of Facing shows.
    /// </summary>
    private const float Max = aim_direction.not_aimed;
    /// <summary>
    /// xUnit builds a new instance for each test case, so cases do not share this world, and
    /// Dispose ends it after the case.
    /// </summary>
    private readonly skill_world _w = new(Dt);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// With no cost, no set_destination and no facing limit by default, each test adds by "with"
    /// just the property it is about.
    /// </summary>
    private static role_main_skill_base_data Atk(int id, float range = 5) =>
        new() { skill_id = id, skill_type = skill_type.atk, atk_range = range, foreswing_time = 1, backswing_time = 1, base_atk_time = 2 };

    private static role_main_skill_base_data Cast(int id, float range = 5) =>
        new() { skill_id = id, skill_type = skill_type.cast_no_channeling, atk_range = range, foreswing_time = 1 };

    /// <summary>Skills 1, 2 attacks; 3 a cast; 4 a cast that clears the queue and goes first; 5 a cast that goes first.</summary>
    private static role_main_skill_base_data[] Mixed() =>
    [
        Atk(1), Atk(2), Cast(3),
        Cast(4) with { clear_other_in_list = true, set_as_first = true },
        Cast(5) with { set_as_first = true },
    ];

    /// <summary>
    /// The order of the skills array becomes the slot order in the state buffer, which Released and
    /// the index checks rely on.
    /// </summary>
    private Entity Caster(role_main_skill_base_data[] skills, float3 position = default, int energy = 100)
    {
        var u = _w.Aiming(_w.Unit(skill_world.Fighter(energy), position, skills));
        // With the choice left on, it could write its own skill over the one the test wants.
        _w.Edit<auto_select_skill_component>(u, a => { a.enable = false; a.auto_set_enable = false; return a; });
        return u;
    }

    /// <summary>
    /// The role state makes the foe a unit that can be dead yet still exist, which is a different
    /// case from a destroyed entity.
    /// </summary>
    private Entity Foe(float3 position, bool died = false)
    {
        var e = _w.Target(position);
        _w.EM.AddComponent(e, new role_state_component { hp = 100, max_hp = 100, died = died });
        return e;
    }

    /// <summary>
    /// Fills in only the entity. Where a test later finds the foe's position in target_point, the
    /// step has put it there.
    /// </summary>
    private static role_skill_target At(Entity e) => new() { target = e };

    private void Want(Entity u, int id, role_skill_target target) =>
        _w.EM.SetComponent(u, new role_wantto_release_skill_index_component { skill_id = id, target = target });

    /// <summary>
    /// Adds an entry straight to the list, past the queueing rules. The id must be one of the
    /// caster's skills, since FindIndex gives -1 for an unknown one; age lets a test see whether
    /// the timer was restarted.
    /// </summary>
    private void Enqueue(Entity u, int id, role_skill_target target, float age = 0)
    {
        var skills = _w.EM.GetBuffer<role_main_skill_state_buffer>(u).AsSpan().ToArray();
        var index = Array.FindIndex(skills, s => s.data_state.skill_id == id);
        _w.EM.GetBuffer<role_waiting_release_skill_list>(u).Add(new role_waiting_release_skill_list
        {
            skill_id = id, skill_index = index, target = target, skill_in_list_timer = age,
        });
    }

    /// <summary>
    /// ToArray copies the list, so the result does not follow later steps; call it again after each
    /// one.
    /// </summary>
    private role_waiting_release_skill_list[] Queue(Entity u) => _w.EM.GetBuffer<role_waiting_release_skill_list>(u).AsSpan().ToArray();

    /// <summary>Sets what the aiming reported for the unit's aim: a target and the measured angle.</summary>
    private void Aim(Entity u, Entity target, float angle) =>
        _w.Edit<aim_direction>(u, a => { a.aim_target = At(target); a.angle_difference_from_target = angle; return a; });

    /// <summary>Makes the queue stage see a foreswing playing, so it only queues.</summary>
    private void Winding_up(Entity u) =>
        _w.Edit<role_animation_state>(u, a => { a.active_state = skill_state_enum.foreswing; return a; });

    /// <summary>
    /// Looks at slot 0 alone, so the skill under test has to be the caster's first. It reads the
    /// skill's own state, which Winding_up does not touch.
    /// </summary>
    private bool Released(Entity u) => _w.Skill(u, 0).state == skill_state_enum.foreswing;

    /// <summary>
    /// Columns are the label, the queued ids before, the wanted id and the queued ids after. In the
    /// first row skill 1 stays ahead of 3 instead of moving to the back; in the fifth, skill 5 goes
    /// first but keeps 3, because it lacks clear_other_in_list.
    /// </summary>
    public static TheoryData<string, int[], int, int[]> Queueing => new()
    {
        { "same skill replaces its entry in place", [1, 3], 1, [1, 3] },
        { "a cast removes the queued attacks", [1, 2], 3, [3] },
        { "an attack queues behind a cast", [3], 1, [3, 1] },
        { "clear_other_in_list with set_as_first leaves only the new entry", [1, 3], 4, [4] },
        { "set_as_first goes to the head", [3], 5, [5, 3] },
        { "a skill missing from the buffer is not queued", [1], 9, [1] },
    };

    /// <summary>
    /// Checks the order of the queue and also the content of the new entry, since a replaced entry
    /// has the same id as the old one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Queueing))]
    public void The_wanted_skill_is_queued_by_its_rules_and_the_wanted_component_cleared(string name, int[] before, int wanted, int[] after)
    {
        var u = Caster(Mixed());
        var old_target = Foe(new float3(2, 0, 0));
        // A second foe tells a renewed entry from a stale one: the old entries aim at old_target.
        var new_target = Foe(new float3(-2, 0, 0));
        // The age of 0.5 makes a timer that was carried over show up against the 0 expected below.
        foreach (var id in before) Enqueue(u, id, At(old_target), age: 0.5f);
        Want(u, wanted, At(new_target));
        // Without a foreswing playing, the same step would go on to treat the head, and the list
        // read below could already have lost an entry.
        Winding_up(u);
        _w.Step();

        var queue = Queue(u);
        Assert.True(after.SequenceEqual(queue.Select(q => q.skill_id)), name);
        // Holds for the unknown skill 9 too: a wish that cannot be queued is cleared, not kept for
        // the next step.
        Assert.False(_w.Get<role_wantto_release_skill_index_component>(u).is_skill_chosen());
        // IndexOf gives -1 when the wanted skill was not queued, as with skill 9, and the entry
        // checks are then skipped.
        if (Array.IndexOf(after, wanted) is var at and >= 0)
        {
            Assert.Equal(new_target, queue[at].target.target);
            Assert.Equal(0f, queue[at].skill_in_list_timer);
            Assert.Equal(Array.FindIndex(Mixed(), s => s.skill_id == wanted), queue[at].skill_index);
        }
    }

    /// <summary>
    /// A wish for a skill in the middle of its cycle is thrown away: the queue stays empty and the
    /// wanted component is cleared all the same.
    /// </summary>
    [Fact]
    public void A_skill_still_running_is_not_queued()
    {
        var u = Caster(Mixed());
        // Slot 1 holds skill 2, the one wanted on the next line.
        _w.EM.GetBuffer<role_main_skill_state_buffer>(u)[1].state = skill_state_enum.backswing;
        Want(u, 2, At(Foe(new float3(2, 0, 0))));
        Winding_up(u);
        _w.Step();
        Assert.Empty(Queue(u));
        Assert.False(_w.Get<role_wantto_release_skill_index_component>(u).is_skill_chosen());
    }

    /// <summary>
    /// Columns are whether a foreswing plays, the trace before and the trace after. Start and
    /// tracing both pass through end, and end lasts one step before none, so the end of a trace can
    /// be noticed once.
    /// </summary>
    public static TheoryData<bool, trace, trace> Trace_falls_back => new()
    {
        { true, trace.start, trace.end }, { true, trace.tracing, trace.end }, { true, trace.end, trace.none }, { true, trace.none, trace.none },
        { false, trace.start, trace.end }, { false, trace.tracing, trace.end }, { false, trace.end, trace.none },
    };

    /// <summary>
    /// The two reasons for not releasing are set up apart: with a foreswing there is an entry that
    /// could go, without one the queue is empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(Trace_falls_back))]
    public void While_a_foreswing_plays_or_the_queue_is_empty_nothing_is_released_and_the_trace_ends(bool foreswing, trace before, trace after)
    {
        var u = Caster([Atk(1)]);
        var foe = Foe(new float3(0.5f, 0, 0)); // touching: would release at once
        if (foreswing)
        {
            Enqueue(u, 1, At(foe));
            Winding_up(u);
        }
        _w.Edit<skill_trace_component>(u, t => { t.state = before; t.skill_id = 1; return t; });
        _w.Step();
        Assert.Equal(after, _w.Get<skill_trace_component>(u).state);
        // The entry held back by the foreswing stays queued; it is not dropped.
        Assert.Equal(foreswing ? 1 : 0, Queue(u).Length);
        Assert.False(Released(u));
    }

    public static TheoryData<string> Dropped_heads => new() { "dead", "gone", "out of range", "dead caster", "no energy" };

    /// <summary>
    /// Each word changes one condition of a head that is otherwise in range, aimed at and paid for,
    /// so the removal comes from that condition.
    /// </summary>
    [Theory]
    [MemberData(nameof(Dropped_heads))]
    public void A_head_that_cannot_be_released_is_removed_without_release(string why)
    {
        // The caster has 10 energy in all cases; the cost of 20 applies to "no energy" alone, and
        // 0 elsewhere keeps energy out of the other cases.
        var u = Caster([Atk(1, range: 2) with { cast_energy_cost = why == "no energy" ? 20 : 0 }], energy: 10);
        var foe = Foe(new float3(why == "out of range" ? 10 : 2, 0, 0), died: why == "dead");
        Aim(u, foe, 0);
        Enqueue(u, 1, At(foe));
        // Destroyed only after Enqueue, so the entry holds a handle to an entity that no longer
        // exists.
        if (why == "gone") _w.EM.DestroyEntity(foe);
        if (why == "dead caster") _w.Edit<role_state_component>(u, r => { r.died = true; return r; });
        _w.Step();
        Assert.Empty(Queue(u));
        Assert.False(Released(u));
    }

    /// <summary>
    /// Two unaffordable entries take two steps to go, because one step treats one head: [1, 2]
    /// becomes [2], then empty.
    /// </summary>
    [Fact]
    public void Without_energy_for_the_cost_the_head_is_removed_every_step_it_reaches_the_front()
    {
        var u = Caster([Atk(1) with { cast_energy_cost = 20 }, Atk(2) with { cast_energy_cost = 20 }], energy: 10);
        var foe = Foe(new float3(1, 0, 0));
        Enqueue(u, 1, At(foe));
        Enqueue(u, 2, At(foe));
        _w.Step();
        Assert.Equal([2], Queue(u).Select(q => q.skill_id));
        _w.Step();
        Assert.Empty(Queue(u));
        // Released reads slot 0, so the second skill is checked directly: it was dropped without
        // being started.
        Assert.Equal(skill_state_enum.none, _w.Skill(u, 1).state);
    }

    /// <summary>
    /// The counterpart of the "out of range" case above: set_destination is what keeps a head
    /// queued when its target is too far away.
    /// </summary>
    [Fact]
    public void A_steering_skill_out_of_range_keeps_walking_to_the_target_and_traces()
    {
        var u = Caster([Atk(1, range: 2) with { set_destination = true }], new float3(1, 0, 1));
        var foe = Foe(new float3(10, 0, 0));
        Aim(u, foe, 0);
        Enqueue(u, 1, At(foe));
        _w.Step();
        Assert.Single(Queue(u));
        Assert.Equal(new float3(10, 0, 0), _w.Get<navmesh_agent_component>(u).destination_expect);
        var t = _w.Get<skill_trace_component>(u);
        // The trace takes over the skill id and target of the head, along with the foe's position,
        // which At had left unset.
        Assert.Equal((trace.start, 1, foe, new float3(10, 0, 0)), (t.state, t.skill_id, t.target.target, t.target.target_point));
        _w.Step();
        Assert.Equal(trace.tracing, _w.Get<skill_trace_component>(u).state);
    }

    public static TheoryData<float, float, float, bool, bool> Facing => new()
    {
        // foe at x, facing limit, measured angle, aim has a target, released
        { 3, 0, 170, true, true },   // limit 0: no facing test
        { 3, 0, Max, true, false },  // never measured: not aimed
        { 3, 30, 20, true, true },
        { 3, 30, 40, true, false },
        { 3, 30, 20, false, false }, // an aim without a target gives no angle
        { 0.8f, 30, Max, true, true }, // touching releases whatever the aim
    };

    /// <summary>
    /// A head that is not released must stay queued with its trace still running. For the limit of
    /// 30, a measured 20 passes and 40 does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Facing))]
    public void The_head_is_released_when_in_range_aimed_and_facing_or_when_touching(float x, float limit, float angle, bool aim_target, bool released)
    {
        var u = Caster([Atk(1) with { foreswing_facing_angle_limit = limit, set_destination = true }]);
        var foe = Foe(new float3(x, 0, 0));
        Aim(u, aim_target ? foe : Entity.Null, angle);
        Enqueue(u, 1, At(foe));
        // Starting in tracing makes the two outcomes differ: a release turns it to end, waiting
        // leaves it as it is.
        _w.Edit<skill_trace_component>(u, t => { t.state = trace.tracing; return t; });
        _w.Step();
        Assert.Equal(released, Released(u));
        Assert.Equal(released ? 0 : 1, Queue(u).Length);
        Assert.Equal(released ? trace.end : trace.tracing, _w.Get<skill_trace_component>(u).state);
        if (released) Assert.Equal((foe, new float3(x, 0, 0)), (_w.Skill(u, 0).target.target, _w.Skill(u, 0).target.target_point));
    }

    /// <summary>
    /// Columns are the mode, the foe's place, the attack range and whether the skill is released.
    /// The rows come in pairs just at and just under the limit, such as 9 and 8.9 for a foe 3 m
    /// away.
    /// </summary>
    public static TheoryData<distance_check_mode, float3, float, bool> Vertical => new()
    {
        { distance_check_mode.vertical, new float3(3, 0, 0), 9f, true },     // 3 m counts as 9 m
        { distance_check_mode.vertical, new float3(3, 0, 0), 8.9f, false },
        { distance_check_mode.Normal, new float3(3, 0, 0), 3f, true },
        { distance_check_mode.Normal, new float3(3, 0, 0), 2.9f, false },
        { distance_check_mode.vertical, new float3(0.5f, 0, 0), 0.25f, true }, // and 0.5 m as 0.25 m
        { distance_check_mode.vertical, new float3(0.5f, 0, 0), 0.24f, false },
        { distance_check_mode.Normal, new float3(0.5f, 0, 0), 0.5f, true },
        { distance_check_mode.Normal, new float3(0.5f, 0, 0), 0.49f, false },
        { distance_check_mode.vertical, new float3(0, -3, 0), 3f, true },     // below the unit, inside the cone
        { distance_check_mode.vertical, new float3(0, -3, 0), 2.9f, false },
    };

    [Theory]
    [MemberData(nameof(Vertical))]
    public void Vertical_mode_squares_the_distance_outside_the_cone(distance_check_mode mode, float3 at, float range, bool released)
    {
        var u = Caster([Atk(1, range) with { distance_check_mode = mode, foreswing_facing_angle_limit = 30 }]);
        var foe = Foe(at);
        // Takes the body sizes out of the sum, so the bare distance meets the range. With them,
        // the limits would shift and a foe at 0.5 m would count as touching, which releases at
        // once.
        foreach (var e in new[] { u, foe }) _w.EM.SetComponent(e, new role_shape_component { physic_shape = 0 });
        Aim(u, foe, 0);
        Enqueue(u, 1, At(foe));
        _w.Step();
        Assert.Equal(released, Released(u));
        Assert.Empty(Queue(u)); // out of range without set_destination is dropped
    }

    public static TheoryData<float, float, bool> Destination => new()
    {
        // foe at x, measured angle, walks to the foe (else stops at its own position)
        { 10, 0, true },   // out of range
        { 3, 40, false },  // in range and aimed but not facing yet: stop and turn
        { 3, Max, true },  // in range but never aimed
    };

    /// <summary>
    /// No row releases, so the destination alone tells walking from stopping. From (-1, 0, 1) the
    /// foe at x = 3 is about 4.1 m away, inside the range of 5; at x = 10 it is about 11 m away.
    /// </summary>
    [Theory]
    [MemberData(nameof(Destination))]
    public void A_steering_skill_walks_to_its_target_until_in_range_and_aimed(float x, float angle, bool walks)
    {
        var own = new float3(-1, 0, 1);
        var u = Caster([Atk(1, range: 5) with { set_destination = true, foreswing_facing_angle_limit = 30 }], own);
        var foe = Foe(new float3(x, 0, 0));
        // A place that is neither the foe's nor the unit's own, so either expected value proves
        // that the step wrote the destination.
        _w.EM.SetComponent(u, new navmesh_agent_component { destination_expect = new float3(99, 99, 99) });
        Aim(u, foe, angle);
        Enqueue(u, 1, At(foe));
        _w.Step();
        Assert.False(Released(u));
        Assert.Equal(walks ? new float3(x, 0, 0) : own, _w.Get<navmesh_agent_component>(u).destination_expect);
    }

    /// <summary>
    /// The id 1 is valid and only the index 4 is not, in a buffer of one skill. The entry is built
    /// by hand because Enqueue would look up the matching index.
    /// </summary>
    [Fact]
    public void A_queue_entry_naming_a_skill_index_outside_the_buffer_is_dropped()
    {
        var u = Caster([Atk(1)]);
        _w.EM.GetBuffer<role_waiting_release_skill_list>(u).Add(new role_waiting_release_skill_list { skill_id = 1, skill_index = 4, target = At(Foe(new float3(1, 0, 0))) });
        _w.Step();
        Assert.Empty(Queue(u));
        Assert.False(Released(u));
    }
}
