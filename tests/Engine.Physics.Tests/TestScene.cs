using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Physics;

namespace Engine.Physics.Tests;

/// <summary>Small fixed scenes with hand-computed answers.</summary>
internal static class TestScene
{
    public const uint Role = 1, Envir = 2;

    public static Entity E(int index) => new(index, 1);

    public static RigidTransform At(float x, float y, float z) => new(quaternion.identity, new float3(x, y, z));

    public static CollisionFilter Layer(uint layer) => new(layer, 0xFFFF_FFFFu);

    /// <summary>
    /// Ground box with its top at y = 0 (envir); along +z at height 1: sphere r 1 at z 5, box half 1 at z 10,
    /// capsule r 0.5 (y 0.5..2.5) at z 15, trigger sphere r 1 at z 20 (all role).
    /// </summary>
    public static BodyDesc[] Line() =>
    [
        BodyDesc.Static(E(1), Collider.CreateBox(float3.zero, quaternion.identity, new float3(50, 0.5f, 50), Layer(Envir)), At(0, -0.5f, 0)),
        BodyDesc.Static(E(2), Collider.CreateSphere(float3.zero, 1f, Layer(Role)), At(0, 1, 5)),
        BodyDesc.Static(E(3), Collider.CreateBox(float3.zero, quaternion.identity, new float3(1), Layer(Role)), At(0, 1, 10)),
        BodyDesc.Kinematic(E(4), Collider.CreateCapsule(new float3(0, -1, 0), new float3(0, 1, 0), 0.5f, Layer(Role)), At(0, 1.5f, 15)),
        BodyDesc.Static(E(5), Collider.CreateSphere(float3.zero, 1f, Layer(Role), Material.Trigger), At(0, 1, 20)),
    ];

    public static PhysicsWorld Build(BodyDesc[] bodies)
    {
        var world = new PhysicsWorld();
        world.Build(bodies);
        return world;
    }
}

internal static class Approx
{
    public static void Equal(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Equal(float3 expected, float3 actual, float tolerance = 1e-3f) =>
        Assert.True(math.length(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
}
