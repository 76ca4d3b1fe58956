/*
 * Feeds trigger and collision events from short physics scenes, or events built by hand, into
 * checks on their state, order and contact data. A StatefulEventTracker remembers the pairs of its
 * last Update and compares them with the new ones, so the sequence of Update calls on one tracker
 * is what yields Enter, Stay and Exit. The world is rebuilt before each step and carries no event
 * state itself. The last test leaves the tracker out and reads the world's collision events
 * directly.
 */
using Engine.Core.Mathematics;
using Engine.Entities.Collections;
using Engine.Physics;
using static Engine.Physics.Tests.TestScene;

namespace Engine.Physics.Tests.Events;

public class StatefulEventTests
{
    [Fact]
    public void Spheres_that_touch_and_part_go_enter_stay_stay_exit()
    {
        // Both radii are 1, so the spheres overlap while the centres are less than 2 apart: x =
        // 1.5, 1.0 and 1.9 do, 5 and 6 do not.
        var trigger = Collider.CreateSphere(float3.zero, 1f, null, Material.Trigger);
        var mover = Collider.CreateSphere(float3.zero, 1f);
        var world = new PhysicsWorld();
        var tracker = new StatefulEventTracker<TriggerEvent>();
        var output = new List<TriggerEvent>();
        var states = new List<StatefulEventState>();
        // Mover x per step: overlapping, overlapping, just touching... then far away; then gone for good.
        foreach (var x in new[] { 1.5f, 1.0f, 1.9f, 5f, 6f })
        {
            world.Build([BodyDesc.Static(E(1), trigger, At(0, 0, 0)), BodyDesc.Kinematic(E(2), mover, At(x, 0, 0))]);
            world.Step(StepSettings.Default);
            tracker.Update(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(world.TriggerEvents), output);
            Assert.True(output.Count <= 1);
            // A step without output is recorded as Undefined, which keeps one entry per step. At x
            // = 5 the world raises no event and the tracker supplies the Exit; at x = 6 the pair
            // is already forgotten.
            states.Add(output.Count == 0 ? StatefulEventState.Undefined : output[0].State);
            if (output.Count == 1)
            {
                Assert.Equal(E(1), output[0].EntityA);
                Assert.Equal(E(2), output[0].EntityB);
            }
        }
        Assert.Equal([StatefulEventState.Enter, StatefulEventState.Stay, StatefulEventState.Stay, StatefulEventState.Exit, StatefulEventState.Undefined], states);
    }

    [Fact]
    public void Merge_keeps_pairs_apart_by_collider_key_and_sorts_them()
    {
        static TriggerEvent Ev(int a, int b, uint keyB) => new() { EntityA = E(a), EntityB = E(b), ColliderKeyA = ColliderKey.Empty, ColliderKeyB = new ColliderKey(keyB) };
        var tracker = new StatefulEventTracker<TriggerEvent>();
        var output = new List<TriggerEvent>();
        tracker.Update([Ev(1, 2, 0), Ev(1, 3, 0)], output);
        // Against the first update, (1, 2) with key 0 is gone, (1, 2) with key 1 is new, and (1,
        // 3) remains. The input is unsorted and holds (1, 3) twice, yet must give one Stay.
        tracker.Update([Ev(1, 3, 0), Ev(1, 2, 1), Ev(1, 3, 0)], output);
        Assert.Equal(
            [(2, 0u, StatefulEventState.Exit), (2, 1u, StatefulEventState.Enter), (3, 0u, StatefulEventState.Stay)],
            output.Select(e => (e.EntityB.Index, e.ColliderKeyB.Value, e.State)));
    }

    [Fact]
    public void A_tracker_meeting_new_highs_of_pairs_allocates_nothing_and_keeps_their_states()
    {
        // Each step touches the pairs (1, b) for b in [first, first + count) * scale, fed backwards with one
        // duplicate. Each round doubles the scale, so every round has more pairs than any before, as when pickups
        // pile up in a battle. The runtime may tier code up during a round, so one clean round of the last three
        // passes: lists that grow with the pairs do so in every round.
        (int first, int count)[] steps = [(0, 4), (2, 40), (30, 400), (100, 4000), (3000, 5000), (9000, 6000)];
        int[] scales = [1, 2, 4, 8];
        // Sized for the largest step at the largest scale plus one slot for the duplicate: 6000 *
        // 8 + 1 = 48001. Allocating it here keeps it out of the measured rounds.
        var events = new TriggerEvent[steps.Max(s => s.count) * scales[^1] + 1];
        // Each round overwrites these entries, so after the loop they describe the last round
        // only.
        var counts = new (int enter, int stay, int exit, bool sorted)[steps.Length];
        var allocated = new long[scales.Length];
        var tracker = new StatefulEventTracker<TriggerEvent>();
        using var output = new NativeList<TriggerEvent>(4, Allocator.Persistent);

        void Update(int step, int scale)
        {
            var (first, count) = (steps[step].first * scale, steps[step].count * scale);
            for (var i = 0; i < count; i++) events[i] = new TriggerEvent { EntityA = E(1), EntityB = E(first + count - 1 - i), BodyIndexB = i };
            events[count] = events[0];
            tracker.Update(events.AsSpan(0, count + 1), output);
            ref var c = ref counts[step];
            c = (0, 0, 0, true);
            for (var i = 0; i < output.Length; i++)
            {
                if (output[i].State == StatefulEventState.Enter) c.enter++;
                else if (output[i].State == StatefulEventState.Stay) c.stay++;
                else if (output[i].State == StatefulEventState.Exit) c.exit++;
                // Neighbours must be strictly ascending: an equal pair fails too, which catches a
                // duplicate that was not merged.
                if (i > 0 && output[i - 1].CompareTo(output[i]) >= 0) c.sorted = false;
            }
        }

        for (var round = 0; round < scales.Length; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var step = 0; step < steps.Length; step++) Update(step, scales[round]);
            allocated[round] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        tracker.Dispose();

        Assert.True(allocated.Skip(1).Min() == 0, $"allocated per round: {string.Join(", ", allocated)} B");
        // The last round's states; its first step follows the round before, so it is left out.
        var scale = scales[^1];
        var expected = steps.Select((s, i) =>
        {
            var (pf, pc) = i == 0 ? (0, 0) : steps[i - 1];
            // Stay is the overlap of two ranges. From (0, 4) to (2, 40) it is min(4, 42) - max(0,
            // 2) = 2, so 38 enter and 2 exit, all times the scale. From (3000, 5000) to (9000,
            // 6000) the difference is -1000, which the outer Max turns into 0.
            var stay = Math.Max(0, Math.Min(pf + pc, s.first + s.count) - Math.Max(pf, s.first));
            return ((s.count - stay) * scale, stay * scale, (pc - stay) * scale, true);
        });
        Assert.Equal(expected.Skip(1), counts.Skip(1));
    }

    [Fact]
    public void Box_resting_on_an_event_raising_ground_reports_its_contact()
    {
        var ground = Collider.CreateBox(float3.zero, quaternion.identity, new float3(10, 0.5f, 10), null, new Material(0.5f, 0f, CollisionResponsePolicy.CollideRaiseCollisionEvents));
        var box = Collider.CreateBox(float3.zero, quaternion.identity, new float3(0.5f));
        var bodies = new[] { BodyDesc.Static(E(1), ground, At(0, -0.5f, 0)), BodyDesc.Dynamic(E(2), box, At(0, 0.5f, 0), 2f) };
        var world = new PhysicsWorld();
        for (var i = 0; i < 30; i++)
        {
            world.Build(bodies);
            world.Step(StepSettings.Default);
            // Copies the solved state back into the array the next Build reads; without it each
            // step would start again from the initial pose.
            world.WriteBack(bodies);
        }
        // One event after 30 steps: the list holds the last step's contacts and does not pile up.
        var e = Assert.Single(world.CollisionEvents);
        Assert.Equal(E(1), e.EntityA);
        Assert.Equal(E(2), e.EntityB);
        Approx.Equal(new float3(0, 1, 0), e.Normal);   // from the ground (A) toward the box (B)
        Assert.Equal(4, e.Details.NumberOfContactPoints);
        // Mass times gravity times the step: 2 * 9.81 / 60 is about 0.327.
        Approx.Equal(2f * 9.81f / 60f, e.Details.EstimatedImpulse, 0.02f);   // carries its weight for one step
        Approx.Equal(new float3(0, 0, 0), e.Details.AverageContactPointPosition, 0.02f);
    }
}
