/*
 * Follows the enter, stay and exit states that the physics systems write into per-entity event
 * buffers. Each test builds a small `PhysicsTestWorld`, adds the buffers it wants filled, steps,
 * and reads them from both sides of the pair. The trigger test also covers an entity excluded from
 * the filling, and the collision test covers contact details that one side requests.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Physics;

namespace Engine.Physics.Tests.Systems;

public class StatefulEventSystemTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Trigger_buffers_go_enter_stay_stay_exit_for_two_spheres_that_touch_and_part(bool moverFillsItsOwn)
    {
        using var w = new PhysicsTestWorld();
        var volume = w.Static(Shapes.Ball(1f, Material.Trigger), float3.zero);
        var mover = w.Kinematic(Shapes.Ball(1f), new float3(1.5f, 0, 0));
        w.Em.AddBuffer<StatefulTriggerEvent>(volume);
        // The seeded `Undefined` element shows who owns the buffer: the system replaces it on the
        // first step unless the mover carries the exclude component.
        w.Em.AddBuffer<StatefulTriggerEvent>(mover).Add(new StatefulTriggerEvent { State = StatefulEventState.Undefined });
        if (moverFillsItsOwn) w.Em.AddComponent<StatefulTriggerEventExclude>(mover);

        var volumeStates = new List<StatefulEventState>();
        var moverStates = new List<StatefulEventState>();
        // Overlapping, deeper, barely, apart; then apart for good.
        foreach (var x in new[] { 1.5f, 1.0f, 1.9f, 5f, 6f })
        {
            w.MoveTo(mover, new float3(x, 0, 0));
            w.Step();
            var events = w.Em.GetBuffer<StatefulTriggerEvent>(volume).AsSpan().ToArray();
            Assert.True(events.Length <= 1);
            // An empty buffer is recorded as `Undefined` here, while the mover's list below gains
            // nothing from one; hence five expected states against four.
            volumeStates.Add(events.Length == 0 ? StatefulEventState.Undefined : events[0].State);
            if (events.Length == 1) Assert.Equal(mover, events[0].GetOtherEntity(volume));
            var own = w.Em.GetBuffer<StatefulTriggerEvent>(mover).AsSpan().ToArray();
            moverStates.AddRange(own.Select(e => e.State));
        }

        StatefulEventState[] expected = [StatefulEventState.Enter, StatefulEventState.Stay, StatefulEventState.Stay, StatefulEventState.Exit, StatefulEventState.Undefined];
        Assert.Equal(expected, volumeStates);
        // The excluded entity's buffer keeps what it put there itself, every step.
        Assert.Equal(moverFillsItsOwn ? Enumerable.Repeat(StatefulEventState.Undefined, 5) : expected.Take(4), moverStates);
    }

    [Fact]
    public void Collision_buffers_carry_details_only_for_the_entity_that_asks()
    {
        using var w = new PhysicsTestWorld();
        var ground = w.Static(Shapes.Ground(new Material(0.5f, 0f, CollisionResponsePolicy.CollideRaiseCollisionEvents)), new float3(0, -0.5f, 0));
        // The ground's top is at -0.5 + 0.5 = 0 and the cube's underside at 0.5 - 0.5 = 0, so they
        // touch from the first step.
        var box = w.Dynamic(Shapes.Cube(), new float3(0, 0.5f, 0), 2f);
        w.Em.AddBuffer<StatefulCollisionEvent>(ground);
        w.Em.AddBuffer<StatefulCollisionEvent>(box);
        w.Em.AddComponent(box, new StatefulCollisionEventDetails(true));

        w.Step();
        Assert.Equal(StatefulEventState.Enter, Assert.Single(w.Em.GetBuffer<StatefulCollisionEvent>(box).AsSpan().ToArray()).State);
        w.Step(20);

        var seenByBox = Assert.Single(w.Em.GetBuffer<StatefulCollisionEvent>(box).AsSpan().ToArray());
        var seenByGround = Assert.Single(w.Em.GetBuffer<StatefulCollisionEvent>(ground).AsSpan().ToArray());
        Assert.Equal(StatefulEventState.Stay, seenByBox.State);
        Assert.Equal(ground, seenByBox.GetOtherEntity(box));
        // The normal depends on who asks: it points down from the box to the ground, and up when
        // the ground asks.
        Approx.Equal(new float3(0, -1, 0), seenByBox.GetNormalFrom(box));
        Assert.True(seenByBox.Details.IsValid);
        Assert.Equal(4, seenByBox.Details.NumberOfContactPoints);
        Assert.False(seenByGround.Details.IsValid);
        Approx.Equal(new float3(0, 1, 0), seenByGround.GetNormalFrom(ground));
    }
}
