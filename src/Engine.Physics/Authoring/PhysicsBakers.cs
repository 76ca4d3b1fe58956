/*
 * Turns authored shapes and bodies into physics components on baked entities. For an object with
 * both, the shape baker adds the collider and tags, and the body baker adds velocity and mass.
 * They agree through two shared helpers: UsageOf gives both the same entity usage, and ColliderOf
 * returns one cached collider, so mass is computed from the collider the entity carries. Whichever
 * baker asks first creates that collider.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Scenes.Baking;
using Engine.Scenes.Content;

namespace Engine.Physics.Authoring;

/// <summary>
/// Bakes a shape into a <see cref="PhysicsCollider"/> and <see cref="PhysicsCustomTags"/>. The entity moves
/// (world space) when a moving <see cref="PhysicsBodyAuthoring"/> sits beside the shape, else it keeps a fixed pose.
/// </summary>
public sealed class PhysicsShapeBaker : Baker<PhysicsShapeAuthoring>
{
    public override void Bake(PhysicsShapeAuthoring authoring)
    {
        var entity = GetEntity(PhysicsBodyBaker.UsageOf(GetComponent<PhysicsBodyAuthoring>()));
        var collider = PhysicsShapeBaking.ColliderOf(authoring);
        // An invalid collider is only logged here and still added; the physics world leaves it
        // out.
        if (!collider.IsValid) Log.Warning($"physics: shape of '{GetName()}' ({Object.File}) cannot be used: {collider.InvalidReason}");
        AddComponent(entity, PhysicsCollider.Create(collider));
        AddComponent(entity, new PhysicsCustomTags(authoring.customTags));
    }
}

/// <summary>Bakes the motion of a kinematic or dynamic body: velocity, mass from its shape, and for dynamic bodies damping and gravity factor.</summary>
public sealed class PhysicsBodyBaker : Baker<PhysicsBodyAuthoring>
{
    /// <summary>
    /// A missing or disabled body fails the pattern just as a static one does, so all three give a
    /// fixed entity.
    /// </summary>
    internal static TransformUsageFlags UsageOf(PhysicsBodyAuthoring? body) =>
        body is { Enabled: true, motionType: not MotionType.Static } ? TransformUsageFlags.Dynamic | TransformUsageFlags.WorldSpace : TransformUsageFlags.Renderable;

    public override void Bake(PhysicsBodyAuthoring authoring)
    {
        var shape = GetComponent<PhysicsShapeAuthoring>();
        if (shape is not { Enabled: true })
        {
            Log.Warning($"physics: '{GetName()}' ({Object.File}) has a body but no enabled shape; it is not simulated");
            return;
        }
        // Tested after the shape, so a static body without an enabled shape still gets the warning
        // above.
        if (authoring.motionType == MotionType.Static) return;
        var entity = GetEntity(UsageOf(authoring));
        var collider = PhysicsShapeBaking.ColliderOf(shape);
        // An invalid sphere, capsule or box carries default, all-zero mass properties, so the unit
        // sphere's replace them.
        var properties = collider.IsValid ? collider.MassProperties : MassProperties.UnitSphere;

        var dynamic = authoring.motionType == MotionType.Dynamic;
        // The negated comparison also catches NaN: masses of 0, -1, NaN and infinity all end up
        // kinematic.
        if (dynamic && !(authoring.mass > 0f && float.IsFinite(authoring.mass)))
        {
            Log.Warning($"physics: '{GetName()}' ({Object.File}) has mass {authoring.mass}; baked as kinematic");
            dynamic = false;
        }
        var mass = dynamic ? PhysicsMass.CreateDynamic(properties, authoring.mass) : PhysicsMass.CreateKinematic(properties);
        if (authoring.freezeRotation) mass.InverseInertia = float3.zero;
        var velocity = new PhysicsVelocity(authoring.initialLinearVelocity, float3.zero);
        // The authored spin is in world space, so converting it for storage needs the body's world
        // rotation and its mass.
        var rotation = Systems.BodyPose.FromMatrix(GetWorldMatrix(Object)).rot;
        MotionMath.SetAngularVelocityWorldSpace(ref velocity, mass, rotation, authoring.initialAngularVelocity);

        AddComponent(entity, velocity);
        AddComponent(entity, mass);
        // Also ends the bake for a dynamic body demoted above, which therefore gets no damping or
        // gravity factor.
        if (!dynamic) return;
        AddComponent(entity, new PhysicsDamping(authoring.linearDamping, authoring.angularDamping));
        AddComponent(entity, new PhysicsGravityFactor(authoring.gravityFactor));
    }
}

/// <summary>Registration of the physics authoring types and bakers, for the host at start-up.</summary>
public static class PhysicsBaking
{
    /// <summary>
    /// Types and bakers pair up one to one, so a new authoring component needs a line in both
    /// lists.
    /// </summary>
    public static void Register(ContentTypes types, BakerRegistry bakers)
    {
        types.Register(typeof(PhysicsShapeAuthoring));
        types.Register(typeof(PhysicsBodyAuthoring));
        types.Register(typeof(StatefulCollisionEventBufferAuthoring));
        types.Register(typeof(StatefulTriggerEventBufferAuthoring));
        bakers.Register(new PhysicsShapeBaker());
        bakers.Register(new PhysicsBodyBaker());
        bakers.Register(new StatefulCollisionEventBufferAuthoring_baker());
        bakers.Register(new StatefulTriggerEventBufferAuthoring_baker());
    }
}
