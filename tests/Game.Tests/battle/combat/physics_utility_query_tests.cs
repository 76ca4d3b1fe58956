/*
 * Runs the physics_utility query wrappers (overlaps, checks, rays and sweeps) against a small
 * fixed world and compares the entities they report. World() builds that scene afresh for each
 * call, and the shared filters decide which of its bodies a query may meet. Expected results are
 * written as entity indices, so they depend on the numbering of Unit, Trigger and Ground. Later
 * tests cover inputs that must find nothing, result lists that already hold entries, a capped
 * overlap compared with the full one, and the lookup of a body's filter.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Physics;
using Game.battle.combat;

namespace Game.Tests.battle.combat;

/// <summary>
/// The query wrappers against a small world along +z: a solid unit sphere of team 2 at z = 5 and a trigger
/// sphere at z = 10, both of layer <c>role</c>, and an environment box at z = 20.
/// </summary>
public sealed class physics_utility_query_tests
{
    /// <summary>
    /// Layer bits. Ground is the only body on Envir, so queries that collide with Role alone pass
    /// through it.
    /// </summary>
    private const uint Role = 1u, Envir = 2u;
    private static readonly Entity Unit = new(1, 1), Trigger = new(2, 1), Ground = new(3, 1);

    // A query of team 2's enemies-and-allies mask against role bodies.
    private static readonly CollisionFilter Query = new(0xFFF0_0000u, Role);
    /// <summary>
    /// A pair meets only if each filter's first mask shares a bit with the other's second mask. Bit
    /// 20 is missing from the unit's 0x002F_FFFF, so this query is refused although the layer
    /// matches.
    /// </summary>
    private static readonly CollisionFilter Nobody = new(0x0010_0000u, Role);   // team 1 only: the unit is team 2
    private const QueryInteraction Default = QueryInteraction.Default;
    private const QueryInteraction IgnoreTriggers = QueryInteraction.IgnoreTriggers;

    /// <summary>
    /// The order of the bodies matters: the filter lookups at the end of the class address them by
    /// index, with the unit at 0, the trigger at 1 and the ground at 2.
    /// </summary>
    private static CollisionWorld World()
    {
        // Accepts queries that carry bit 21, the bit of team 2, or one of the low 20 bits.
        var unitFilter = new CollisionFilter(Role, 0x0020_0000u | 0x000F_FFFFu);
        var world = new PhysicsWorld();
        world.Build(
        [
            BodyDesc.Static(Unit, Collider.CreateSphere(float3.zero, 1f, unitFilter), At(0, 0, 5), 22),
            BodyDesc.Static(Trigger, Collider.CreateSphere(float3.zero, 1f, unitFilter, Material.Trigger), At(0, 0, 10), 22),
            BodyDesc.Static(Ground, Collider.CreateBox(float3.zero, quaternion.identity, new float3(5, 5, 1), new CollisionFilter(Envir, 0xFFFF_FFFFu)), At(0, 0, 20)),
        ], BuildSettings.Default with { Parallel = false });
        return world.CollisionWorld;
    }

    private static RigidTransform At(float x, float y, float z) => new(quaternion.identity, new float3(x, y, z));

    /// <summary>
    /// Orders hits by entity index so that overlap tests do not depend on the order in which the
    /// query found them.
    /// </summary>
    private static Entity[] Sorted<T>(List<T> hits) where T : struct, IQueryResult =>
        [.. hits.Select(h => h.Entity).OrderBy(e => e.Index)];

    [Theory]
    [InlineData(Default, new[] { 1, 2 })]
    [InlineData(IgnoreTriggers, new[] { 1 })]
    public void Overlap_sphere_finds_the_role_bodies_and_skips_triggers_with_interaction_1(QueryInteraction interaction, int[] expected)
    {
        var hits = new List<DistanceHit>();
        // The sphere spans z = −2 to 14 and so covers the unit (4 to 6) and the trigger (9 to 11).
        Assert.True(physics_utility.get_unit_OverlapSphere(World(), 8f, new float3(0, 0, 6), hits, Query, interaction));
        Assert.Equal(expected, Sorted(hits).Select(e => e.Index));
    }

    [Theory]
    [InlineData(Default, new[] { 1, 2 })]
    [InlineData(IgnoreTriggers, new[] { 1 })]
    public void Overlap_capsule_and_box_find_what_they_cover(QueryInteraction interaction, int[] expected)
    {
        var world = World();
        var capsule = new List<DistanceHit>();
        // The capsule's axis runs from z = 4 to 11, through both spheres.
        Assert.True(physics_utility.get_unit_OverlapCapsule(world, 0.5f, new float3(0, 0, 4), new float3(0, 0, 11), capsule, Query, interaction));
        Assert.Equal(expected, Sorted(capsule).Select(e => e.Index));
        var box = new List<DistanceHit>();
        Assert.True(physics_utility.get_unit_OverlapBox(world, box, Query, interaction, new float3(0, 0, 7.5f), quaternion.identity, new float3(1, 1, 3)));
        Assert.Equal(expected, Sorted(box).Select(e => e.Index));
    }

    [Theory]
    [InlineData(Default, true)]
    [InlineData(IgnoreTriggers, false)]
    public void Check_sphere_sees_the_trigger_only_by_default(QueryInteraction interaction, bool trigger_seen)
    {
        var world = World();
        // Around the trigger only (the unit's surface is 3 m beyond the sphere).
        Assert.Equal(trigger_seen, physics_utility.Check_Sphere(world, 1f, new float3(0, 0, 10), Query, interaction));
        // This sphere ends at z = 6.5, short of the trigger at 9, so only the solid unit can
        // answer and the interaction makes no difference.
        Assert.True(physics_utility.Check_Sphere(world, 1f, new float3(0, 0, 5.5f), Query, interaction));
        Assert.False(physics_utility.Check_Sphere(world, 1f, new float3(0, 0, 5.5f), Nobody, interaction));
    }

    [Fact]
    public void Rays_find_the_closest_hit_and_every_hit_nearest_first()
    {
        var world = World();
        Assert.True(physics_utility.get_unit_CastRay(world, new float3(0, 0, -10), new float3(0, 0, 30), out var hit, Query));
        Assert.Equal(Unit, hit.Entity);
        // The near surface of the unit: centre 5 minus radius 1.
        Assert.Equal(4f, hit.Position.z, 3);
        var all = new List<RaycastHit>();
        Assert.True(physics_utility.get_unit_CastRayAll(world, new float3(0, 0, -10), new float3(0, 0, 30), all, Query));
        // Compared without sorting, because nearest first is part of what the wrapper promises.
        // The ray also crosses the ground box at z = 19, which the layer mask leaves out.
        Assert.Equal([Unit, Trigger], all.Select(h => h.Entity));
        Assert.False(physics_utility.get_unit_CastRay(world, new float3(0, 0, -10), new float3(0, 0, 30), out _, Nobody));
    }

    [Theory]
    [InlineData(Default, new[] { 1, 2 })]
    [InlineData(IgnoreTriggers, new[] { 1 })]
    public void Sphere_and_box_casts_sweep_along_the_direction(QueryInteraction interaction, int[] expected)
    {
        var world = World();
        var direction = new float3(0, 0, 2);   // not unit length: the distance is along its direction
        // The centre travels from z = 0 to 15, far enough to pass the unit and the trigger.
        Assert.True(physics_utility.get_unit_SphereCast(world, float3.zero, 0.5f, direction, 15f, out var sphereHit, Query, interaction));
        Assert.Equal(Unit, sphereHit.Entity);
        var spheres = new List<ColliderCastHit>();
        Assert.True(physics_utility.get_unit_SphereCastAll(world, float3.zero, 0.5f, direction, 15f, spheres, Query, interaction));
        // Left unsorted on purpose: the unit has to come before the trigger that lies behind it.
        Assert.Equal(expected, spheres.Select(h => h.Entity.Index));

        Assert.True(physics_utility.get_unit_BoxCast(world, out var boxHit, Query, interaction, float3.zero, quaternion.identity, new float3(0.5f), direction, 15f));
        Assert.Equal(Unit, boxHit.Entity);
        var boxes = new List<ColliderCastHit>();
        Assert.True(physics_utility.get_unit_BoxCastAll(world, boxes, Query, interaction, float3.zero, quaternion.identity, new float3(0.5f), direction, 15f));
        Assert.Equal(expected, boxes.Select(h => h.Entity.Index));
    }

    [Fact]
    public void A_sweep_that_stops_short_finds_nothing()
    {
        var hits = new List<ColliderCastHit>();
        // The front of the sphere stops at 3 + 0.5 = 3.5, half a metre before the unit's surface
        // at z = 4.
        Assert.False(physics_utility.get_unit_SphereCastAll(World(), float3.zero, 0.5f, new float3(0, 0, 1), 3f, hits, Query, Default));
        Assert.Empty(hits);
    }

    /// <summary>The first firing of a sweep selector starts at its target: zero direction, distance minus the radius.</summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 10f)]
    [InlineData(0f, 0f, 1f, -0.5f)]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 0f, -0.5f)]
    public void Sphere_cast_all_with_a_zero_direction_or_a_non_positive_distance_finds_nothing(float dx, float dy, float dz, float distance)
    {
        // The rows cover a zero direction with a usable distance, a valid direction with a
        // negative or zero distance, and both at once.
        var hits = new List<ColliderCastHit>();
        // Started inside the unit: any sweep that ran would report it at fraction 0.
        Assert.False(physics_utility.get_unit_SphereCastAll(World(), new float3(0, 0, 5), 0.5f, new float3(dx, dy, dz), distance, hits, Query, Default));
        Assert.Empty(hits);
        // The single-hit form must refuse the same input, or the two would disagree about a sweep
        // that has no length.
        Assert.False(physics_utility.get_unit_SphereCast(World(), new float3(0, 0, 5), 0.5f, new float3(dx, dy, dz), distance, out _, Query, Default));
    }

    [Fact]
    public void Query_lists_are_appended_to()
    {
        // Ground serves as a marker: its layer keeps it out of the query's own hits, so finding it
        // first shows that the wrapper neither cleared nor reordered the list. A caller that
        // reuses a list has to clear it.
        var hits = new List<DistanceHit> { new() { Entity = Ground } };
        Assert.True(physics_utility.get_unit_OverlapSphere(World(), 1f, new float3(0, 0, 5), hits, Query, Default));
        Assert.Equal([Ground, Unit], hits.Select(h => h.Entity));
    }

    /// <summary>
    /// The cap counts new hits, not the length of the list, so the marker already present does not
    /// use up a place. A cap of 500 exceeds the 400 bodies and must return the complete result.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(16)]
    [InlineData(500)]
    public void The_first_hits_of_an_overlap_sphere_are_the_full_query_cut_in_its_order(int max_hits)
    {
        // A crowd of both teams, static and dynamic, in a grid; the query takes team 2 only, so rejected bodies interleave.
        var bodies = new List<BodyDesc>();
        for (var i = 0; i < 400; i++)
        {
            // Every third body belongs to team 1, which the query rejects. A cap applied before
            // filtering would therefore return too few hits.
            var team = i % 3 == 0 ? 0x0010_0000u : 0x0020_0000u;
            var collider = Collider.CreateSphere(float3.zero, 0.5f, new CollisionFilter(Role, team | 0x000F_FFFFu), i % 7 == 0 ? Material.Trigger : Material.Default);
            // Twenty bodies to a row, 1.5 apart: i = 45 stands at x = 5 × 1.5 = 7.5 and z = 2 ×
            // 1.5 = 3.
            var pose = At(i % 20 * 1.5f, 0, i / 20 * 1.5f);
            // Indices start at 10 to stay clear of Ground, whose index is 3.
            var entity = new Entity(10 + i, 1);
            bodies.Add(i % 2 == 0 ? BodyDesc.Dynamic(entity, collider, pose, 1f) : BodyDesc.Static(entity, collider, pose));
        }
        var world = new PhysicsWorld();
        world.Build([.. bodies], BuildSettings.Default with { Parallel = false });
        var team2 = new CollisionFilter(0x0020_0000u, Role);
        // A corner of the grid, its middle, and a point just beyond its last column at x = 28.5.
        foreach (var centre in new[] { new float3(0, 0, 0), new float3(14, 0, 14), new float3(29, 0, 3) })
        {
            var all = new List<DistanceHit>();
            physics_utility.get_unit_OverlapSphere(world.CollisionWorld, 9f, centre, all, team2, IgnoreTriggers);
            var first = new List<DistanceHit> { new() { Entity = Ground } };
            var found = physics_utility.get_unit_OverlapSphere_first(world.CollisionWorld, 9f, centre, first, max_hits, team2, IgnoreTriggers);
            // Guards the test itself: with 16 hits or fewer, the cap of 16 would cut nothing.
            Assert.True(all.Count > 16);
            Assert.True(found);
            // The sequences must match in order as well, so the capped query has to visit bodies
            // in the same order as the full one.
            Assert.Equal([Ground, .. all.Take(max_hits).Select(h => h.Entity)], first.Select(h => h.Entity));
        }
    }

    /// <summary>
    /// The world holds three bodies, so 3 is the first index past the end, and the extreme values
    /// catch a bounds check that does arithmetic on the index.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void GetCollisionFilter_outside_the_bodies_is_the_default_filter(int index)
    {
        var filter = physics_utility_class.GetCollisionFilter(World(), index);
        Assert.Equal(new CollisionFilter(0xFFFF_FFFFu, 0xFFFF_FFFFu, 0), filter);
        // A default singleton has no built world behind it, and the lookup must still return the
        // default filter instead of failing.
        Assert.Equal(CollisionFilter.Default, physics_utility_class.GetCollisionFilter(default(PhysicsWorldSingleton), index));
    }

    /// <summary>
    /// 0x002F_FFFF is the unit's mask from World(), team 2's bit 21 joined with the low 20 bits.
    /// </summary>
    [Theory]
    [InlineData(0, Role, 0x002F_FFFFu)]
    [InlineData(2, Envir, 0xFFFF_FFFFu)]
    public void GetCollisionFilter_of_a_body_is_its_collider_filter(int index, uint belongs, uint collides)
    {
        Assert.Equal(new CollisionFilter(belongs, collides, 0), physics_utility_class.GetCollisionFilter(World(), index));
    }
}
