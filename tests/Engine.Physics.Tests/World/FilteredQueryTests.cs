/*
 * Runs ray casts, collider casts, overlaps and distance queries under many filters and compares
 * them with a reference that needs no filtering inside the query. SceneOf caches two worlds per
 * size, built by Scene from the same bodies: one with the real filters, one where every body has
 * the default filter. The theory runs each query in both, and Passing cuts the open world's hits
 * by the real filters, looked up by body slot. That lookup works only while both worlds give an
 * entity the same slot, so Bodies must produce the same list of entities and poses for either
 * world.
 */
using Engine.Core.Mathematics;
using Engine.Physics;
using static Engine.Physics.Tests.TestScene;

namespace Engine.Physics.Tests.World;

/// <summary>
/// Filtered queries (which skip whole subtrees by filter) against the same query in a twin world whose bodies
/// all pass, with each body's real filter checked by hand afterwards: same hits, same order, same closest hit.
/// </summary>
public class FilteredQueryTests
{
    /// <summary>
    /// Squad bits added later take 8 to 27. The army, Marked and Probe bits stay below that range
    /// and Shared above it, so a squad cannot match one of them by chance.
    /// </summary>
    private const uint ArmyA = 4, ArmyB = 8, Marked = 16, Probe = 32, Shared = 1u << 30;

    /// <summary>
    /// Bodies picks these by position: 0 and 1 are the ordinary army filters, 2 to 5 the rare ones,
    /// so the order matters.
    /// </summary>
    private static readonly CollisionFilter[] BodyFilters =
    [
        new(Role | ArmyA, 0xFFFF_FFFFu),
        new(Role | ArmyB, 0xFFFF_FFFFu),
        new(Role | ArmyA, Envir | Shared),  // meets only the environment and what has the bit every body collides with
        new(Marked, Marked | Shared, 5),   // its group lets group-5 queries through whatever the bits say
        new(Role | ArmyB, 0xFFFF_FFFFu, -5),
        new(0u, 0xFFFF_FFFFu),             // meets nothing outside its group
    ];

    /// <summary>
    /// Groups 5 and -5 occur among the bodies while 7 does not. Bits 20 and 27 fall in the squad
    /// range, which is handed out only in the large scene.
    /// </summary>
    private static readonly (string Name, CollisionFilter Filter)[] QueryFilters =
    [
        ("everything", CollisionFilter.Default),
        ("environment", new(0xFFFF_FFFFu, Envir)),
        ("army A", new(0xFFFF_FFFFu, ArmyA)),
        ("army B", new(0xFFFF_FFFFu, ArmyB)),
        ("as a role", new(Role, 0xFFFF_FFFFu)),
        ("met by all, wanting the environment", new(Shared, Envir)),
        ("group 5 by group only", new(Probe, Probe, 5)),
        ("group 5 with army A", new(Probe, ArmyA, 5)),
        ("group -5", new(0xFFFF_FFFFu, 0xFFFF_FFFFu, -5)),
        ("lone group", new(Probe, ArmyB, 7)),
        ("one squad", new(0xFFFF_FFFFu, 1u << 20)),
        ("squads as a role", new(Role | (1u << 9), 1u << 27)),
        ("nothing", CollisionFilter.Zero),
    ];

    /// <summary>Each filter over a small scene and over one large enough for the trees' parallel build (and with many filters).</summary>
    public static TheoryData<string, CollisionFilter, int> Queries()
    {
        var data = new TheoryData<string, CollisionFilter, int>();
        foreach (var units in new[] { 400, 6000 })
            foreach (var (name, filter) in QueryFilters) data.Add(name, filter, units);
        return data;
    }

    /// <summary>
    /// Ground and rocks (static) and units (kinematic), each army in its own half so whole subtrees share a
    /// filter; the rarer filters are scattered. <paramref name="real"/> false gives every body the default filter.
    /// </summary>
    private static (CollisionWorld World, CollisionFilter[] Filters) Scene(bool real, int units)
    {
        var (bodies, filters) = Bodies(real, units);
        var world = new PhysicsWorld();
        // The filtered world is built over the open one first: a rebuild must not keep the old filters' summary.
        if (real) world.Build([.. Bodies(false, units).Bodies]);
        world.Build([.. bodies]);
        // Slots are by body index: map the filters through the entities.
        var cw = world.CollisionWorld;
        // A build can order bodies differently from its input, so each slot's filter is found
        // through its entity, which must be unique in the list.
        var byBody = new CollisionFilter[cw.NumBodies];
        var input = new Dictionary<Engine.Entities.Entity, int>();
        for (var i = 0; i < bodies.Count; i++) input[bodies[i].Entity] = i;
        for (var b = 0; b < cw.NumBodies; b++) byBody[b] = filters[input[cw.GetEntity(b)]];
        return (cw, byBody);
    }

    private static (List<BodyDesc> Bodies, List<CollisionFilter> Filters) Bodies(bool real, int units)
    {
        // A fixed seed, and draws that never depend on real, give both worlds the same shapes,
        // poses and entities. A draw made for only one of them would shift all later bodies and
        // make the comparison meaningless.
        var random = new Random(11);
        var bodies = new List<BodyDesc>();
        var filters = new List<CollisionFilter>();
        void Add(int kind, CollisionFilter filter, float3 pos, bool trigger)
        {
            var f = real ? filter : CollisionFilter.Default;
            var material = trigger ? Material.Trigger : Material.Default;
            var collider = kind switch
            {
                0 => Collider.CreateCapsule(new float3(0, 0.5f, 0), new float3(0, 1.5f, 0), 0.5f, f, material),
                1 => Collider.CreateBox(float3.zero, quaternion.identity, new float3(0.6f), f, material),
                _ => Collider.CreateSphere(float3.zero, 0.7f, f, material),
            };
            var e = E(10 + bodies.Count);
            var pose = new RigidTransform(quaternion.identity, pos);
            // Boxes at every third list position become static, so static and kinematic bodies
            // both carry varied filters; capsules and spheres are kinematic throughout.
            bodies.Add(kind == 1 && bodies.Count % 3 == 0 ? BodyDesc.Static(e, collider, pose) : BodyDesc.Kinematic(e, collider, pose));
            // The real filter is recorded even when the collider got the default one, since the
            // open world's hits are judged by it afterwards.
            filters.Add(filter);
        }
        var groundFilter = new CollisionFilter(Envir, 0xFFFF_FFFFu);
        bodies.Add(BodyDesc.Static(E(1), Collider.CreateBox(float3.zero, quaternion.identity, new float3(30, 0.5f, 30), real ? groundFilter : CollisionFilter.Default), At(0, -0.5f, 0)));
        filters.Add(groundFilter);
        for (var i = 0; i < units; i++)
        {
            // x is the distance from the middle line and side gives it a sign: even units stand at
            // negative x, odd ones at positive x. Unless a rare filter is picked (4 draws in 20),
            // the first get army A's filter and the second army B's.
            var x = (float)random.NextDouble() * 28f;
            var z = (float)random.NextDouble() * 56f - 28f;
            var side = i % 2 == 0 ? -1f : 1f;
            var pick = random.Next(20);
            var filter = pick switch
            {
                0 => BodyFilters[2],
                1 => BodyFilters[3],
                2 => BodyFilters[4],
                3 => BodyFilters[5],
                _ => BodyFilters[side < 0 ? 0 : 1],
            };
            // The large scene spreads squad bits over both masks: more filters and bits than a tree keeps exactly.
            if (units > 1000 && filter.GroupIndex == 0)
            {
                var squad = 1u << (8 + random.Next(20));
                // A body that belongs to nothing must keep 0, or its squad bit would let it meet
                // others. Only the narrow mask gains the bit, as the other masks reaching this
                // line are already full.
                filter = new CollisionFilter(filter.BelongsTo == 0 ? 0 : filter.BelongsTo | squad, filter.CollidesWith == (Envir | Shared) ? filter.CollidesWith | squad : filter.CollidesWith);
            }
            Add(random.Next(3), filter, new float3(side * x, 0f, z), random.Next(9) == 0);
        }
        for (var i = 0; i < 40; i++)
            Add(1, new CollisionFilter(Envir, 0xFFFF_FFFFu), new float3((float)random.NextDouble() * 56f - 28f, 0.3f, (float)random.NextDouble() * 56f - 28f), false);
        return (bodies, filters);
    }

    /// <summary>
    /// Keyed by real and unit count, so the 26 theory cases share four scenes instead of each
    /// building up to 6,000 units twice.
    /// </summary>
    private static readonly Dictionary<(bool, int), (CollisionWorld World, CollisionFilter[] Filters)> Scenes = [];

    private static (CollisionWorld World, CollisionFilter[] Filters) SceneOf(bool real, int units)
    {
        // The lock is held through the build, so a scene is built once even if two callers ask for
        // it together.
        lock (Scenes)
        {
            if (!Scenes.TryGetValue((real, units), out var scene)) Scenes[(real, units)] = scene = Scene(real, units);
            return scene;
        }
    }

    /// <summary>
    /// FindAll keeps the order, so the result can be compared hit by hit. The slot in an open
    /// world's hit indexes filters taken from the filtered world.
    /// </summary>
    private static List<T> Passing<T>(List<T> hits, CollisionFilter query, CollisionFilter[] filters) where T : struct, IQueryResult =>
        hits.FindAll(h => CollisionFilter.IsCollisionEnabled(query, filters[h.RigidBodyIndex]));

    /// <summary>The filtered list equals the open one cut to the passing bodies; the closest hit is the nearest of those.</summary>
    private static void Same<T>(string what, List<T> open, List<T> filtered, bool found, T closest, CollisionFilter query, CollisionFilter[] filters)
        where T : struct, IQueryResult
    {
        var expected = Passing(open, query, filters);
        Assert.True(expected.SequenceEqual(filtered), $"{what}: {expected.Count} expected hits, {filtered.Count} found");
        Assert.Equal(expected.Count > 0, found);
        if (!found) return;
        Assert.Equal(expected.Min(h => h.Fraction), closest.Fraction);
        // Several hits may share the smallest fraction, so the closest one need only be among the
        // expected hits, not at a set place.
        Assert.Contains(closest, expected);
    }

    [Theory]
    [MemberData(nameof(Queries))]
    public void Filtered_queries_give_exactly_the_hits_of_a_per_body_check(string name, CollisionFilter query, int units)
    {
        var (world, filters) = SceneOf(true, units);
        var (open, _) = SceneOf(false, units);
        // Counts ray and sphere hits in the open world, before filtering. The final check on it
        // therefore holds even for a filter that rejects everything, and fails only if the scene
        // is too sparse.
        var checkedHits = 0;
        var rays = new (float3 From, float3 To)[]
        {
            (new float3(-29, 1, -3), new float3(29, 1, 2)),    // along the ground through both armies
            (new float3(-20, 0.8f, -28), new float3(-18, 0.8f, 28)),
            (new float3(5, 10, 5), new float3(6, -2, 4)),      // down onto the ground
            (new float3(-29, 5, 0), new float3(29, 5, 0)),     // above everything
        };
        foreach (var (from, to) in rays)
        {
            var all = new List<RaycastHit>();
            var openAll = new List<RaycastHit>();
            world.CastRay(new RaycastInput(from, to, query), all);
            open.CastRay(new RaycastInput(from, to, CollisionFilter.Default), openAll);
            var found = world.CastRay(new RaycastInput(from, to, query), out var closest);
            Same($"{name} ray", openAll, all, found, closest, query, filters);
            Assert.Equal(found, world.CastRay(new RaycastInput(from, to, query)));
            checkedHits += openAll.Count;

            var castAll = new List<ColliderCastHit>();
            var openCastAll = new List<ColliderCastHit>();
            // The cast input takes no filter of its own; the caster's collider carries it. The
            // open world's caster is therefore created without the query's filter.
            var caster = Collider.CreateSphere(float3.zero, 0.4f, query);
            world.CastCollider(new ColliderCastInput(caster, from, to, quaternion.identity), castAll);
            open.CastCollider(new ColliderCastInput(Collider.CreateSphere(float3.zero, 0.4f), from, to, quaternion.identity), openCastAll);
            found = world.CastCollider(new ColliderCastInput(caster, from, to, quaternion.identity), out var castClosest);
            Same($"{name} cast", openCastAll, castAll, found, castClosest, query, filters);
        }
        // The first two spheres each stay in one army's half. The third takes in the whole field,
        // whose unit corners are sqrt(28² + 28²) ≈ 39.6 from the middle, and the last ends at y =
        // 17, above every body, to test an empty result.
        foreach (var (centre, radius) in new[] { (new float3(-8, 1, 4), 6f), (new float3(9, 1, -6), 8f), (new float3(0, 1, 0), 40f), (new float3(0, 20, 0), 3f) })
        {
            var hits = new List<DistanceHit>();
            var openHits = new List<DistanceHit>();
            world.OverlapSphere(centre, radius, hits, query);
            open.OverlapSphere(centre, radius, openHits, CollisionFilter.Default);
            var found = world.CalculateDistance(new PointDistanceInput(centre, radius, query), out var nearest);
            Same($"{name} sphere", openHits, hits, found, nearest, query, filters);
            Assert.Equal(found, world.CheckSphere(centre, radius, query));
            checkedHits += openHits.Count;

            // Overlaps append to the list they are given, so both lists must be emptied before
            // reuse.
            hits.Clear();
            openHits.Clear();
            world.OverlapCapsule(centre - new float3(radius * 0.5f, 0, 0), centre + new float3(radius * 0.5f, 0, 0), radius * 0.3f, hits, query);
            open.OverlapCapsule(centre - new float3(radius * 0.5f, 0, 0), centre + new float3(radius * 0.5f, 0, 0), radius * 0.3f, openHits, CollisionFilter.Default);
            Assert.True(Passing(openHits, query, filters).SequenceEqual(hits), $"{name} capsule");

            hits.Clear();
            openHits.Clear();
            var turn = quaternion.RotateY(0.4f);
            world.OverlapBox(centre, turn, new float3(radius * 0.5f), hits, query);
            open.OverlapBox(centre, turn, new float3(radius * 0.5f), openHits, CollisionFilter.Default);
            Assert.True(Passing(openHits, query, filters).SequenceEqual(hits), $"{name} box");

            hits.Clear();
            openHits.Clear();
            var pose = new RigidTransform(turn, centre);
            world.CalculateDistance(new ColliderDistanceInput(Collider.CreateBox(float3.zero, quaternion.identity, new float3(1f), query), pose, radius * 0.5f), hits);
            open.CalculateDistance(new ColliderDistanceInput(Collider.CreateBox(float3.zero, quaternion.identity, new float3(1f)), pose, radius * 0.5f), openHits);
            found = world.CalculateDistance(new ColliderDistanceInput(Collider.CreateBox(float3.zero, quaternion.identity, new float3(1f), query), pose, radius * 0.5f), out nearest);
            Same($"{name} collider distance", openHits, hits, found, nearest, query, filters);
        }
        // The scene must give every query plenty to reject or keep.
        Assert.True(checkedHits > 100, $"only {checkedHits} hits in the open world");
    }
}
