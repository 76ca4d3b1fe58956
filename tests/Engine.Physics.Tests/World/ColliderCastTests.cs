/*
 * Sweeps convex shapes through small static scenes and checks where the first contact falls. Wall
 * and Input supply the usual scene and sweep: a shape starts at x = 0 and travels 10 m toward the
 * wall, so ten times the fraction is the distance covered in metres. Some tests move that sweep's
 * start or end; the last two build scenes of their own for the early-out and mesh cases.
 */
using Engine.Core.Mathematics;
using Engine.Physics;
using static Engine.Physics.Tests.TestScene;

namespace Engine.Physics.Tests.World;

public class ColliderCastTests
{
    // A wall whose near face is the plane x = 4.5.
    private static CollisionWorld Wall() => Build([
        BodyDesc.Static(E(1), Collider.CreateBox(float3.zero, quaternion.identity, new float3(0.5f, 2f, 5f)), At(5, 1, 0)),
    ]).CollisionWorld;

    /// <summary>
    /// The expected fraction is the free gap over the 10 m sweep. A shape reaching 0.5 forward
    /// touches 4.5 after 4.0, giving 0.4; the box turned by 45 degrees leads with an edge sqrt(0.5)
    /// ≈ 0.707 ahead, giving about 0.379.
    /// </summary>
    public static TheoryData<string, float> Shapes => new() { { "sphere", 0.4f }, { "capsule", 0.4f }, { "box", 0.4f }, { "turned box", (4.5f - MathF.Sqrt(0.5f)) / 10f } };

    private static ColliderCastInput Input(string shape) => shape switch
    {
        "sphere" => new(Collider.CreateSphere(float3.zero, 0.5f), new float3(0, 1, 0), new float3(10, 1, 0), quaternion.identity),
        "capsule" => new(Collider.CreateCapsule(new float3(0, -0.5f, 0), new float3(0, 0.5f, 0), 0.5f), new float3(0, 1, 0), new float3(10, 1, 0), quaternion.identity),
        "box" => new(Collider.CreateBox(float3.zero, quaternion.identity, new float3(0.5f)), new float3(0, 1, 0), new float3(10, 1, 0), quaternion.identity),
        _ => new(Collider.CreateBox(float3.zero, quaternion.identity, new float3(0.5f)), new float3(0, 1, 0), new float3(10, 1, 0), quaternion.RotateY(math.PI / 4)),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Cast_stops_at_the_wall(string shape, float expectedFraction)
    {
        Assert.True(Wall().CastCollider(Input(shape), out var hit));
        Approx.Equal(expectedFraction, hit.Fraction, 2e-3f);
        Approx.Equal(new float3(-1, 0, 0), hit.SurfaceNormal);
        // Position is the contact point on the wall, not the caster's centre, which for the sphere
        // is then at x = 4.0.
        Approx.Equal(4.5f, hit.Position.x, 2e-3f);
        Assert.Equal(E(1), hit.Entity);
    }

    [Fact]
    public void Cast_away_from_the_wall_or_short_of_it_misses()
    {
        var input = Input("sphere");
        input.End = new float3(-10, 1, 0);
        Assert.False(Wall().CastCollider(input, out _));
        input.End = new float3(3.9f, 1, 0);
        Assert.False(Wall().CastCollider(input, out _));
    }

    [Fact]
    public void Cast_starting_inside_reports_fraction_zero()
    {
        var input = Input("sphere");
        // The sphere reaches x = 4.9, 0.4 into the wall, so no free travel is left and the
        // fraction must be exactly 0.
        input.Start = new float3(4.4f, 1, 0);
        Assert.True(Wall().CastCollider(input, out var hit));
        Assert.Equal(0f, hit.Fraction);
    }

    [Fact]
    public void Early_out_collector_stops_after_one_hit()
    {
        var world = Build(Line()).CollisionWorld;
        // The sweep below passes several bodies, so a count of 1 shows that the query heeds the
        // early out. Passing by ref lets the count be read back.
        var collector = new AnyHitCollector<ColliderCastHit>(1f);
        world.CastCollider(new ColliderCastInput(Collider.CreateSphere(float3.zero, 0.2f), new float3(0, 1, 0), new float3(0, 1, 30), quaternion.identity), ref collector);
        Assert.Equal(1, collector.NumHits);
    }

    [Fact]
    public void Capsule_sliding_over_a_terrain_mesh_hits_the_slope()
    {
        // Height grid: flat for x in 0..10, then rising 1 m per 10 m.
        var heights = new float[4 * 2];
        for (var j = 0; j < 2; j++)
            for (var i = 0; i < 4; i++)
                heights[j * 4 + i] = i <= 1 ? 0f : (i - 1);
        var mesh = MeshGeometry.FromHeights(4, 2, heights, new float3(10, 1, 10));
        var world = Build([BodyDesc.Static(E(1), Collider.CreateMesh(mesh), At(0, 0, -5))]).CollisionWorld;

        Assert.True(world.CastRay(new RaycastInput(new float3(5, 5, 0), new float3(5, -5, 0), CollisionFilter.Default), out var down));
        Approx.Equal(0.5f, down.Fraction);
        Approx.Equal(new float3(0, 1, 0), down.SurfaceNormal);
        Assert.False(down.ColliderKey.IsEmpty);

        var capsule = Collider.CreateCapsule(new float3(0, -0.5f, 0), new float3(0, 0.5f, 0), 0.5f);
        // The capsule's bottom is at 1.01 - 0.5 - 0.5 = 0.01, just clear of the flat stretch,
        // which must not stop it. It meets the slope near x = 10.1, where the normal is about
        // (-0.1, 0.995, 0).
        Assert.True(world.CastCollider(new ColliderCastInput(capsule, new float3(2, 1.01f, 0), new float3(25, 1.01f, 0), quaternion.identity), out var hit));
        Assert.True(hit.SurfaceNormal.x < 0f && hit.SurfaceNormal.y > 0.9f, hit.SurfaceNormal.ToString());
        Assert.True(hit.Position.x > 10f && hit.Position.x < 12f, hit.Position.ToString());
    }
}
