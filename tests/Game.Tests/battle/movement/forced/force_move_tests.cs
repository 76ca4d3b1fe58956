/*
 * Checks how carriers hand forced moves to units, which of several moves wins, and how a unit
 * travels until its move is taken off again. The tests place units and carriers in a forced_world,
 * step it, and read back the position, the force_move component or the agent's destinations. A
 * move is handed over and first acted on within the same step, so a single step can settle a
 * contest or finish a short move. Positions are given from the mesh's corner and At takes the
 * corner off again, but destination_pos is a world position, so the tests subtract
 * forced_world.origin themselves.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.movement;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.movement.forced;

/// <summary>
/// The world lays its mesh in the process-wide navigation world; sharing this collection keeps
/// xUnit from running these tests in parallel with the others in it.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class force_move_tests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so no entity or running move
    /// passes from one case to the next.
    /// </summary>
    private readonly forced_world _w = new();

    public void Dispose() => _w.Dispose();

    private static force_move Timed(float time, int priority = 0) => new() { time = time, priority = priority };

    /// <summary>
    /// The time of 0.01 s is shorter than one step, so a move that wrongly ended by its time would
    /// stop at once; only reaching the centre may end it.
    /// </summary>
    private static force_move Locked(float speed) =>
        new() { speed = speed, lock_speed = true, time = 0.01f, remove_forcemove_condition_type = remove_forcemove_condition_type.to_center };

    [Fact]
    public void A_timed_move_carries_the_unit_to_the_carrier_over_its_time_and_then_ends()
    {
        var unit = _w.Unit(new float3(10, 0, 10), _w.Friends);
        _w.Carrier(new float3(20, 0, 10), _w.Friends, Timed(0.5f), targets: unit);

        // Step k covers 1/(25 − k) of the way left, so 12 steps leave 23/24 × 22/23 × … × 12/13 =
        // 12/24 of the 10 m.
        _w.Step(12);
        Assert.True(_w.Moving(unit));
        // Each step covers the way left over the time left, the timer counted first: half the way after 12 of 25 steps.
        Assert.Equal(15f, _w.At(unit).x, 2);
        var agent = _w.EM.GetComponent<navmesh_agent_component>(unit);
        // Both agent destinations must travel with the unit; moving the transform alone is not
        // enough.
        Assert.Equal(_w.EM.GetComponent<LocalTransform>(unit).Position, agent.destination_expect);
        Assert.Equal(agent.destination_expect, agent.destination_valid);

        // 12 + 13 steps of 0.02 s make up the full 0.5 s.
        _w.Step(13);
        Assert.False(_w.Moving(unit));
        Assert.True(math.distance(new float3(20, 0, 10), _w.At(unit)) < 0.01f, $"{_w.At(unit)}");
    }

    [Fact]
    public void A_move_of_no_time_covers_the_whole_way_in_one_step()
    {
        var unit = _w.Unit(new float3(10, 0, 10), _w.Friends);
        // 0.01 s is less than the 0.02 s step, so the time is over in the first step, which must
        // still cover the whole way before the move goes.
        _w.Carrier(new float3(40, 0, 30), _w.Friends, Timed(0.01f), targets: unit);

        _w.Step();

        Assert.True(math.distance(new float3(40, 0, 30), _w.At(unit)) < 0.01f, $"{_w.At(unit)}");
        Assert.False(_w.Moving(unit));
    }

    [Fact]
    public void A_move_at_a_fixed_speed_to_the_centre_goes_the_whole_way_and_ends_there()
    {
        var unit = _w.Unit(new float3(10, 0, 10), _w.Friends);
        _w.Carrier(new float3(20, 0, 10), _w.Friends, Locked(5), targets: unit);

        // Half the time at 5 m/s: half the way, and still moving (the time must not run out with half the way to go).
        _w.Step(50);
        Assert.True(_w.Moving(unit));
        Assert.Equal(15f, _w.At(unit).x, 1);

        // At 0.1 m a step the 10 m take 100 steps; 102 leave two to spare for the ending, and the
        // tolerance below is just over one step's way.
        _w.Step(52);
        Assert.False(_w.Moving(unit));
        Assert.True(math.distance(new float3(20, 0, 10), _w.At(unit)) < 0.11f, $"{_w.At(unit)}");
    }

    [Fact]
    public void A_carrier_with_no_targets_in_its_first_step_never_fires()
    {
        var unit = _w.Unit(new float3(10, 0, 10), _w.Friends);
        var carrier = _w.Carrier(new float3(20, 0, 10), _w.Friends, Timed(0.5f));
        _w.Step();
        Assert.True(_w.EM.GetComponent<force_move_config>(carrier).disable);

        // The target comes too late: the carrier was disabled in its first step and must not look
        // at its list again.
        _w.EM.GetBuffer<targets_component>(carrier).Add(new targets_component { value = unit });
        _w.Step(5);

        Assert.False(_w.Moving(unit));
        Assert.Equal(new float3(10, 0, 10), _w.At(unit));
    }

    /// <summary>
    /// The second carrier wins only with a later creator id: priority 1 does not help it with id 4
    /// against 5, and an equal id leaves the first in place.
    /// </summary>
    public static TheoryData<string, int, int, int, int, float> Contests => new()
    {
        // Two carriers of one step: (priority, creator id) of the first, then of the second; the x the unit heads for.
        { "equal priority and creator: the first stays", 0, 5, 0, 5, 30 },
        { "equal priority, later creator: the second wins", 0, 5, 0, 6, 0 },
        { "higher priority but earlier creator: the first stays", 0, 5, 1, 4, 30 },
        { "higher priority and later creator: the second wins", 0, 5, 1, 6, 0 },
    };

    [Theory]
    [MemberData(nameof(Contests))]
    public void Carriers_of_one_step_aimed_at_one_unit_leave_it_one_move(string name, int p1, int id1, int p2, int id2, float heading_x)
    {
        // The label only tells the rows apart in the test results; the discard marks the parameter
        // as used.
        _ = name;
        var unit = _w.Unit(new float3(15, 0, 10), _w.Friends);
        _w.Carrier(new float3(30, 0, 10), _w.Friends, Timed(1, p1), creator_id: id1, targets: unit);
        _w.Carrier(new float3(0, 0, 10), _w.Friends, Timed(1, p2), creator_id: id2, targets: unit);

        _w.Step();

        Assert.Equal(heading_x, (_w.Move(unit).destination_pos - forced_world.origin).x, 3);
    }

    /// <summary>
    /// Both carriers have creator id 0 here, so unlike two carriers of one step, a later one needs
    /// no later creator: equal priority is enough.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 30f)]
    [InlineData(1, 1, 0f)]
    [InlineData(2, 1, 0f)]
    public void A_later_carrier_replaces_a_running_move_only_with_at_least_its_priority(int later, int running, float heading_x)
    {
        var unit = _w.Unit(new float3(15, 0, 10), _w.Friends);
        _w.Carrier(new float3(30, 0, 10), _w.Friends, Timed(5, running), targets: unit);
        _w.Step(3);

        _w.Carrier(new float3(0, 0, 10), _w.Friends, Timed(5, later), targets: unit);
        _w.Step();

        Assert.Equal(heading_x, (_w.Move(unit).destination_pos - forced_world.origin).x, 3);
        // A replacing move counts from zero: its timer shows one step, 0.02 s, not the four steps
        // since the first move began.
        if (heading_x == 0) Assert.Equal(forced_world.dt, _w.Move(unit).time_timer, 5);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_control_immune_unit_is_moved_only_by_its_own_alliance(bool foe_carrier, bool moved)
    {
        var unit = _w.Unit(new float3(15, 0, 10), _w.Friends, control_immune: true);
        _w.Carrier(new float3(30, 0, 10), foe_carrier ? _w.Foes : _w.Friends, Timed(1), targets: unit);

        _w.Step();

        Assert.Equal(moved, _w.Moving(unit));
    }

    /// <summary>
    /// The creator is the one moved, while the target list only supplies the destination.
    /// </summary>
    [Fact]
    public void A_creator_moved_by_its_carrier_heads_for_what_the_first_usable_target_names()
    {
        var creator = _w.Unit(new float3(10, 0, 10), _w.Friends);
        var gone = _w.Unit(new float3(50, 0, 50), _w.Foes);
        var first = _w.Unit(new float3(30, 0, 10), _w.Foes);
        var second = _w.Unit(new float3(10, 0, 30), _w.Foes);
        // Without a world matrix this target cannot give a place, so the search must pass over it
        // although it is listed first.
        _w.EM.RemoveComponent<LocalToWorld>(gone);
        var dash = Timed(1) with { force_move_target = force_move_target.source_creator, destination_pos_type = force_move_destination_pos_type.target };
        _w.Carrier(new float3(10, 0, 10), _w.Friends, dash, creator, creator_id: 3, gone, first, second);

        _w.Step();

        Assert.True(_w.Moving(creator));
        Assert.Equal(first, _w.Move(creator).destination_pos_target);
        Assert.False(_w.Moving(first));
    }

    [Fact]
    public void A_move_following_its_destination_keeps_the_last_known_place_once_that_entity_is_gone()
    {
        var unit = _w.Unit(new float3(10, 0, 10), _w.Friends);
        var mark = _w.Unit(new float3(20, 0, 10), _w.Foes);
        var follow = Timed(2) with { update_destination_pos = true, destination_pos_type = force_move_destination_pos_type.target };
        _w.Carrier(new float3(0, 0, 0), _w.Friends, follow with { force_move_target = force_move_target.source_creator }, unit, 1, mark);

        _w.Step();
        // Only the matrix changes and the mark's LocalTransform stays at z = 10, so the new
        // destination has to come from the matrix.
        _w.EM.SetComponent(mark, new LocalToWorld { Value = float4x4.Translate(forced_world.origin + new float3(20, 0, 30)) });
        _w.Step();
        Assert.Equal(new float3(20, 0, 30), _w.Move(unit).destination_pos - forced_world.origin);

        // The move lasts 2 s, or 100 steps, so it is still running and readable after the mark is
        // gone.
        _w.EM.DestroyEntity(mark);
        _w.Step(3);
        Assert.Equal(new float3(20, 0, 30), _w.Move(unit).destination_pos - forced_world.origin);
    }

    [Fact]
    public void Passing_the_destination_in_one_step_stops_the_unit_on_it_and_it_faces_the_way_it_went()
    {
        var unit = _w.Unit(new float3(10, 0, 10), _w.Friends);
        // At 50 m/s a step covers 1 m, twenty times the 0.05 m to go. On arrival the way left is
        // zero and gives no direction, so the facing has to come from the way travelled.
        _w.Carrier(new float3(10, 0, 10.05f), _w.Friends, Locked(50) with { look_at_target = true }, targets: unit);

        _w.Step();

        Assert.True(math.distance(new float3(10, 0, 10.05f), _w.At(unit)) < 1e-3f, $"{_w.At(unit)}");
        Assert.True(math.dot(_w.EM.GetComponent<LocalTransform>(unit).Forward(), new float3(0, 0, 1)) > 0.999f);
    }

    [Fact]
    public void Off_the_mesh_the_unit_stays_put_and_a_dead_unit_is_not_moved_but_both_moves_run_out()
    {
        var edge = _w.Unit(new float3(99, 0, 50), _w.Friends);
        var dead = _w.Unit(new float3(10, 0, 10), _w.Friends);
        _w.EM.GetComponentRef<role_state_component>(dead).died = true;
        _w.Carrier(new float3(130, 0, 50), _w.Friends, Timed(0.2f), targets: edge);
        _w.Carrier(new float3(20, 0, 10), _w.Friends, Timed(0.2f), targets: dead);

        // The moves last 10 steps; the eleventh makes sure they are over, as the timer must run
        // even when the unit cannot move.
        _w.Step(11);

        // The carrier stands 30 m beyond the mesh's edge at x = 100; the bound leaves some slack
        // past the edge but rules out the 31 m trip.
        Assert.True(_w.At(edge).x < 104f, $"{_w.At(edge)}");
        Assert.Equal(new float3(10, 0, 10), _w.At(dead));
        Assert.False(_w.Moving(edge));
        Assert.False(_w.Moving(dead));
    }
}
