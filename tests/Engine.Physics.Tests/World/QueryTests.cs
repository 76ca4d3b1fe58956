/*
 * Checks ray, overlap, distance and cast queries against values worked out by hand for the five
 * bodies of Line. Along z at y = 1, entity 2 spans 4 to 6, entity 3 starts at 9, entity 4 spans
 * 14.5 to 15.5 and entity 5, a trigger, starts at 19; entity 1 is the ground with its top at y =
 * 0. The expected numbers follow from these surfaces, so moving a body in Line changes them.
 * Filters narrowed to Role keep the ground out of a result.
 */
using Engine.Core.Mathematics;
using Engine.Physics;
using static Engine.Physics.Tests.TestScene;

namespace Engine.Physics.Tests.World;

public class QueryTests
{
    /// <summary>
    /// xunit makes a new instance for each test case, so each one gets a freshly built world.
    /// </summary>
    private readonly CollisionWorld _world = Build(Line()).CollisionWorld;

    private int Body(int entity) => _world.GetRigidBodyIndex(E(entity));

    [Fact]
    public void Ray_along_the_line_hits_every_body_nearest_first()
    {
        var hits = new List<RaycastHit>();
        // The ray is 30 m long, so a surface at z gives the fraction z / 30. The hits are compared
        // unsorted below, which checks their order too.
        Assert.True(_world.CastRay(new RaycastInput(new float3(0, 1, 0), new float3(0, 1, 30), CollisionFilter.Default), hits));
        Assert.Equal([E(2), E(3), E(4), E(5)], hits.Select(h => h.Entity));
        Approx.Equal(4f / 30f, hits[0].Fraction);
        Approx.Equal(new float3(0, 1, 4), hits[0].Position);
        Approx.Equal(new float3(0, 0, -1), hits[0].SurfaceNormal);
        Approx.Equal(9f / 30f, hits[1].Fraction);
        Approx.Equal(14.5f / 30f, hits[2].Fraction);
        Assert.Equal(Body(4), hits[2].RigidBodyIndex);
    }

    [Fact]
    public void Closest_ray_hit_and_ignoring_triggers()
    {
        // From z = 16 the ray is already past entity 4, so only the trigger lies ahead, and
        // ignoring triggers leaves nothing to hit.
        Assert.True(_world.CastRay(new RaycastInput(new float3(0, 1, 16), new float3(0, 1, 30), CollisionFilter.Default), out var hit));
        Assert.Equal(E(5), hit.Entity);
        Assert.True(hit.Material.IsTrigger);
        Assert.False(_world.CastRay(new RaycastInput(new float3(0, 1, 16), new float3(0, 1, 30), CollisionFilter.Default, QueryInteraction.IgnoreTriggers), out _));
    }

    [Fact]
    public void Ray_down_hits_the_ground_only_with_the_envir_filter()
    {
        // Entity 2 stands over the ground here. A ray that wants only Envir goes through it down
        // to y = 0, giving (5 - 0) / 10 = 0.5; with the default filter it stops at the top of
        // entity 2, y = 2, giving 0.3.
        var envirProbe = new CollisionFilter(0xFFFF_FFFFu, Envir);
        Assert.True(_world.CastRay(new RaycastInput(new float3(0, 5, 5), new float3(0, -5, 5), envirProbe), out var hit));
        Assert.Equal(E(1), hit.Entity);
        Approx.Equal(0.5f, hit.Fraction);
        Approx.Equal(new float3(0, 1, 0), hit.SurfaceNormal);
        Assert.True(_world.CastRay(new RaycastInput(new float3(0, 5, 5), new float3(0, -5, 5), CollisionFilter.Default), out hit));
        Assert.Equal(E(2), hit.Entity);
        Approx.Equal(0.3f, hit.Fraction);
    }

    [Fact]
    public void Overlap_sphere_reports_centre_to_surface_distances()
    {
        var hits = new List<DistanceHit>();
        // Distance runs from the centre to the surface, without taking off the radius: 7 - 6 = 1
        // and 9 - 7 = 2. The ground is also 1 m away, and the narrowed filter leaves it out.
        Assert.True(_world.OverlapSphere(new float3(0, 1, 7), 2.5f, hits, Layer(Role) with { CollidesWith = Role }));
        hits.Sort((x, y) => x.Distance.CompareTo(y.Distance));
        Assert.Equal([E(2), E(3)], hits.Select(h => h.Entity));
        Approx.Equal(1f, hits[0].Distance);
        Approx.Equal(new float3(0, 1, 6), hits[0].Position);
        Approx.Equal(new float3(0, 0, 1), hits[0].SurfaceNormal);
        Approx.Equal(2f, hits[1].Distance);
        Approx.Equal(new float3(0, 1, 9), hits[1].Position);
        Assert.True(_world.CheckSphere(new float3(0, 1, 7), 2.5f, CollisionFilter.Default));
        Assert.False(_world.CheckSphere(new float3(0, 1, 7), 0.9f, Layer(Role) with { CollidesWith = Role }));
    }

    [Theory]
    [InlineData(QueryInteraction.Default, 2)]
    [InlineData(QueryInteraction.IgnoreTriggers, 1)]
    public void Overlap_capsule_between_capsule_and_trigger(QueryInteraction interaction, int expected)
    {
        var hits = new List<DistanceHit>();
        // Here distance is measured from surface to surface, with the query capsule's own radius
        // included, so overlaps come out negative.
        _world.OverlapCapsule(new float3(0, 1, 15.25f), new float3(0, 1, 19.5f), 0.25f, hits, Layer(Role) with { CollidesWith = Role }, interaction);
        Assert.Equal(expected, hits.Count);
        // Capsule surface at z 15.5, query capsule reaches 15.0: 0.5 deep; the trigger (if kept) is 0.75 deep.
        var capsule = Assert.Single(hits, h => h.Entity == E(4));
        Approx.Equal(-0.5f, capsule.Distance);
        if (expected == 2) Approx.Equal(-0.75f, Assert.Single(hits, h => h.Entity == E(5)).Distance);
    }

    [Fact]
    public void Overlap_capsule_into_a_collector_meets_the_list_overloads_hits_in_its_order()
    {
        var listed = new List<DistanceHit>();
        _world.OverlapCapsule(new float3(0, 1, 0), new float3(0, 1, 20), 1.5f, listed, CollisionFilter.Default);
        Assert.True(listed.Count >= 3, $"the capsule should cover several bodies, covered {listed.Count}");

        var collected = new RecordingCollector { Hits = new List<DistanceHit>() };
        _world.OverlapCapsule(new float3(0, 1, 0), new float3(0, 1, 20), 1.5f, ref collected, CollisionFilter.Default);
        Assert.Equal(listed, collected.Hits);
        Assert.Equal(listed.Count, collected.NumHits);

        var none = new RecordingCollector { Hits = new List<DistanceHit>() };
        // A NaN end point must end the query before any hit reaches the collector.
        _world.OverlapCapsule(new float3(0, 1, 0), new float3(float.NaN, 1, 20), 1.5f, ref none, CollisionFilter.Default);
        Assert.Empty(none.Hits);
    }

    private struct RecordingCollector : ICollector<DistanceHit>
    {
        public List<DistanceHit> Hits;

        public readonly bool EarlyOutOnFirstHit => false;
        /// <summary>
        /// Overlap hits have a distance of zero or less, so a limit of 0 should drop none of them;
        /// the comparison with the list confirms it.
        /// </summary>
        public readonly float MaxFraction => 0f;
        /// <summary>
        /// This count lives in the struct itself, so the collector must be passed by ref. A copy
        /// would still fill the shared Hits list but lose the count.
        /// </summary>
        public int NumHits { get; private set; }

        public bool AddHit(DistanceHit hit)
        {
            Hits.Add(hit);
            NumHits++;
            return true;
        }
    }

    [Fact]
    public void Overlap_box_finds_what_it_covers()
    {
        var hits = new List<DistanceHit>();
        // The box's underside is at y = 1 - 1 = 0, level with the ground's top, so mere touching
        // counts as a hit. Turned by 0.3, the box covers about 5.7 to 9.3 along the line and so
        // enters entities 2 and 3.
        Assert.True(_world.OverlapBox(new float3(0, 1, 7.5f), quaternion.RotateY(0.3f), new float3(1, 1, 1.7f), hits, CollisionFilter.Default));
        Assert.Equal(new[] { E(1), E(2), E(3) }.OrderBy(e => e.Index), hits.Select(h => h.Entity).OrderBy(e => e.Index));
        Assert.All(hits, h => Assert.True(h.Distance <= 0f));
        // The list still holds the three earlier hits, so the result must reflect what this call
        // finds, not the list's length.
        Assert.False(_world.OverlapBox(new float3(0, 5, 7.5f), quaternion.identity, new float3(0.5f), hits, CollisionFilter.Default));
    }

    [Fact]
    public void Distance_query_with_a_penetrating_sphere_gives_negative_depth()
    {
        var probe = Collider.CreateSphere(float3.zero, 1f, Layer(Role) with { CollidesWith = Role });
        // The centres are 0.5 apart and both radii are 1, so the distance is 0.5 - 2 = -1.5. The
        // position lies on entity 2's surface, not on the probe's.
        Assert.True(_world.CalculateDistance(new ColliderDistanceInput(probe, At(0, 1, 5.5f), 0.1f), out var hit));
        Assert.Equal(E(2), hit.Entity);
        Approx.Equal(-1.5f, hit.Distance);
        Approx.Equal(new float3(0, 0, 1), hit.SurfaceNormal);
        Approx.Equal(new float3(0, 1, 6), hit.Position);
    }

    [Fact]
    public void Point_distance_finds_the_nearest_surface()
    {
        // The ground is also 1 m from this point, so without the Role filter two bodies would tie
        // for nearest.
        Assert.True(_world.CalculateDistance(new PointDistanceInput(new float3(2, 1, 10), 5f, Layer(Role) with { CollidesWith = Role }), out var hit));
        Assert.Equal(E(3), hit.Entity);
        Approx.Equal(1f, hit.Distance);
        Approx.Equal(new float3(1, 1, 10), hit.Position);
        Approx.Equal(new float3(1, 0, 0), hit.SurfaceNormal);
        // Inside the box: negative, leaving through the nearest face.
        Assert.True(_world.CalculateDistance(new PointDistanceInput(new float3(0, 1.8f, 10), 5f, Layer(Role) with { CollidesWith = Role }), out hit));
        Approx.Equal(-0.2f, hit.Distance);
        Approx.Equal(new float3(0, 1, 0), hit.SurfaceNormal);
    }

    [Fact]
    public void Sphere_and_box_casts_along_the_line()
    {
        var roles = Layer(Role) with { CollidesWith = Role };
        // The direction has length 2, yet the fraction is taken over 30 m, not 60: only its
        // heading counts. The sphere's front starts at z = 0.5 and touches z = 4 after 3.5.
        Assert.True(_world.SphereCast(new float3(0, 1, 0), 0.5f, new float3(0, 0, 2), 30f, out var hit, roles));
        Assert.Equal(E(2), hit.Entity);
        Approx.Equal(3.5f / 30f, hit.Fraction);
        Approx.Equal(new float3(0, 1, 4), hit.Position);

        var all = new List<ColliderCastHit>();
        Assert.True(_world.SphereCastAll(new float3(0, 1, 0), 0.5f, new float3(0, 0, 1), 30f, all, roles, QueryInteraction.IgnoreTriggers));
        Assert.Equal([E(2), E(3), E(4)], all.Select(h => h.Entity));

        Assert.True(_world.BoxCast(new float3(0, 1, 0), quaternion.identity, new float3(0.5f), new float3(0, 0, 1), 30f, out hit, roles));
        Approx.Equal(3.5f / 30f, hit.Fraction);
        Approx.Equal(new float3(0, 0, -1), hit.SurfaceNormal);
        Assert.True(_world.BoxCastAll(new float3(0, 1, 0), quaternion.identity, new float3(0.5f), new float3(0, 0, 1), 30f, all, roles));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]    // no distance
    [InlineData(0f, 0f, 1f, -1f)]   // negative distance
    [InlineData(0f, 0f, 0f, 10f)]   // zero direction
    [InlineData(float.NaN, 0f, 1f, 10f)]
    public void Sphere_cast_with_a_degenerate_sweep_finds_nothing(float dx, float dy, float dz, float distance)
    {
        var hits = new List<ColliderCastHit>();
        // The start sphere spans z 3.5 to 5.5 and already overlaps entity 2, so a sweep without
        // length or heading must not turn into an overlap test that reports it.
        Assert.False(_world.SphereCastAll(new float3(0, 1, 4.5f), 1f, new float3(dx, dy, dz), distance, hits, CollisionFilter.Default));
        Assert.Empty(hits);
    }

    [Fact]
    public void Queries_with_non_finite_input_find_nothing()
    {
        var nan = new float3(float.NaN, 0, 0);
        Assert.False(_world.CastRay(new RaycastInput(nan, new float3(0, 1, 30), CollisionFilter.Default), out _));
        Assert.False(_world.OverlapSphere(nan, 5f, [], CollisionFilter.Default));
        // An infinite radius is turned down like NaN instead of covering the whole world.
        Assert.False(_world.OverlapSphere(new float3(0, 1, 5), float.PositiveInfinity, [], CollisionFilter.Default));
        Assert.False(_world.OverlapBox(new float3(0, 1, 5), new quaternion(float.NaN, 0, 0, 1), new float3(1), [], CollisionFilter.Default));
    }

    [Fact]
    public void Ray_starting_inside_a_body_does_not_hit_it()
    {
        // The ray starts at the centre of entity 2 and leaves it at z = 6 without a hit; the first
        // surface it enters is entity 3's at z = 9.
        Assert.True(_world.CastRay(new RaycastInput(new float3(0, 1, 5), new float3(0, 1, 12), Layer(Role) with { CollidesWith = Role }), out var hit));
        Assert.Equal(E(3), hit.Entity);
    }

    [Fact]
    public void Body_lookups()
    {
        var world = Build(Line());
        Assert.Equal(5, world.NumBodies);
        Assert.Equal(1, world.NumDynamicBodies);
        Assert.Equal(0, world.CollisionWorld.GetRigidBodyIndex(E(4)));   // the kinematic capsule comes first
        Assert.Equal(-1, world.CollisionWorld.GetRigidBodyIndex(E(99)));
        // Entity 2 is in the world, but a matching index alone must not find its body.
        Assert.Equal(-1, world.CollisionWorld.GetRigidBodyIndex(new Engine.Entities.Entity(2, 7)));
        Approx.Equal(new float3(0, 1, 10), world.CollisionWorld.GetWorldFromBody(world.CollisionWorld.GetRigidBodyIndex(E(3))).pos);
    }
}
