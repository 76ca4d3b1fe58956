using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Physics;
using Game.battle.combat;

namespace Game.Tests.battle.combat.skills;

/// <summary>
/// The target search skips its sphere query when the presence grid says no body of the searched teams is near;
/// that answer must never be wrong, or a search would miss a target the query finds.
/// </summary>
public sealed class skill_presence_grid_tests
{
    private const uint Role = (uint)layer_mask.role;

    /// <summary>Units of teams 1 to 3 in clusters of spheres and capsules, placed by <paramref name="seed"/> around <paramref name="offset"/>.</summary>
    private static CollisionWorld World(int seed, float3 offset)
    {
        var random = new Random(seed);
        var bodies = new List<BodyDesc>();
        for (var i = 0; i < 300; i++)
        {
            var team = 1 + i % 3;
            var cluster = new float3(team * 40 - 80, 0, (i % 7) * 15 - 45);
            var at = offset + cluster + new float3((float)random.NextDouble() * 12, (float)random.NextDouble(), (float)random.NextDouble() * 12);
            var filter = new CollisionFilter(Role, physics_utility.team_bit(team) | 0x000F_FFFFu);
            var collider = i % 2 == 0
                ? Collider.CreateSphere(float3.zero, 0.5f, filter)
                : Collider.CreateCapsule(new float3(0, 0, 0), new float3(0, 1.5f, 0), 0.4f, filter);
            var velocity = new PhysicsVelocity { Linear = new float3((float)random.NextDouble() * 4 - 2, 0, 0) };
            bodies.Add(BodyDesc.Dynamic(new Entity(i + 1, 1), collider, new RigidTransform(quaternion.identity, at), 1f, velocity));
        }
        // The ground is not a unit body and never counts.
        bodies.Add(BodyDesc.Static(new Entity(1000, 1), Collider.CreateBox(float3.zero, quaternion.identity, new float3(500, 1, 500),
            new CollisionFilter((uint)layer_mask.envir, 0xFFFF_FFFFu)), new RigidTransform(quaternion.identity, new float3(0, -1, 0))));
        var world = new PhysicsWorld();
        world.Build(bodies.ToArray(), BuildSettings.Default with { Parallel = false });
        return world.CollisionWorld;
    }

    [Theory]
    // The second world lies where the first grid was placed, beside it (bodies clamp to its border) and far off.
    [InlineData(1, 0f, 0f)]
    [InlineData(2, 30f, -20f)]
    [InlineData(3, 400f, 300f)]
    public void A_search_the_grid_skips_finds_nothing(int seed, float dx, float dz)
    {
        var grid = new unit_presence_grid();
        grid.build(World(seed, float3.zero), Role);
        var world = World(seed + 10, new float3(dx, 0, dz));
        // Placed by the first world's bounds, then by the second's own.
        grid.build(world, Role);
        check(grid, world, seed, dx, dz);
        grid.build(world, Role);
        var (skipped, searched) = check(grid, world, seed, dx, dz);
        // Both answers came up, so the check was put to the test.
        Assert.InRange(skipped, 100, 4000);
        Assert.InRange(searched, 100, 4000);
    }

    private static (int skipped, int searched) check(unit_presence_grid grid, CollisionWorld world, int seed, float dx, float dz)
    {
        var random = new Random(seed);
        var hits = new List<DistanceHit>();
        int skipped = 0, searched = 0;
        for (var q = 0; q < 4000; q++)
        {
            var center = new float3(dx, 0, dz) + new float3((float)random.NextDouble() * 240 - 120, (float)random.NextDouble() * 2, (float)random.NextDouble() * 200 - 100);
            var radius = (float)random.NextDouble() * 30;
            var teams = physics_utility.team_bit(1 + q % 3) | (q % 5 == 0 ? physics_utility.team_bit(1 + (q + 1) % 3) : 0);
            hits.Clear();
            physics_utility.get_unit_OverlapSphere(world, radius, center, hits, new CollisionFilter(teams, Role), QueryInteraction.IgnoreTriggers);
            if (grid.may_hit(center, radius, teams))
            {
                searched++;
                continue;
            }
            skipped++;
            Assert.Empty(hits);
        }
        return (skipped, searched);
    }

    /// <summary>One team-1 unit sphere of radius 2 at each given place: wider than the grid's margin, so the margin cannot hide a wrong footprint.</summary>
    private static CollisionWorld Spheres(params float3[] at)
    {
        var filter = new CollisionFilter(Role, physics_utility.team_bit(1) | 0x000F_FFFFu);
        var bodies = at.Select((p, i) =>
            BodyDesc.Dynamic(new Entity(i + 1, 1), Collider.CreateSphere(float3.zero, 2f, filter), new RigidTransform(quaternion.identity, p), 1f));
        var world = new PhysicsWorld();
        world.Build(bodies.ToArray(), BuildSettings.Default with { Parallel = false });
        return world.CollisionWorld;
    }

    public static TheoryData<string, float3, float3, float> Touching => new()
    {
        // what the case tries, the body's centre, the search's centre and radius: each search just reaches the body
        { "reaches along x", new float3(10, 0, 3), new float3(0, 0, 3), 8.02f },
        { "reaches along z", new float3(4, 0, -9), new float3(4, 0, 3), 10.02f },
        { "reaches on the diagonal", new float3(7, 0, 7), new float3(0, 0, 0), 7.92f },
        { "body across a cell line", new float3(1.5f, 0, 1.5f), new float3(-6, 0, 1.5f), 5.52f },
        { "far outside the placed grid", new float3(300, 0, -200), new float3(290, 0, -200), 8.02f },
        { "centre inside the body", new float3(5, 0, 5), new float3(5.1f, 0, 5), 0f },
        { "from high above", new float3(5, 0, 5), new float3(5, 30, 5), 28.02f },
    };

    [Theory]
    [MemberData(nameof(Touching))]
    public void A_search_that_just_reaches_a_body_is_never_skipped(string what, float3 body, float3 center, float radius)
    {
        // The first build places the grid over the origin's bodies; the next world is filled into that placement,
        // then into its own.
        var grid = new unit_presence_grid();
        grid.build(Spheres(float3.zero, new float3(20, 0, 20)), Role);
        var world = Spheres(body);
        var hits = new List<DistanceHit>();
        physics_utility.get_unit_OverlapSphere(world, radius, center, hits, new CollisionFilter(physics_utility.team_bit(1), Role), QueryInteraction.IgnoreTriggers);
        Assert.True(hits.Count == 1, $"{what}: the fixture's search must find the body");
        for (var build = 0; build < 2; build++)
        {
            grid.build(world, Role);
            Assert.True(grid.may_hit(center, radius, physics_utility.team_bit(1)), what);
            // Nobody of team 2 exists: that search is skipped.
            Assert.False(grid.may_hit(center, radius, physics_utility.team_bit(2)), what);
        }
    }
}
