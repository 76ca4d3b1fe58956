/*
 * Checks that a sphere overlap written straight into a list gives the same hits, in the same
 * order, as CalculateDistance with a custom collector. Each test builds a seeded crowd, runs both
 * queries for several spheres and compares whole hits, so a swapped pair fails as surely as a
 * missing body. Mixed varies shapes and triggers, Filtered varies filters as well, and Recorder is
 * the collector that supplies the expected list.
 */
using Engine.Core.Mathematics;
using Engine.Physics;
using static Engine.Physics.Tests.TestScene;

namespace Engine.Physics.Tests;

/// <summary>Sphere overlaps into a list (written in place) against the same query through a plain collector.</summary>
public class OverlapListTests
{
    /// <summary>Takes every hit through the general per-body path.</summary>
    private struct Recorder : ICollector<DistanceHit>
    {
        public List<DistanceHit> Hits;
        public float Max;

        public readonly bool EarlyOutOnFirstHit => false;
        /// <summary>
        /// Stays at the query radius and does not shrink as hits arrive, so far hits are kept as
        /// well as the nearest.
        /// </summary>
        public readonly float MaxFraction => Max;
        public readonly int NumHits => Hits.Count;

        /// <summary>
        /// Only the list behind the field changes, not the struct. NumHits therefore also counts
        /// entries that the list held at the start.
        /// </summary>
        public readonly bool AddHit(DistanceHit hit)
        {
            Hits.Add(hit);
            return true;
        }
    }

    private static BodyDesc[] Mixed()
    {
        var random = new Random(7);
        var bodies = new List<BodyDesc>(Line());
        var capsule = Collider.CreateCapsule(new float3(0, 0.5f, 0), new float3(0, 1.5f, 0), 0.5f, Layer(Role));
        var box = Collider.CreateBox(float3.zero, quaternion.identity, new float3(0.5f), Layer(Role));
        var trigger = Collider.CreateSphere(float3.zero, 0.7f, Layer(Role), Material.Trigger);
        for (var i = 0; i < 600; i++)
        {
            // Of every five units, three are capsules, one is a box and one a trigger sphere, so
            // ignoring triggers really changes the result.
            var shape = (i % 5) switch { 3 => box, 4 => trigger, _ => capsule };
            var pos = new float3((float)random.NextDouble() * 40f - 20f, 0, (float)random.NextDouble() * 40f - 20f);
            bodies.Add(BodyDesc.Kinematic(E(10 + i), shape, new RigidTransform(quaternion.identity, pos)));
        }
        // A sphere whose centre is the query point: its normal comes from the body's frame.
        bodies.Add(BodyDesc.Kinematic(E(9), Collider.CreateSphere(float3.zero, 0.5f, Layer(Role)), At(3, 1, 3)));
        return [.. bodies];
    }

    [Theory]
    [InlineData(QueryInteraction.Default)]
    [InlineData(QueryInteraction.IgnoreTriggers)]
    public void ListHitsMatchTheGeneralPathInOrder(QueryInteraction interaction)
    {
        var world = Build(Mixed()).CollisionWorld;
        // Stands first in both lists to show that the query appends and leaves earlier entries
        // alone. Its index lies beyond the 606 bodies of the scene, so no real hit can equal it.
        var marker = new DistanceHit { Distance = -7f, RigidBodyIndex = 12345 };
        foreach (var (centre, radius) in new[] { (new float3(3, 1, 3), 6f), (new float3(-5, 1, 8), 9f), (new float3(0, 1, 0), 25f) })
        {
            var list = new List<DistanceHit> { marker };
            world.OverlapSphere(centre, radius, list, CollisionFilter.Default, interaction);
            var expected = new Recorder { Hits = [marker], Max = radius };
            world.CalculateDistance(new PointDistanceInput(centre, radius, CollisionFilter.Default, interaction), ref expected);
            // Without this, two nearly empty lists would pass as equal.
            Assert.True(list.Count > 10);
            Assert.Equal(expected.Hits, list);
        }
    }

    /// <summary>Units and boxes whose filters cycle through plain bits, narrow bits and shared groups of both signs.</summary>
    private static BodyDesc[] Filtered()
    {
        var random = new Random(11);
        CollisionFilter[] filters =
        [
            Layer(Role), new(Role, Role), new(4, 0xFFFF_FFFFu), new(Role, 0xFFFF_FFFFu, 3), new(Role, 0xFFFF_FFFFu, -3), new(4, 4, 5),
        ];
        var bodies = new List<BodyDesc>(Line());
        for (var i = 0; i < 500; i++)
        {
            // Filters repeat every 6 units and shapes every 7, so each pairing of the two turns up
            // within 42 units, well inside the 500.
            var filter = filters[i % filters.Length];
            var collider = (i % 7) switch
            {
                5 => Collider.CreateBox(float3.zero, quaternion.identity, new float3(0.5f), filter),
                6 => Collider.CreateSphere(float3.zero, 0.6f, filter, i % 2 == 0 ? Material.Trigger : null),
                _ => Collider.CreateCapsule(new float3(0, 0.5f, 0), new float3(0, 1.5f, 0), 0.5f, filter),
            };
            var pos = new float3((float)random.NextDouble() * 30f - 15f, 0, (float)random.NextDouble() * 30f - 15f);
            bodies.Add(BodyDesc.Kinematic(E(10 + i), collider, new RigidTransform(quaternion.identity, pos)));
        }
        return [.. bodies];
    }

    /// <summary>
    /// Groups 3, -3 and 5 are the ones Filtered hands out; if the two sets drift apart, the group
    /// rules go untested.
    /// </summary>
    public static TheoryData<uint, uint, int> QueryFilters => new()
    {
        { 0xFFFF_FFFFu, 0xFFFF_FFFFu, 0 },
        { Role, Role, 0 },          // both sides' bits must meet
        { 0xFFFF_FFFFu, 4u, 0 },
        { Role, 0xFFFF_FFFFu, 3 },  // a shared positive group meets whatever the bits
        { Role, 0xFFFF_FFFFu, -3 }, // a shared negative group never meets
        { 0u, 0u, 5 },              // no bits: only the shared group meets
    };

    [Theory]
    [MemberData(nameof(QueryFilters))]
    public void ListHitsMatchTheGeneralPathForEveryFilter(uint belongsTo, uint collidesWith, int group)
    {
        var world = Build(Filtered()).CollisionWorld;
        var filter = new CollisionFilter(belongsTo, collidesWith, group);
        var found = 0;
        // Small spheres reach one to three bodies, so the bodies tested together are also left short.
        foreach (var radius in new[] { 0.3f, 1f, 2.5f, 7f, 30f })
        {
            for (var k = 0; k < 12; k++)
            {
                // The centres run diagonally from (-13, 11) to (12.3, -9.9) in x and z, inside the
                // crowd's square of 15 m each way.
                var centre = new float3(k * 2.3f - 13f, 1f, 11f - k * 1.9f);
                foreach (var interaction in new[] { QueryInteraction.Default, QueryInteraction.IgnoreTriggers })
                {
                    var list = new List<DistanceHit>();
                    world.OverlapSphere(centre, radius, list, filter, interaction);
                    var expected = new Recorder { Hits = [], Max = radius };
                    world.CalculateDistance(new PointDistanceInput(centre, radius, filter, interaction), ref expected);
                    Assert.Equal(expected.Hits, list);
                    // Summed over the 120 comparisons of a case, since a small sphere may rightly
                    // find nothing; only a total of zero would mean that no hit was ever compared.
                    found += list.Count;
                }
            }
        }
        Assert.True(found > 0);
    }
}
