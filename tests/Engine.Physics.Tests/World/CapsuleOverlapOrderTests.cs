/*
 * Runs random capsule queries against a crowded world and compares each hit with a plain
 * reference. `Crowd` builds the scene, the test sends each query through `OverlapCapsule` or
 * `CalculateDistance`, and `Walk` collects the expected hits by visiting both trees with
 * `BodyByBody`. `AssertSameBits` then compares the lists position by position. One seeded `Random`
 * feeds the scene first and the queries after it, so adding or moving a draw changes everything
 * that follows.
 */
using Engine.Core.Mathematics;
using Engine.Physics;
using static Engine.Physics.Tests.TestScene;

namespace Engine.Physics.Tests.World;

/// <summary>
/// Capsule overlaps and capsule-collider distances that take every hit must give, bit for bit and in the same
/// order, what a walk of both trees testing each body in its own frame gives: the game hashes these hits into
/// battle state. The crowd (yawed and tilted capsules, spheres, boxes, a trigger, a terrain mesh) stands far
/// from the origin, where rounding is coarse, and queries reach past many bodies' edges.
/// </summary>
public class CapsuleOverlapOrderTests
{
    [Theory]
    [InlineData(0f, 12f, 0f)]         // upright, as the team pools ask
    [InlineData(0.7f, 6f, 0f)]        // tilted
    [InlineData(0f, 9f, 0.75f)]       // a capsule collider's distances, reaching past its surface
    [InlineData(1.3f, 3f, 0.25f)]
    public void Every_hit_matches_the_body_by_body_walk(float tilt, float radius, float maxDistance)
    {
        // Floats near 3000 are 1/4096 apart, about 0.00024, so a calculation done in a different
        // frame or order is likely to show up in the low bits.
        const float origin = 3000f;
        var random = new Random(77);
        var world = Build(Crowd(random, origin)).CollisionWorld;
        var filter = new CollisionFilter(0xFFFF_FFFFu, Role | Envir);
        var hits = new List<DistanceHit>();
        var expected = new List<DistanceHit>();
        var total = 0;
        for (var q = 0; q < 60; q++)
        {
            var centre = new float3(origin + Next(random, 0, 60), Next(random, 0, 2), origin + Next(random, 0, 60));
            // This is half the core segment: it reaches 1.5 each way from the centre, leaning by
            // `tilt` about z.
            var up = math.rotate(quaternion.RotateZ(tilt), new float3(0, 1.5f, 0));
            hits.Clear();
            // A zero distance selects the overlap call; the comparison is exact because the value
            // comes straight from the inline data.
            if (maxDistance == 0f) world.OverlapCapsule(centre + up, centre - up, radius, hits, filter, QueryInteraction.IgnoreTriggers);
            else
            {
                // The collider is built around the origin and its pose carries the centre, unlike
                // the overlap call, which takes world-space ends.
                var capsule = Collider.CreateCapsule(-up, up, radius, filter);
                world.CalculateDistance(new ColliderDistanceInput(capsule, new RigidTransform(quaternion.identity, centre), maxDistance), hits);
            }
            expected.Clear();
            // The collider's ends come in its own order (−up first).
            var shape = maxDistance == 0f ? ConvexShape.Segment(centre + up, centre - up, radius) : ConvexShape.Segment(centre - up, centre + up, radius);
            // The reference must treat triggers as the query did: the overlap call ignores them,
            // while the distance input is given no interaction and is matched with the default.
            var interaction = maxDistance == 0f ? QueryInteraction.IgnoreTriggers : QueryInteraction.Default;
            Walk(world, shape, maxDistance, filter, interaction, expected);
            Assert.Equal(expected.Count, hits.Count);
            // Comparing by index makes order part of the check; the count check before it keeps
            // the indexing in range.
            for (var i = 0; i < hits.Count; i++) AssertSameBits(expected[i], hits[i]);
            total += hits.Count;
        }
        // Two empty lists would also match, so the 60 queries must average more than ten hits for
        // the comparison to mean anything.
        Assert.True(total > 600, $"only {total} hits: the fixture no longer reaches the crowd");
    }

    private static BodyDesc[] Crowd(Random random, float origin)
    {
        var bodies = new List<BodyDesc>();
        // Eleven samples a side make ten cells, which at a scale of 6 cover 60 units, the same
        // width the query centres are drawn from.
        var heights = new float[11 * 11];
        for (var i = 0; i < heights.Length; i++) heights[i] = (float)random.NextDouble() * 0.4f;
        bodies.Add(BodyDesc.Static(E(1), Collider.CreateMesh(MeshGeometry.FromHeights(11, 11, heights, new float3(6, 1, 6)), Layer(Envir)),
            At(origin, -0.2f, origin)));
        var unit = Collider.CreateCapsule(new float3(0, 0.5f, 0), new float3(0, 1.5f, 0), 0.5f, Layer(Role));
        var ball = Collider.CreateSphere(new float3(0, 0.6f, 0.3f), 0.6f, Layer(Role));
        var crate = Collider.CreateBox(float3.zero, quaternion.RotateY(0.3f), new float3(0.6f, 0.4f, 0.8f), Layer(Role));
        var ghost = Collider.CreateSphere(float3.zero, 1f, Layer(Role), Material.Trigger);
        for (var i = 0; i < 600; i++)
        {
            var pos = new float3(origin + Next(random, -5, 65), Next(random, 0, 1), origin + Next(random, -5, 65));
            // Every fifth body tilts and the others only yaw.
            var turn = i % 5 == 4 ? quaternion.EulerXYZ(Next(random, 0, 3), Next(random, 0, 6), 0) : quaternion.RotateY(Next(random, 0, 6.28f));
            // Eight of the eleven remainders give a capsule. As 5 and 11 share no factor, each
            // shape occurs both tilted and upright: body 14 is a tilted ball, body 3 an upright
            // one.
            var collider = (i % 11) switch { 3 => ball, 7 => crate, 10 => ghost, _ => unit };
            var pose = new RigidTransform(turn, pos);
            // Entity 1 is the terrain, so the crowd's indices start at 2.
            bodies.Add(i % 2 == 0 ? BodyDesc.Kinematic(E(i + 2), collider, pose) : BodyDesc.Static(E(i + 2), collider, pose));
        }
        return [.. bodies];
    }

    /// <summary>Static tree then dynamic, each body tested in its frame as the walk reaches it.</summary>
    private static void Walk(CollisionWorld world, in ConvexShape shape, float maxDistance, CollisionFilter filter, QueryInteraction interaction,
        List<DistanceHit> into)
    {
        // One visitor serves both trees and is passed by reference, so its collector keeps adding
        // to the same list.
        var visitor = new BodyByBody
        {
            World = world, Shape = shape, MaxDistance = maxDistance, Filter = filter, Interaction = interaction,
            Collector = new AllHitsCollector<DistanceHit>(maxDistance, into), Offset = world.NumDynamicBodies,
        };
        // Without the expansion, the trees would skip bodies that lie outside the shape's bounds
        // but within `maxDistance`.
        var box = shape.Bounds.Expanded(maxDistance);
        world.StaticTree.QueryAabb(box, ref visitor);
        // Each tree numbers its elements from 0, while the world puts dynamic bodies first. With
        // 300 dynamic bodies, static element 3 is body 303 and dynamic element 3 is body 3.
        visitor.Offset = 0;
        world.DynamicTree.QueryAabb(box, ref visitor);
    }

    private struct BodyByBody : IBvhOverlapVisitor
    {
        public CollisionWorld World;
        public ConvexShape Shape;
        public float MaxDistance;
        public CollisionFilter Filter;
        public QueryInteraction Interaction;
        public AllHitsCollector<DistanceHit> Collector;
        public int Offset;

        public bool Visit(int element)
        {
            var body = element + Offset;
            if (World.Accepts(body, Filter, Interaction)) BodyQueries.Distance(World, body, Shape, MaxDistance, ref Collector);
            // The walk must go on after a hit, since the reference needs all of them.
            return true;
        }
    }

    private static void AssertSameBits(DistanceHit expected, DistanceHit actual)
    {
        Assert.Equal(expected.RigidBodyIndex, actual.RigidBodyIndex);
        Assert.Equal(expected.ColliderKey, actual.ColliderKey);
        Assert.Equal(expected.Entity, actual.Entity);
        Assert.Equal(Bits(expected.Distance), Bits(actual.Distance));
        Assert.Equal(Bits(expected.Position), Bits(actual.Position));
        Assert.Equal(Bits(expected.SurfaceNormal), Bits(actual.SurfaceNormal));
    }

    /// <summary>
    /// Comparing bit patterns catches a difference in the last place, and also tells 0 from -0,
    /// which float equality treats as the same.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    private static (int, int, int) Bits(float3 v) => (Bits(v.x), Bits(v.y), Bits(v.z));

    /// <summary>
    /// Each call uses exactly one draw, and C# evaluates arguments from left to right, so a
    /// vector's x, y and z take their draws in a fixed order.
    /// </summary>
    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
