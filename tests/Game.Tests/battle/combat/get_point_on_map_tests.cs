using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Physics;
using Game.battle.combat;
using Game.presentation;
using Game.Tests.core;

namespace Game.Tests.battle.combat;

/// <summary>Reads the static camera snapshot (the default camera: at the origin looking along +z, 1920 × 1080, 60° tall).</summary>
[Collection(GameFlowCollection.Name)]
public sealed class get_point_on_map_tests : IDisposable
{
    private readonly camera_data _saved = camera_data_update_system.camera_Data;

    public get_point_on_map_tests() => camera_data_update_system.camera_Data = camera_data.default_camera();

    public void Dispose() => camera_data_update_system.camera_Data = _saved;

    /// <summary>A 10 × 10 environment wall facing the camera at z = 19, and a unit sphere (layer role) in front of it.</summary>
    private static CollisionWorld World()
    {
        var world = new PhysicsWorld();
        world.Build(
        [
            BodyDesc.Static(new Entity(1, 1), Collider.CreateSphere(float3.zero, 1f, new CollisionFilter(1u, 0xFFFF_FFFFu)), new RigidTransform(quaternion.identity, new float3(0, 0, 5))),
            BodyDesc.Static(new Entity(2, 1), Collider.CreateBox(float3.zero, quaternion.identity, new float3(5, 5, 1), new CollisionFilter(2u, 0xFFFF_FFFFu)),
                new RigidTransform(quaternion.identity, new float3(0, 0, 20))),
        ], BuildSettings.Default with { Parallel = false });
        return world.CollisionWorld;
    }

    private static readonly float HalfWidth = MathF.Tan(30f * MathF.PI / 180f) * 16f / 9f;

    [Theory]
    [InlineData(960f, 540f, true, 0f)]
    [InlineData(1200f, 540f, true, 0.25f)]   // a quarter of the way to the right edge
    [InlineData(720f, 540f, true, -0.25f)]
    [InlineData(1920f, 540f, false, 0f)]     // the edge of the view passes the wall
    [InlineData(960f, 1080f, false, 0f)]
    public void The_ray_through_the_screen_point_meets_only_the_environment(float x, float y, bool expected, float ndc_x)
    {
        Assert.Equal(expected, physics_utility.get_point_on_map(x, y, out var hit, World()));
        if (!expected) return;
        Assert.Equal(new Entity(2, 1), hit.Entity);
        Assert.Equal(19f, hit.Position.z, 3);
        Assert.Equal(19f * ndc_x * HalfWidth, hit.Position.x, 3);
    }

    [Fact]
    public void A_camera_without_a_screen_size_finds_nothing()
    {
        var camera = camera_data.default_camera();
        camera.pixelWidth = 0f;
        camera.pixelHeight = 0f;
        camera_data_update_system.camera_Data = camera;
        Assert.False(physics_utility.get_point_on_map(960f, 540f, out _, World()));
    }
}
