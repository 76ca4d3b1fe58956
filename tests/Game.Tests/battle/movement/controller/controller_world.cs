/*
 * Builds a small physics world by hand for movement tests: static boxes and ramps, moving
 * platforms, crates, trigger volumes and capsule units driven by the character controller. A test
 * adds geometry and units, writes input with Walk and Jump or tunes a unit through Settings, steps
 * the world, then reads the result with Feet and State. Each builder passes its collider through
 * Register, which keeps the handle so that Dispose can release it when the test ends.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Physics;
using Engine.Physics.Systems;
using Game.battle.combat;
using Game.battle.movement;
using Game.core;
using Game.Tests.battle.lifecycle;

namespace Game.Tests.battle.movement.controller;

/// <summary>
/// The physics group and the character controller on hand-built geometry: environment boxes (the ground's top at
/// y = 0 unless told otherwise), ramps, platforms and crates; controller units are the commander's capsule
/// (radius 0.4, 1.8 m, feet at the entity's position) on a kinematic body.
/// </summary>
internal sealed class controller_world : lifecycle_world
{
    public const float dt = 1f / 60f;
    public const float radius = 0.4f, height = 1.8f;

    /// <summary>
    /// Handles of the colliders made for this world; Register fills the list and Dispose empties
    /// the registry of them.
    /// </summary>
    private readonly List<PhysicsCollider> _colliders = [];
    private static readonly CollisionFilter environment = new((uint)layer_mask.envir, 0xFFFF_FFFFu);
    private static readonly CollisionFilter units = new(1u, 0xFFFF_FFFFu);

    /// <summary>
    /// The physics systems come first in the list, then the character controller, then whatever
    /// systems the test adds. The step is fixed at 1/60 s, so expected distances can be worked out
    /// by hand.
    /// </summary>
    public controller_world(params Type[] more) : base("controller test", dt, [.. PhysicsSystems.Types, typeof(CharacterControllerSystem), .. more])
    {
    }

    /// <summary>A controller unit standing (or hanging) with its feet at <paramref name="feet"/>, facing <paramref name="yaw_degrees"/> (0 is +z).</summary>
    public Entity Unit(float3 feet, float yaw_degrees = 0, float speed = 2.5f, float max_slope_degrees = 60, bool collisions = false,
        bool triggers = false, bool affects_bodies = true)
    {
        var e = EM.CreateEntity();
        // The capsule's two sphere centres sit one radius inside its ends: 0.4 and 1.4 for a
        // height of 1.8. The shape therefore spans y = 0 to 1.8 and the entity's position is its
        // feet.
        var collider = Register(Collider.CreateCapsule(new float3(0, radius, 0), new float3(0, height - radius, 0), radius, units));
        EM.AddComponent(e, collider);
        EM.AddComponent(e, LocalTransform.FromPositionRotation(feet, quaternion.RotateY(math.radians(yaw_degrees))));
        EM.AddComponent(e, new PhysicsVelocity());
        EM.AddComponent(e, PhysicsMass.CreateKinematic(collider.Value!.MassProperties));
        // Wanted and actual speed start equal, so a unit walks at the asked speed from its first
        // step.
        EM.AddComponent(e, new role_state_component { translate_speed = speed, translate_speed_actually = speed, rotate_speed = 540 });
        EM.AddComponent(e, new CharacterController
        {
            Gravity = new float3(0, -9.81f, 0),
            MovementSpeed = speed,
            MaxMovementSpeed = 10,
            JumpUpwardsSpeed = 5,
            MaxSlope = math.radians(max_slope_degrees),
            MaxIterations = 10,
            CharacterMass = 1,
            SkinWidth = 0.02f,
            ContactTolerance = 0.1f,
            AffectsPhysicsBodies = (byte)(affects_bodies ? 1 : 0),
            RaiseCollisionEvents = (byte)(collisions ? 1 : 0),
            RaiseTriggerEvents = (byte)(triggers ? 1 : 0),
        });
        EM.AddComponent(e, new CharacterControllerInternal { Entity = e });
        // The event buffer and its exclude tag are added only along with the matching Raise flag
        // above, so a unit that raises no events carries neither.
        if (collisions) EM.AddBuffer<StatefulCollisionEvent>(e);
        if (collisions) EM.AddComponent<StatefulCollisionEventExclude>(e);
        if (triggers) EM.AddBuffer<StatefulTriggerEvent>(e);
        if (triggers) EM.AddComponent<StatefulTriggerEventExclude>(e);
        return e;
    }

    /// <summary>Level ground, its top at <paramref name="top"/>, 200 m square.</summary>
    public Entity Ground(float top = 0) => Box(new float3(0, top - 0.5f, 0), new float3(100, 0.5f, 100));

    /// <summary>
    /// The shape is centred on its own origin and unrotated; the entity's transform alone carries
    /// position and yaw.
    /// </summary>
    public Entity Box(float3 center, float3 half_extents, float yaw_degrees = 0) =>
        Static(Collider.CreateBox(float3.zero, quaternion.identity, half_extents, environment), center, quaternion.RotateY(math.radians(yaw_degrees)));

    /// <summary>
    /// A slab tilted <paramref name="degrees"/> about x, rising toward +z from its foot at (0, 0, <paramref name="foot_z"/>),
    /// <paramref name="length"/> metres along its slope.
    /// </summary>
    public Entity Ramp(float degrees, float foot_z, float length = 12)
    {
        var a = math.radians(degrees);
        // A positive turn about x would tip +z downward, so the angle is negated. At 30 degrees,
        // along is (0, 0.5, 0.87) and up is (0, 0.87, -0.5).
        var rotation = quaternion.RotateX(-a);
        var along = math.rotate(rotation, new float3(0, 0, 1));
        var up = math.rotate(rotation, new float3(0, 1, 0));
        // Half the length up the slope and half the thickness (0.5) below the surface puts the
        // lower edge of the top face exactly at the foot. For 30 degrees and length 12 the centre
        // is about (0, 2.57, foot_z + 5.45).
        var center = new float3(0, 0, foot_z) + along * (length * 0.5f) - up * 0.5f;
        return Static(Collider.CreateBox(float3.zero, quaternion.identity, new float3(5, 0.5f, length * 0.5f), environment), center, rotation);
    }

    /// <summary>A kinematic slab whose top is at <paramref name="top"/>, moving at <paramref name="velocity"/>.</summary>
    public Entity Platform(float3 top, float3 half_extents, float3 velocity)
    {
        var e = EM.CreateEntity();
        var collider = Register(Collider.CreateBox(float3.zero, quaternion.identity, half_extents, environment));
        EM.AddComponent(e, collider);
        // The box is centred on its entity, so its half height is taken off to bring the upper
        // face to the asked height.
        EM.AddComponent(e, LocalTransform.FromPosition(top - new float3(0, half_extents.y, 0)));
        EM.AddComponent(e, new PhysicsVelocity(velocity, float3.zero));
        EM.AddComponent(e, PhysicsMass.CreateKinematic(collider.Value!.MassProperties));
        EM.AddComponent(e, new PhysicsGravityFactor(0));
        return e;
    }

    /// <summary>A dynamic box of <paramref name="mass"/> kilograms resting with its bottom at <paramref name="bottom"/>.</summary>
    public Entity Crate(float3 bottom, float3 half_extents, float mass)
    {
        var e = EM.CreateEntity();
        // Crates carry the units filter, not the environment one, so a query limited to the
        // environment layer can tell them from ground and platforms.
        var collider = Register(Collider.CreateBox(float3.zero, quaternion.identity, half_extents, units));
        EM.AddComponent(e, collider);
        EM.AddComponent(e, LocalTransform.FromPosition(bottom + new float3(0, half_extents.y, 0)));
        EM.AddComponent(e, new PhysicsVelocity());
        EM.AddComponent(e, PhysicsMass.CreateDynamic(collider.Value!.MassProperties, mass));
        return e;
    }

    /// <summary>A trigger volume (not solid).</summary>
    public Entity Trigger(float3 center, float3 half_extents) =>
        Static(Collider.CreateBox(float3.zero, quaternion.identity, half_extents, environment, Material.Trigger), center, quaternion.identity);

    /// <summary>
    /// Writes through a reference, so the component changes in place and the other input fields,
    /// such as a pending jump, keep their values.
    /// </summary>
    public void Walk(Entity unit, float2 movement)
    {
        ref var c = ref EM.GetComponentRef<CharacterControllerInternal>(unit);
        c.Input.Movement = movement;
    }

    public void Jump(Entity unit) => EM.GetComponentRef<CharacterControllerInternal>(unit).Input.Jumped = 1;

    public float3 Feet(Entity unit) => EM.GetComponent<LocalTransform>(unit).Position;

    public CharacterControllerInternal State(Entity unit) => EM.GetComponent<CharacterControllerInternal>(unit);

    /// <summary>
    /// Hands out a reference: an assignment to a field of the result changes the unit's stored
    /// settings, unlike State, which is for reading.
    /// </summary>
    public ref CharacterController Settings(Entity unit) => ref EM.GetComponentRef<CharacterController>(unit);

    private Entity Static(Collider collider, float3 position, quaternion rotation)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, Register(collider));
        EM.AddComponent(e, LocalTransform.FromPositionRotation(position, rotation));
        return e;
    }

    /// <summary>
    /// Single way from a shape to a component handle. A builder that skipped it would leave its
    /// collider registered after the test.
    /// </summary>
    private PhysicsCollider Register(Collider collider)
    {
        var handle = PhysicsCollider.Create(collider);
        _colliders.Add(handle);
        return handle;
    }

    public override void Dispose()
    {
        // The base goes first, so the handles are released only after its teardown and not while
        // entities may still refer to them.
        base.Dispose();
        foreach (var c in _colliders) ColliderRegistry.Release(c);
    }
}
