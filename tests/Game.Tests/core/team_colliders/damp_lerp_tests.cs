/*
 * Tests the easing of a body's physics damping from 100 down to its configured value. A body
 * starts with PhysicsDamping and a damp_lerp_component; the first step captures the configured
 * damping in that component, and later steps blend towards it. When the ease reaches 1 the
 * component is removed by the command playback at the end of the step. A probe system looks at the
 * entity before that playback, and the tests look at it after the step, so both sides of the
 * removal are checked.
 */
using Engine.Entities;
using Engine.Physics;
using Game.core;

namespace Game.Tests.core.team_colliders;

public sealed class damp_lerp_tests
{
    /// <summary>Records, between the easing and the end-of-step playback, whether the watched entity still eases.</summary>
    [DisableAutoCreation]
    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
    private sealed class probe_system : SystemBase
    {
        public Entity watched;
        public readonly List<(bool present, float lerp)> seen = [];

        protected override void OnUpdate()
        {
            // When the component is gone, e is left at its default, so presence is recorded beside
            // lerp to tell a removed ease from one at 0.
            var present = EntityManager.TryGetComponent<damp_lerp_component>(watched, out var e);
            seen.Add((present, e.lerp));
        }
    }

    /// <summary>
    /// With the default ease, init is false, so the linear and angular values given here are what
    /// the first step captures as the target.
    /// </summary>
    private static Entity Body(EntityManager em, float linear, float angular, damp_lerp_component ease = default)
    {
        var e = em.CreateEntity();
        em.AddComponent(e, new PhysicsDamping(linear, angular));
        em.AddComponent(e, ease);
        return e;
    }

    [Fact]
    public void The_damping_eases_from_100_and_reaches_its_value_in_the_20th_step_at_60_steps_a_second()
    {
        using var w = new team_collider_world(typeof(probe_system));
        var probe = w.World.GetExistingSystem<probe_system>()!;
        var body = Body(w.Em, 0.5f, 2f);
        probe.watched = body;

        w.Step();
        var ease = w.Em.GetComponent<damp_lerp_component>(body);
        Assert.True(ease.init);
        Assert.Equal(0.5f, ease.Linear);
        Assert.Equal(2f, ease.Angular);
        Assert.Equal(0.05f, ease.lerp, 5);
        // One step adds 3 × 1/60 = 0.05 to lerp, so the linear damping becomes 100 - 99.5 × 0.05 =
        // 95.025 and the angular one 95.1.
        Assert.Equal(100f + (0.5f - 100f) * 0.05f, w.Em.GetComponent<PhysicsDamping>(body).Linear, 3);
        Assert.Equal(100f + (2f - 100f) * 0.05f, w.Em.GetComponent<PhysicsDamping>(body).Angular, 3);

        // After 19 steps lerp is about 0.95 and the linear damping about 5.5, still well above its
        // target of 0.5.
        w.Step(18);
        Assert.True(w.Em.HasComponent<damp_lerp_component>(body));
        Assert.True(w.Em.GetComponent<PhysicsDamping>(body).Linear > 0.5f);

        w.Step();   // the 20th step
        Assert.Equal(20, probe.seen.Count);
        // The probe ran once per step, so its first 19 entries cover the unfinished part of the
        // ease.
        Assert.All(probe.seen.Take(19), s => Assert.True(s.present && s.lerp < 1f));
        Assert.Equal((true, 1f), probe.seen[19]);   // still there until the end-of-step playback
        Assert.False(w.Em.HasComponent<damp_lerp_component>(body));
        Assert.Equal(new PhysicsDamping(0.5f, 2f), w.Em.GetComponent<PhysicsDamping>(body));

        w.Step(3);   // the configured damping stays
        Assert.Equal(new PhysicsDamping(0.5f, 2f), w.Em.GetComponent<PhysicsDamping>(body));
    }

    /// <summary>
    /// The step adds 0.05 and then clamps: 0.96 gives 1.01 and ends at 1, while -5 gives -4.95 and
    /// ends at 0. NaN must also end at 1, or the body would keep a NaN damping and never finish.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.05f, false)]
    [InlineData(0.5f, 0.55f, false)]
    [InlineData(0.96f, 1f, true)]
    [InlineData(1f, 1f, true)]
    [InlineData(7f, 1f, true)]
    [InlineData(float.NaN, 1f, true)]
    [InlineData(float.PositiveInfinity, 1f, true)]
    [InlineData(-5f, 0f, false)]
    public void One_step_advances_the_ease_by_three_times_the_step_clamped_to_0_1(float start, float expected, bool removed)
    {
        using var w = new team_collider_world();
        // already captured: 10 and 20 are the configured values
        var body = Body(w.Em, 50f, 50f, new damp_lerp_component { init = true, Linear = 10f, Angular = 20f, lerp = start });
        w.Step();
        var damping = w.Em.GetComponent<PhysicsDamping>(body);
        // For a start of 0.5 the blend is 0.55, giving 100 - 90 × 0.55 = 50.5 linear and 56
        // angular; the initial 50 must play no part.
        Assert.Equal(100f + (10f - 100f) * expected, damping.Linear, 3);
        Assert.Equal(100f + (20f - 100f) * expected, damping.Angular, 3);
        Assert.Equal(!removed, w.Em.HasComponent<damp_lerp_component>(body));
        // The stored lerp can be read only while the component is still on the body.
        if (!removed) Assert.Equal(expected, w.Em.GetComponent<damp_lerp_component>(body).lerp, 5);
    }

    [Fact]
    public void Many_bodies_ease_independently_and_each_leaves_when_done()
    {
        using var w = new team_collider_world();
        var bodies = new Entity[300];
        // Even bodies need 20 steps from 0, odd ones 10 steps from 0.5. Each has its own linear
        // target, so values mixed up between bodies would show.
        for (var i = 0; i < bodies.Length; i++)
            bodies[i] = Body(w.Em, i * 0.1f, 1f, new damp_lerp_component { lerp = i % 2 == 0 ? 0f : 0.5f });
        w.Step(10);
        for (var i = 0; i < bodies.Length; i++)
        {
            Assert.Equal(i % 2 == 0, w.Em.HasComponent<damp_lerp_component>(bodies[i]));
            if (i % 2 == 1) Assert.Equal(i * 0.1f, w.Em.GetComponent<PhysicsDamping>(bodies[i]).Linear, 4);
        }
        w.Step(10);
        for (var i = 0; i < bodies.Length; i++) Assert.False(w.Em.HasComponent<damp_lerp_component>(bodies[i]));
    }
}
