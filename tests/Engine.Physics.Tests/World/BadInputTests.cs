/*
 * Feeds unusable bodies and mesh triangles to the physics world and checks that they are dropped
 * with a warning while everything else keeps working. The theory places one bad body between two
 * good ones, and the mesh test mixes one usable triangle with three useless ones. Both attach a
 * memory log sink before creating the input, so that the warnings can be counted.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Physics;
using static Engine.Physics.Tests.TestScene;

namespace Engine.Physics.Tests.World;

[Collection("log")]
public class BadInputTests
{
    private static readonly Collider Unit = Collider.CreateSphere(float3.zero, 0.5f);

    /// <summary>
    /// Each case uses entity 7, which the theory searches for in the world and in the log. The flat
    /// box has a zero half extent in y, and the mesh's three points lie on one line, so its
    /// triangle has no area.
    /// </summary>
    public static TheoryData<string, BodyDesc> BadBodies => new()
    {
        { "nan pose", BodyDesc.Dynamic(E(7), Unit, At(float.NaN, 0, 0), 1f) },
        { "infinite rotation", BodyDesc.Static(E(7), Unit, new RigidTransform(new quaternion(float.PositiveInfinity, 0, 0, 1), float3.zero)) },
        { "infinite velocity", BodyDesc.Kinematic(E(7), Unit, At(0, 0, 0), new PhysicsVelocity(new float3(float.PositiveInfinity, 0, 0), float3.zero)) },
        { "zero radius", BodyDesc.Dynamic(E(7), Collider.CreateSphere(float3.zero, 0f), At(0, 0, 0), 1f) },
        { "negative capsule", BodyDesc.Static(E(7), Collider.CreateCapsule(float3.zero, new float3(0, 1, 0), -1f), At(0, 0, 0)) },
        { "flat box", BodyDesc.Static(E(7), Collider.CreateBox(float3.zero, quaternion.identity, new float3(1, 0, 1)), At(0, 0, 0)) },
        { "all-degenerate mesh", BodyDesc.Static(E(7), Collider.CreateMesh([float3.zero, new float3(1, 0, 0), new float3(2, 0, 0)], [new int3(0, 1, 2)]), At(0, 0, 0)) },
        { "no collider", BodyDesc.Static(E(7), null, At(0, 0, 0)) },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public void Bad_body_is_left_out_and_logged_once_with_its_entity(string _, BodyDesc bad)
    {
        using var log = MemoryLogSink.Attach();
        var bodies = new[] { BodyDesc.Dynamic(E(2), Unit, At(0, 5, 0), 1f), bad, BodyDesc.Static(E(3), Unit, At(3, 0, 0)) };
        var world = new PhysicsWorld();
        // Three builds from the same array must still give a single warning, so reporting cannot
        // simply happen on every build.
        for (var i = 0; i < 3; i++)
        {
            world.Build(bodies);
            world.Step(StepSettings.Default);
        }
        // The bad body sits in the middle of the array, so leaving it out must not disturb the
        // good body after it.
        Assert.Equal(2, world.NumBodies);
        Assert.Equal(-1, world.CollisionWorld.GetRigidBodyIndex(E(7)));
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains(E(7).ToString(), StringComparison.Ordinal));
        // The rest of the world still works.
        Assert.True(world.CollisionWorld.CastRay(new RaycastInput(new float3(3, 5, 0), new float3(3, -5, 0), CollisionFilter.Default), out var hit));
        Assert.Equal(E(3), hit.Entity);
        // Dynamic bodies take the first indices, so body 0 is entity 2.
        Assert.True(PhysicsMath.IsFinite(world.GetSteppedWorldFromBody(0).pos));
    }

    [Fact]
    public void Degenerate_mesh_triangles_are_dropped_and_the_rest_kept()
    {
        using var log = MemoryLogSink.Attach();
        float3[] v = [new(0, 0, 0), new(10, 0, 0), new(0, 0, 10), new(5, 0, 0)];
        // Only the first triangle is usable. The second has vertex 3 on the edge between 0 and 1,
        // the third repeats vertex 0, and the fourth asks for index 9 of four vertices.
        var mesh = Collider.CreateMesh(v, [new int3(0, 2, 1), new int3(0, 3, 1), new int3(0, 0, 2), new int3(0, 1, 9)]);
        Assert.Equal(3, mesh.Mesh!.DroppedTriangles);
        var world = Build([BodyDesc.Static(E(8), mesh, At(0, 0, 0))]);
        Assert.Equal(1, world.NumBodies);
        // The ray passes through (1, 0, 1), which lies inside the kept triangle because 1 + 1 is
        // less than 10.
        Assert.True(world.CollisionWorld.CastRay(new RaycastInput(new float3(1, 1, 1), new float3(1, -1, 1), CollisionFilter.Default), out _));
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains(E(8).ToString(), StringComparison.Ordinal));
    }
}
