using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Physics;
using Engine.Physics.Systems;

namespace Engine.Physics.Tests.Systems;

/// <summary>Tests that read <see cref="SystemTimings"/>, which every world's updates feed while it is on, run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SystemTimingsCollection
{
    public const string Name = "system timings";
}

[Collection(SystemTimingsCollection.Name)]
public class StatefulTriggerAllocationTests
{
    [Fact]
    public void Trigger_states_allocate_nothing_as_the_pair_count_meets_new_highs()
    {
        // Balls drop into one trigger volume, more and more of them, as pickups pile up in a battle.
        using var w = new PhysicsTestWorld();
        var volume = w.Static(Shapes.Ground(Material.Trigger), new float3(0, -0.5f, 0));
        w.Em.AddBuffer<StatefulTriggerEvent>(volume);
        var ball = Shapes.Ball(0.4f);
        var balls = new Entity[256];
        static float3 Cell(int i, float y) => new(i % 16 * 2 - 15, y, i / 16 * 2 - 15);
        for (var i = 0; i < balls.Length; i++) balls[i] = w.Kinematic(ball, Cell(i, 20f));
        // Each round half the balls of its size drop in, then all of them, then all leave: every round has more
        // pairs than any before. The runtime may tier code up during a round, so one clean round of the last three
        // passes: lists that grow with the pair count do so in every round.
        int[] rounds = [32, 64, 128, 256];
        var allocated = new long[rounds.Length];
        var seen = new List<(int enter, int stay, int exit)>();

        void Step(int count)
        {
            for (var i = 0; i < balls.Length; i++) w.MoveTo(balls[i], Cell(i, i < count ? 0.2f : 20f));
            w.Step();
            var events = w.Em.GetBuffer<StatefulTriggerEvent>(volume).AsSpan().ToArray();
            seen.Add((events.Count(e => e.State == StatefulEventState.Enter), events.Count(e => e.State == StatefulEventState.Stay),
                events.Count(e => e.State == StatefulEventState.Exit)));
        }

        try
        {
            SystemTimings.Enabled = true;
            for (var round = 0; round < rounds.Length; round++)
            {
                SystemTimings.Reset();
                foreach (var count in (int[])[rounds[round] / 2, rounds[round], 0]) Step(count);
                allocated[round] = SystemTimings.AllocatedBytes(typeof(StatefulTriggerEventSystem));
            }
        }
        finally
        {
            SystemTimings.Enabled = false;
            SystemTimings.Reset();
        }
        Assert.True(allocated.Skip(1).Min() == 0, $"allocated per round: {string.Join(", ", allocated)} B");
        Assert.Equal(rounds.SelectMany(n => new[] { (n / 2, 0, 0), (n / 2, n / 2, 0), (0, 0, n) }), seen);
    }
}
