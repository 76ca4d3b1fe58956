using Engine.Entities;

namespace Engine.Physics;

/// <summary>A body of a built world: its shared collider at a world pose, the entity it stands for and its tag byte.</summary>
public struct RigidBody
{
    public Collider Collider;
    public RigidTransform WorldFromBody;
    public Entity Entity;
    public byte CustomTags;

    public readonly CollisionFilter Filter => Collider.Filter;
}

/// <summary>
/// Everything the world needs to know about one body when it is built. The entity layer fills these from
/// components; tests and tools can fill them directly. Use the factories: they set the gravity factor to 1 and
/// derive the mass from the collider.
/// </summary>
public struct BodyDesc
{
    public Entity Entity;
    public Collider? Collider;
    public RigidTransform Pose;
    public MotionType MotionType;
    public PhysicsVelocity Velocity;
    public PhysicsMass Mass;
    public PhysicsDamping Damping;
    public float GravityFactor;
    public byte CustomTags;

    public static BodyDesc Static(Entity entity, Collider? collider, RigidTransform pose, byte customTags = 0) => new()
    {
        Entity = entity,
        Collider = collider,
        Pose = pose,
        MotionType = MotionType.Static,
        CustomTags = customTags,
    };

    public static BodyDesc Kinematic(Entity entity, Collider? collider, RigidTransform pose, PhysicsVelocity velocity = default, byte customTags = 0) => new()
    {
        Entity = entity,
        Collider = collider,
        Pose = pose,
        MotionType = MotionType.Kinematic,
        Velocity = velocity,
        Mass = collider is null ? default : PhysicsMass.CreateKinematic(collider.MassProperties),
        CustomTags = customTags,
    };

    public static BodyDesc Dynamic(Entity entity, Collider? collider, RigidTransform pose, float mass, PhysicsVelocity velocity = default, byte customTags = 0) => new()
    {
        Entity = entity,
        Collider = collider,
        Pose = pose,
        MotionType = MotionType.Dynamic,
        Velocity = velocity,
        Mass = collider is null ? default : PhysicsMass.CreateDynamic(collider.MassProperties, mass),
        Damping = PhysicsDamping.Default,
        GravityFactor = 1f,
        CustomTags = customTags,
    };
}
