using Engine.Core.Mathematics;
using Engine.Physics;
using static Engine.Physics.Tests.TestScene;

namespace Engine.Physics.Tests.Dynamics;

/// <summary>Stacks, pyramids and slopes: bodies put down at rest must stay put and fall asleep, and only slide where friction lets them.</summary>
public class RestingTests
{
    private static readonly Collider Cube = Collider.CreateBox(float3.zero, quaternion.identity, new float3(0.5f));

    private static BodyDesc Ground(Material? material = null, quaternion? tilt = null) =>
        BodyDesc.Static(E(1), Collider.CreateBox(float3.zero, quaternion.identity, new float3(30, 0.5f, 30), material: material),
            new RigidTransform(tilt ?? quaternion.identity, math.rotate(tilt ?? quaternion.identity, new float3(0, -0.5f, 0))));

    private static void Run(PhysicsWorld world, BodyDesc[] bodies, int steps, StepSettings? settings = null)
    {
        var s = settings ?? StepSettings.Default;
        for (var i = 0; i < steps; i++)
        {
            world.Build(bodies);
            world.Step(s);
            world.WriteBack(bodies);
        }
    }

    /// <summary>The farthest any box moved from where it was put.</summary>
    private static float Drift(BodyDesc[] bodies, float3[] start)
    {
        var most = 0f;
        for (var i = 1; i < bodies.Length; i++) most = math.max(most, math.length(bodies[i].Pose.pos - start[i]));
        return most;
    }

    /// <summary>
    /// No box of a stack moved sideways by more than <paramref name="sideways"/>, or sank by more than a few
    /// millimetres for each contact under it (contacts are soft: under load they give a little).
    /// </summary>
    private static void AssertStands(BodyDesc[] bodies, float3[] start, float sideways)
    {
        for (var i = 1; i < bodies.Length; i++)
        {
            var moved = bodies[i].Pose.pos - start[i];
            Assert.True(math.length(moved.xz) < sideways, $"box {i} moved {moved.xz} sideways");
            Assert.InRange(moved.y, -0.004f * i, 0.001f);
        }
    }

    private static float3[] Positions(BodyDesc[] bodies) => [.. bodies.Select(b => b.Pose.pos)];

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(10)]
    public void Stack_comes_to_rest_falls_asleep_and_stays(int height)
    {
        var bodies = new BodyDesc[height + 1];
        bodies[0] = Ground();
        // A little yaw each, so the boxes do not sit face to face exactly.
        for (var i = 0; i < height; i++)
            bodies[i + 1] = BodyDesc.Dynamic(E(i + 2), Cube, new RigidTransform(quaternion.RotateY(0.07f * i), new float3(0, 0.5f + i, 0)), 1f);
        var start = Positions(bodies);
        var world = new PhysicsWorld();

        Run(world, bodies, 180);
        for (var i = 0; i < height; i++) Assert.True(world.IsSleeping(i), $"box {i} of {height} still awake after 3 s");
        AssertStands(bodies, start, 0.01f);

        // Asleep, it stays exactly where it lies.
        var resting = Positions(bodies);
        Run(world, bodies, 300);
        Assert.Equal(resting, Positions(bodies));
    }

    /// <summary>
    /// Stacks of the given heights side by side, each its own island, kept awake: however the solve groups and
    /// hands out islands, a short one beside a tall one (in either order) must leave none of either's contacts out.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 6 })]
    [InlineData(new[] { 6, 2 })]
    [InlineData(new[] { 3, 3, 5 })]
    [InlineData(new[] { 7, 2, 4, 2, 5 })]
    public void Stacks_of_different_heights_side_by_side_all_stand(int[] heights)
    {
        var bodies = new List<BodyDesc> { Ground() };
        var levels = new List<int> { 0 };
        for (var s = 0; s < heights.Length; s++)
            for (var i = 0; i < heights[s]; i++)
            {
                bodies.Add(BodyDesc.Dynamic(E(bodies.Count + 1), Cube, new RigidTransform(quaternion.RotateY(0.07f * i), new float3(3f * s, 0.5f + i, 0)), 1f));
                levels.Add(i + 1);
            }
        var all = bodies.ToArray();
        var start = Positions(all);

        Run(new PhysicsWorld(), all, 240, StepSettings.Default with { TimeToSleep = 0f });
        for (var i = 1; i < all.Length; i++)
        {
            var moved = all[i].Pose.pos - start[i];
            Assert.True(math.length(moved.xz) < 0.01f, $"box {i} moved {moved.xz} sideways");
            Assert.InRange(moved.y, -0.004f * levels[i], 0.001f);
        }
    }

    [Fact]
    public void Stack_kept_awake_stands_just_as_still()
    {
        var bodies = new BodyDesc[11];
        bodies[0] = Ground();
        for (var i = 0; i < 10; i++)
            bodies[i + 1] = BodyDesc.Dynamic(E(i + 2), Cube, new RigidTransform(quaternion.RotateY(0.07f * i), new float3(0, 0.5f + i, 0)), 1f);
        var start = Positions(bodies);
        var world = new PhysicsWorld();

        Run(world, bodies, 600, StepSettings.Default with { TimeToSleep = 0f });
        AssertStands(bodies, start, 0.01f);
        for (var i = 1; i < bodies.Length; i++) Assert.True(math.length(bodies[i].Velocity.Linear) < 0.01f, $"box {i} moves at {bodies[i].Velocity.Linear}");
    }

    [Fact]
    public void Pyramid_of_55_boxes_stands_for_a_minute()
    {
        var bodies = new List<BodyDesc> { Ground() };
        // Ten boxes at the bottom, one at the top, each row on the gaps of the one below.
        for (var row = 0; row < 10; row++)
            for (var i = 0; i < 10 - row; i++)
                bodies.Add(BodyDesc.Dynamic(E(bodies.Count + 1), Cube, At((i - (9 - row) * 0.5f) * 1.05f, 0.5f + row, 0), 1f));
        var array = bodies.ToArray();
        var start = Positions(array);
        var world = new PhysicsWorld();

        Run(world, array, 3600);
        Assert.Equal(56, array.Length);
        Assert.True(Drift(array, start) < 0.05f, $"the pyramid moved {Drift(array, start)} m");
        Assert.True(world.IsSleeping(0), "the pyramid is still awake");
    }

    [Theory]
    [InlineData(0.6f, false)]   // tan 30° ≈ 0.577: friction holds
    [InlineData(0.3f, true)]
    public void Box_on_a_30_degree_slope_stays_or_slides_by_its_friction(float friction, bool slides)
    {
        var material = new Material(friction, 0f);
        var tilt = quaternion.RotateZ(math.radians(30f));
        var box = Collider.CreateBox(float3.zero, quaternion.identity, new float3(0.5f), material: material);
        // Resting on the slope's top face, half a metre above it along the slope's normal.
        var bodies = new[] { Ground(material, tilt), BodyDesc.Dynamic(E(2), box, new RigidTransform(tilt, math.rotate(tilt, new float3(0, 0.5f, 0))), 1f) };
        var start = bodies[1].Pose.pos;
        Run(new PhysicsWorld(), bodies, 120);

        var moved = math.length(bodies[1].Pose.pos - start);
        if (slides) Assert.True(moved > 1f, $"slid only {moved} m in 2 s");
        else Assert.True(moved < 0.01f, $"crept {moved} m in 2 s");
        // Down the slope, never into it or off it.
        Approx.Equal(0.5f, math.dot(bodies[1].Pose.pos, math.rotate(tilt, new float3(0, 1, 0))), 0.01f);
    }

    [Fact]
    public void Box_on_terrain_triangles_comes_to_rest_and_sleeps()
    {
        // A gentle terrain of 2 m cells, the box dropped turned so it lands on an edge and across triangles.
        var heights = new float[11 * 11];
        for (var i = 0; i < heights.Length; i++) heights[i] = 0.05f * (i % 11) + 0.03f * (i / 11);
        var terrain = Collider.CreateMesh(MeshGeometry.FromHeights(11, 11, heights, new float3(2, 1, 2)));
        var bodies = new[]
        {
            BodyDesc.Static(E(1), terrain, At(-10, 0, -10)),
            BodyDesc.Dynamic(E(2), Cube, new RigidTransform(quaternion.EulerXYZ(0.3f, 0.5f, 0.2f), new float3(0.3f, 2f, -0.4f)), 1f),
        };
        var world = new PhysicsWorld();
        Run(world, bodies, 180);
        Assert.True(world.IsSleeping(0), $"the box is still awake at {bodies[1].Pose.pos}");
        // Lying flat on the terrain: one face against its slope, the centre half a metre above it.
        var up = math.rotate(bodies[1].Pose.rot, new float3(0, 1, 0));
        var n = math.normalize(new float3(-0.025f, 1f, -0.015f));
        Assert.True(math.abs(math.dot(up, n)) > 0.99f || math.abs(math.dot(math.rotate(bodies[1].Pose.rot, new float3(1, 0, 0)), n)) > 0.99f
            || math.abs(math.dot(math.rotate(bodies[1].Pose.rot, new float3(0, 0, 1)), n)) > 0.99f, $"not lying on a face: {bodies[1].Pose.rot}");
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.8f, false)]
    [InlineData(0.8f, true)]   // landing on a block of heavy boxes, one island large enough to be solved by all workers together
    public void Ball_bounces_by_its_restitution(float restitution, bool onBlock)
    {
        var material = new Material(0.5f, restitution);
        var bodies = new List<BodyDesc> { Ground(material) };
        var floor = 0f;
        if (onBlock)
        {
            var box = Collider.CreateBox(float3.zero, quaternion.identity, new float3(0.5f), material: material);
            for (var i = 0; i < 7 * 7 * 6; i++)
                bodies.Add(BodyDesc.Dynamic(E(bodies.Count + 1), box, At((i % 7 - 3) * 1.01f, 0.5f + i / 49, (i / 7 % 7 - 3) * 1.01f), 100f));
            floor = 6f;
        }
        var ball = Collider.CreateSphere(float3.zero, 0.25f, material: material);
        bodies.Add(BodyDesc.Dynamic(E(bodies.Count + 1), ball, At(0.1f, floor + 2.25f, 0.1f), 1f) with { Damping = default });
        var array = bodies.ToArray();
        var world = new PhysicsWorld();
        var settings = StepSettings.Default with { TimeToSleep = 0f };
        var landed = false;
        var highest = float.NegativeInfinity;
        for (var s = 0; s < 150; s++)
        {
            Run(world, array, 1, settings);
            var y = array[^1].Pose.pos.y - floor - 0.25f;
            if (!landed && y < 0.05f) landed = true;
            else if (landed) highest = math.max(highest, y);
        }
        Assert.True(landed, "the ball never landed");
        // From 2 m, a bounce of e² × 2 m: 1.28 m for 0.8 (the block gives a little under the blow).
        if (restitution == 0f) Assert.True(highest < 0.05f, $"bounced to {highest} m");
        else Assert.InRange(highest, onBlock ? 0.8f : 1.1f, 1.4f);
    }
}

