/*
 * Drives pick_system through a live pick_world and checks the life of a pickup: claimed when a
 * commander is in reach, flown in two phases, collected near the commander or on a time limit,
 * then removed while its entries spawn. A test places a commander and a pickup, advances the world
 * in steps of 0.125 s, and reads the pick_claimed component or the records of
 * presence_probe_system. The claim takes one step and the flight starts in the next, so the step
 * count runs one ahead of the flight timer.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;
using Game.meta;
using Game.Tests.battle.lifecycle.creation;
using Game.Tests.core;

namespace Game.Tests.battle.lifecycle.pickups;

/// <summary>
/// pick_world swaps static state such as World.Default, Game_Mgr.EM and player_data.Instance, and
/// puts it back on disposal. Tests of one xUnit collection do not run in parallel, which keeps two
/// worlds from overwriting each other's statics.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class pick_system_tests
{
    /// <summary>
    /// At the origin, so a pickup's position is also its offset from the commander and its length
    /// is the distance.
    /// </summary>
    private static readonly float3 commander_at = new(0, 0, 0);

    /// <summary>
    /// The reach is pick_distance, plus 1000 outside survivor mode in a build round: 3 + 1000 =
    /// 1003, so 1002.9 is claimed and 1003.5 is not.
    /// </summary>
    [Theory]
    // a battle round: within pick_distance (at most), not beyond
    [InlineData(battle_mode.story, game_round.battle, 3f, 2.9f, true)]
    [InlineData(battle_mode.story, game_round.battle, 3f, 3f, true)]
    [InlineData(battle_mode.story, game_round.battle, 3f, 3.1f, false)]
    [InlineData(battle_mode.story, game_round.battle, 3f, 500f, false)]
    // a build round outside survivor mode reaches 1000 m further
    [InlineData(battle_mode.story, game_round.build, 3f, 500f, true)]
    [InlineData(battle_mode.story, game_round.build, 3f, 1002.9f, true)]
    [InlineData(battle_mode.story, game_round.build, 3f, 1003.5f, false)]
    // survivor mode never adds the offset
    [InlineData(battle_mode.survivor, game_round.build, 3f, 500f, false)]
    [InlineData(battle_mode.survivor, game_round.build, 3f, 2.5f, true)]
    public void A_pickup_is_claimed_within_its_reach_of_the_commander(battle_mode mode, game_round round, float pick_distance, float distance, bool claimed)
    {
        using var w = new pick_world(mode, round);
        w.Commander(commander_at);
        var pickup = w.Pickup(new float3(0, 0, distance), pick_distance);

        w.Step();

        Assert.Equal(claimed, w.Claimed(pickup));
        Assert.Equal(claimed, w.EM.HasComponent<follower_disable>(pickup));
        // The claim step adds the component with its fields still at default; timer, speeds and
        // durations are filled in by the first flight step.
        if (claimed) Assert.Equal(default, w.EM.GetComponent<pick_system.pick_claimed>(pickup));
    }

    public enum no_commander { none_spawned, destroyed, without_transform, other_world }

    [Theory]
    [InlineData(no_commander.none_spawned)]
    [InlineData(no_commander.destroyed)]
    [InlineData(no_commander.without_transform)]
    [InlineData(no_commander.other_world)]
    public void Without_a_commander_nothing_is_claimed_until_one_exists(no_commander setup)
    {
        // The build round gives a reach of 1003 m, so the pickup at 500 m is in range from the
        // start and a missing claim can only come from the commander.
        using var w = new pick_world(round: game_round.build);
        using var other = new World("elsewhere");
        var pickup = w.Pickup(new float3(500, 0, 0), 3f);
        switch (setup)
        {
            case no_commander.destroyed:
                // The spawn point keeps the handle of the destroyed entity, so this case covers a
                // stale leader rather than an unset one.
                w.EM.DestroyEntity(w.Commander(commander_at));
                break;
            case no_commander.without_transform:
                var bare = w.Commander(commander_at);
                w.EM.RemoveComponent<Engine.Entities.Transforms.LocalTransform>(bare);
                w.EM.RemoveComponent<Engine.Entities.Transforms.LocalToWorld>(bare);
                break;
            case no_commander.other_world:
                w.Commander(commander_at);
                // The commander itself is complete here; what differs is that World.Default no
                // longer names the world being stepped.
                World.Default = other;
                break;
        }

        w.Step(3);
        Assert.False(w.Claimed(pickup));
        // Seeded all the same, so its spawn rolls do not depend on when a commander shows up.
        Assert.NotEqual(0u, w.EM.GetComponent<pickable_config>(pickup).random.state);

        // Undoes the other_world case and changes nothing in the rest; the new commander then
        // replaces whatever leader the setup left.
        World.Default = w.World;
        w.Commander(commander_at);
        w.Step();
        Assert.True(w.Claimed(pickup));
    }

    /// <summary>
    /// The move is 5 * 0.125 = 0.625 m. In the second row the pickup is 1 m higher than the
    /// commander, yet dy is 0 because height is left out of the heading.
    /// </summary>
    [Theory]
    // outward from the commander, horizontally, at 5 m/s for one step
    [InlineData(3f, 0f, 0f, 0.625f, 0f, 0f)]
    [InlineData(0f, 1f, -2.5f, 0f, 0f, -0.625f)]
    // straight above the commander the heading is the identity rotation: along +z
    [InlineData(0f, 2.5f, 0f, 0f, 0f, 0.625f)]
    public void The_first_flight_step_leaves_outward_from_the_commander(float x, float y, float z, float dx, float dy, float dz)
    {
        using var w = new pick_world();
        w.Commander(commander_at);
        var start = new float3(x, y, z);
        var pickup = w.Pickup(start, 3f);

        w.Step(2);

        var moved = w.Position(pickup) - start;
        Assert.Equal(dx, moved.x, 4);
        Assert.Equal(dy, moved.y, 4);
        Assert.Equal(dz, moved.z, 4);
        var flight = w.EM.GetComponent<pick_system.pick_claimed>(pickup);
        // The move uses the speed before acceleration, and the stored speed is already the next
        // one: 5 + 25 * 0.125 = 8.125. These values are exact in binary, so no tolerance is
        // needed.
        Assert.Equal((pick_world.Dt, 5f + 25f * pick_world.Dt, 25f, 0.5f, 2f), (flight.timer, flight.speed, flight.add_speed_per_s, flight.step_1_duration, flight.step2_speed));
        Assert.Equal(math.up(), math.forward(flight.target_dir_1), new float3_close());
    }

    [Fact]
    public void The_flight_curls_upward_in_its_first_half_second_then_homes_in()
    {
        using var w = new pick_world();
        w.Commander(commander_at);
        var pickup = w.Pickup(new float3(3, 0, 0), 3f);
        w.Step(2);
        var heights = new List<float>();
        var distances = new List<float>();
        // The timer stands at 0.125 s on entry, so index 2 is the end of the first phase (0.5 s)
        // and index 3 the first sample after it (0.625 s). The loop stops once the pickup is
        // marked or gone, since its position could not be read after removal.
        for (var i = 0; i < 12 && w.EM.Exists(pickup) && !w.EM.HasComponent<destroy_component>(pickup); i++)
        {
            w.Step();
            heights.Add(w.Position(pickup).y);
            distances.Add(math.length(w.Position(pickup)));
        }

        Assert.True(heights[2] > heights[0], "rises during the first phase");
        Assert.True(distances[^1] < distances[3], "closes on the commander in the second phase");
    }

    public enum commander_motion { still, runs_away, frozen_pickup }

    [Theory]
    // reaches 2 m well before 2.5 s
    [InlineData(commander_motion.still, false)]
    // frozen battle time does not stop the flight: it runs on the world's step
    [InlineData(commander_motion.frozen_pickup, false)]
    // never within 2 m: collected where it is after 2.5 s (20 steps of 0.125 s)
    [InlineData(commander_motion.runs_away, true)]
    public void A_claimed_pickup_is_collected_at_2_m_or_after_2_5_s_and_spawns_once(commander_motion motion, bool by_time)
    {
        using var w = new pick_world();
        var reward = w.Reward(economy_unit_type.coin, 7);
        var commander = w.Commander(commander_at);
        var pickup = w.Pickup(new float3(3, 0, 0), 3f, pick_world.Entry(reward));
        if (motion == commander_motion.frozen_pickup) w.EM.AddComponent<time_freeze>(pickup);

        // claim step, then flight; record after each step whether the rule held
        w.Step();
        var due_step = -1;
        var position = commander_at;
        for (var step = 1; step < 30 && due_step < 0; step++)
        {
            // Jumping 50 m per step keeps the commander out of reach of the flight; position is
            // updated in the same expression so the distance below is measured to the new place.
            if (motion == commander_motion.runs_away) w.Move(commander, position += new float3(0, 0, 50));
            w.Step();
            var flight = w.EM.GetComponent<pick_system.pick_claimed>(pickup);
            var near = math.distance(w.Position(pickup), position) <= pick_system.collect_distance;
            if (near || flight.timer >= pick_system.max_flight_time) due_step = step;
            // The claim step is not counted in the timer. Exact equality holds because multiples
            // of 0.125 carry no rounding error.
            Assert.Equal(step * pick_world.Dt, flight.timer);
        }
        // Leaves time for the marking, the removal and the payment of the spawned carrier, and
        // would expose a second spawn.
        w.Step(4);

        // Pins the time limit to step 20 in the by_time row; the other rows get their bound from
        // the next assertion.
        Assert.Equal(by_time ? 20 : due_step, due_step);
        Assert.True(by_time || due_step < 20, "reached the commander before the time ran out");
        // The probe counts the claim step as 0, so its numbers match the loop's. The mark comes
        // one step after the rule held, and that is also the last step in which the pickup is
        // seen.
        Assert.Equal(due_step + 1, presence_probe_system.first_marked_step_of(pickup));
        Assert.Equal(due_step + 1, presence_probe_system.last_step_of(pickup));
        Assert.Equal(7, w.Coins);
        Assert.Single(w.Sounds);
    }

    [Fact]
    public void A_pickup_whose_commander_dies_hangs_in_the_air_and_then_flies_on()
    {
        using var w = new pick_world();
        var commander = w.Commander(commander_at);
        var pickup = w.Pickup(new float3(3, 0, 0), 3f);
        // One claim step and two flight steps: the timer is 0.25 s and the speed 5 + 2 * 3.125 =
        // 11.25.
        w.Step(3);
        var stopped_at = w.Position(pickup);
        var stored = w.EM.GetComponent<pick_system.pick_claimed>(pickup);

        w.EM.DestroyEntity(commander);
        w.Step(5);
        Assert.Equal(stopped_at, w.Position(pickup));
        // Timer and speed stand still as well, so time without a commander does not count toward
        // the 2.5 s limit.
        Assert.Equal(stored, w.EM.GetComponent<pick_system.pick_claimed>(pickup));

        w.Commander(commander_at);
        w.Step();
        var resumed = w.EM.GetComponent<pick_system.pick_claimed>(pickup);
        Assert.Equal(stored.timer + pick_world.Dt, resumed.timer);
        Assert.Equal(stored.speed + 25f * pick_world.Dt, resumed.speed);
        Assert.NotEqual(stopped_at, w.Position(pickup));
    }

    /// <summary>
    /// Pickups made by pick_world want index 1, so { 1, 2, 1 } spawns two objects and skips the
    /// middle entry.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0)]
    // no entry of the wanted index 1: removed without spawning
    [InlineData(new[] { 2 }, 0)]
    [InlineData(new[] { 1 }, 1)]
    [InlineData(new[] { 1, 2, 1 }, 2)]
    public void A_collected_pickup_spawns_only_the_entries_of_its_index_aimed_at_the_commander(int[] indices, int spawned)
    {
        using var w = new pick_world();
        var template = w.EM.CreateEntity();
        w.EM.AddComponent<Prefab>(template);
        w.EM.AddComponent(template, new made_from { id = 1 });
        w.EM.AddComponent(template, Engine.Entities.Transforms.LocalTransform.Identity);
        var commander = w.Commander(commander_at);
        var pickup = w.Pickup(new float3(0, 0, 2.5f), 3f, [.. indices.Select(i => pick_world.Entry(template, i))]);

        // One claim step and 29 flight steps, well past the 20 that the time limit allows.
        w.Step(30);

        Assert.False(w.EM.Exists(pickup));
        // The template carries made_from too, but its Prefab tag keeps it out of the query, so the
        // count covers spawned instances.
        var made = w.EM.CreateEntityQuery(Engine.Entities.ComponentType.ReadOnly<made_from>()).ToEntityArray(Engine.Entities.Collections.Allocator.Temp).ToArray();
        Assert.Equal(spawned, made.Length);
        Assert.All(made, e => Assert.Equal([commander], w.EM.GetBuffer<targets_component>(e).AsSpan().ToArray().Select(t => t.value)));
    }
}

/// <summary>Vectors within 1e-4 of each other.</summary>
internal sealed class float3_close : IEqualityComparer<float3>
{
    /// <summary>
    /// Compares squared lengths, hence 1e-8 for a distance of 1e-4.
    /// </summary>
    public bool Equals(float3 a, float3 b) => math.lengthsq(a - b) <= 1e-8f;
    /// <summary>
    /// A constant, because vectors that count as equal may differ in their bits and must still
    /// share a hash code.
    /// </summary>
    public int GetHashCode(float3 v) => 0;
}
