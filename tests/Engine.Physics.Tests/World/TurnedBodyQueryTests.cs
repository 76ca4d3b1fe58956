using Engine.Core.Mathematics;
using Engine.Physics;
using static Engine.Physics.Tests.TestScene;

namespace Engine.Physics.Tests.World;

/// <summary>
/// Rays and sphere overlaps against turned bodies whose shapes sit off the body origin: a capsule lying along x
/// (its y axis turned a quarter about z) from x −1 to 1 at height 1, and a sphere r 0.5 whose centre, one metre
/// along the body's z, is turned down to (5, 0, 0).
/// </summary>
public class TurnedBodyQueryTests
{
    private readonly CollisionWorld _world = Build(
    [
        BodyDesc.Kinematic(E(1), Collider.CreateCapsule(new float3(0, -1, 0), new float3(0, 1, 0), 0.5f),
            new RigidTransform(quaternion.RotateZ(math.PI / 2), new float3(0, 1, 0))),
        BodyDesc.Static(E(2), Collider.CreateSphere(new float3(0, 0, 1), 0.5f), new RigidTransform(quaternion.RotateX(math.PI / 2), new float3(5, 1, 0))),
    ]).CollisionWorld;

    [Theory]
    [InlineData(0.9f, 5, 0, 0.9f, -5, 0, 1, 0.35f, 0, 1, 0)]      // down onto the lying capsule's side
    [InlineData(-5, 1, 0, 0, 1, 0, 1, 0.7f, -1, 0, 0)]            // along its axis into the end cap
    [InlineData(1.6f, 5, 0, 1.6f, -5, 0, 0, 0, 0, 0, 0)]          // past its end
    [InlineData(0, 1, 0, 0, 1, 5, 0, 0, 0, 0, 0)]                 // from inside: surfaces are met from outside only
    [InlineData(5, 5, 0, 5, -5, 0, 2, 0.45f, 0, 1, 0)]            // down onto the moved sphere
    [InlineData(5, 5, 1, 5, -5, 1, 0, 0, 0, 0, 0)]                // where the sphere would be unturned
    public void Rays_meet_the_turned_shapes(float sx, float sy, float sz, float ex, float ey, float ez, int entity, float fraction, float nx, float ny, float nz)
    {
        var found = _world.CastRay(new RaycastInput(new float3(sx, sy, sz), new float3(ex, ey, ez), CollisionFilter.Default), out var hit);
        Assert.Equal(entity != 0, found);
        if (!found) return;
        Assert.Equal(E(entity), hit.Entity);
        Approx.Equal(fraction, hit.Fraction);
        Approx.Equal(new float3(nx, ny, nz), hit.SurfaceNormal);
    }

    [Theory]
    [InlineData(0.9f, 3, 0, 1, 1.5f, 0.9f, 1.5f, 0, 0, 1, 0)]     // above the capsule's side
    [InlineData(-2.5f, 1, 0, 1, 1f, -1.5f, 1, 0, -1, 0, 0)]       // beyond its end cap
    [InlineData(0.5f, 1.2f, 0, 1, -0.3f, 0.5f, 1.5f, 0, 0, 1, 0)] // inside it: negative distance
    [InlineData(5, 3, 0, 2, 2.5f, 5, 0.5f, 0, 0, 1, 0)]           // above the moved sphere
    public void Sphere_overlaps_measure_to_the_turned_surfaces(float x, float y, float z, int entity, float distance, float px, float py, float pz, float nx, float ny, float nz)
    {
        var hits = new List<DistanceHit>();
        Assert.True(_world.OverlapSphere(new float3(x, y, z), 3f, hits, CollisionFilter.Default));
        var hit = Assert.Single(hits, h => h.Entity == E(entity));
        Approx.Equal(distance, hit.Distance);
        Approx.Equal(new float3(px, py, pz), hit.Position);
        Approx.Equal(new float3(nx, ny, nz), hit.SurfaceNormal);
    }
}
