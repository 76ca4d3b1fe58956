/*
 * Checks how life_time_system counts an entity's life down, adds a random extra to it and marks
 * the entity for destruction once the time is up. Timed creates the entity, Step advances the
 * world by a quarter second, and Life reads back the remaining time and the entity's generator.
 * The random tests replay the same draws on a generator of their own and compare both the time and
 * the generator state, so a change in the number or order of draws makes them fail.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.lifecycle.teams;

[Collection(GameFlowCollection.Name)]
public sealed class life_time_system_tests : IDisposable
{
    /// <summary>
    /// A quarter is exact in binary floating point, so remaining times without a random extra can
    /// be compared for equality.
    /// </summary>
    private const float Dt = 0.25f;
    private readonly World _world;

    public life_time_system_tests()
    {
        _world = DefaultWorldInitialization.CreateWorld("timed life",
            [typeof(role_physic_shape_system), typeof(common_state_initialize_system), typeof(life_time_system), typeof(destroy_system)]);
        // The tests count steps, so each world update has to run the fixed-step group once with
        // the given Dt; the rate manager would otherwise decide that.
        _world.GetExistingSystem<FixedStepSimulationSystemGroup>()!.SetRateManager(null);
    }

    private EntityManager EM => _world.EntityManager;

    public void Dispose() => _world.Dispose();

    private void Step() => _world.Update(Dt);

    /// <summary>
    /// The default range is zero, which draws no extra, so the life is then exactly life_time.
    /// </summary>
    private Entity Timed(float life_time, float2 random_range = default, uint shared_state = 4711)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, new common_state_component { random = new random_generator { state = shared_state } });
        EM.AddComponent(e, new life_time_component { life_time = life_time, random_range = random_range });
        return e;
    }

    private life_time_component Life(Entity e) => EM.GetComponent<life_time_component>(e);

    // Half a second at a quarter second a step: time left after each step, whether marked, whether still there.
    [Theory]
    [InlineData(1, 0.25f, false, true)]
    [InlineData(2, 0f, true, true)]
    [InlineData(3, -0.25f, true, true)]
    [InlineData(4, float.NaN, false, false)]
    public void Half_a_second_at_a_quarter_second_a_step_is_marked_in_step_2_and_gone_at_the_start_of_step_4(
        int steps, float left, bool marked, bool exists)
    {
        var e = Timed(0.5f);

        for (var i = 0; i < steps; i++) Step();

        Assert.Equal(exists, EM.Exists(e));
        // In the step 4 case the entity is gone, so its expected time of NaN is not compared.
        if (!exists) return;
        Assert.Equal(left, Life(e).life_time);
        Assert.Equal(marked, EM.HasComponent<destroy_component>(e));
        if (!marked) return;
        var mark = EM.GetComponent<destroy_component>(e);
        // The mark names the entity itself as creator, with no team, an id of 0 and system_destroy
        // off.
        Assert.Equal((e, Entity.Null, 0, false), (mark.source_creator, mark.source_team, mark.source_creator_uniqe_id, mark.system_destroy));
    }

    [Fact]
    public void The_random_extra_is_drawn_once_from_a_generator_seeded_by_the_shared_one()
    {
        var a = Timed(10f, new float2(1, 3));
        var b = Timed(10f, new float2(1, 3));
        var shared = new common_state_component { random = new random_generator { state = 4711 } };
        // Replays the system's order: one seed from the shared generator, then one draw u from the
        // new one. For the range (1, 3) the extra is 1 + u * 2.
        var own = new random_generator(shared.get_random_seed());
        var after_seed = own.state;
        var extra = 1f + own.next_float() * 2f;

        Step();

        Assert.InRange(extra, 1f, 3f);
        Assert.Equal(10f + extra - Dt, Life(a).life_time, 5);
        // Both entities start from the same shared state, so they draw the same extra.
        Assert.Equal(Life(a).life_time, Life(b).life_time);
        Assert.Equal(own.state, Life(a).random.state);
        Assert.NotEqual(after_seed, own.state);
        Assert.Equal(shared.random.state, EM.GetComponent<common_state_component>(a).random.state);

        Step();
        Assert.Equal(10f + extra - 2 * Dt, Life(a).life_time, 5);
        // An unchanged generator state shows that the second step drew nothing and just took off
        // another Dt.
        Assert.Equal(own.state, Life(a).random.state);
    }

    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(0f, 2f, true)]
    [InlineData(2f, 0f, true)]
    public void Only_a_range_of_exactly_zero_draws_no_extra(float x, float y, bool drawn)
    {
        var e = Timed(10f, new float2(x, y));
        var shared = new common_state_component { random = new random_generator { state = 4711 } };
        var own = new random_generator(shared.get_random_seed());
        var seeded = own.state;
        var u = own.next_float();

        Step();

        // The generator is seeded even when the range is zero; the state then stays at the seed
        // because no draw follows.
        Assert.Equal(drawn ? own.state : seeded, Life(e).random.state);
        // The reversed range (2, 0) is accepted as it stands: 2 + u * (0 - 2) gives an extra
        // between 0 and 2.
        Assert.Equal(10f + (drawn ? x + u * (y - x) : 0f) - Dt, Life(e).life_time, 5);
        Assert.NotEqual(0u, Life(e).random.state);
    }

    [Fact]
    public void A_frozen_entity_does_not_age()
    {
        var e = Timed(0.5f);
        EM.AddComponent<time_freeze>(e);

        // Six steps are 1.5 s, three times the life given, so an unfrozen entity would long be
        // gone.
        for (var i = 0; i < 6; i++) Step();

        Assert.Equal(0.5f, Life(e).life_time);
        Assert.False(EM.HasComponent<destroy_component>(e));
    }

    [Fact]
    public void Once_the_time_is_up_every_step_marks_again_and_replaces_the_mark_there()
    {
        var e = Timed(0.25f);
        Step();
        Assert.True(EM.HasComponent<destroy_component>(e));

        // A silent mark placed between steps is replaced by the end of the next step.
        var other = EM.CreateEntity();
        // The foreign creator, the id 9 and the set flag all differ from what the system writes,
        // which makes the replacement visible.
        EM.SetComponent(e, new destroy_component { source_creator = other, source_creator_uniqe_id = 9, system_destroy = true });
        Step();

        var mark = EM.GetComponent<destroy_component>(e);
        Assert.Equal((e, 0, false), (mark.source_creator, mark.source_creator_uniqe_id, mark.system_destroy));
        // The mark of the first step left the entity in place for the whole second step; removal
        // comes in the third.
        Step();
        Assert.False(EM.Exists(e));
    }
}
