using Engine.Core.Mathematics;
using Engine.Physics;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content.Validation;

namespace Game.battle.movement;

/// <summary>
/// Makes a unit template a controller unit: the character controller, not its body's velocity, walks it. The unit
/// also needs a unit state, a collider and a body (kinematic, so the contact solver leaves it to the controller).
/// </summary>
public sealed class CharacterControllerAuthoring : AuthoringComponent
{
    public float3 Gravity = new(0f, -9.81f, 0f);

    [ContentRange(Min = 0, Max = 1000, Fallback = 2.5, Note = "overwritten by the unit's speed every step")]
    public float MovementSpeed = 2.5f;

    [ContentRange(Min = 0.01, Max = 1000, Fallback = 10)]
    public float MaxMovementSpeed = 10f;

    public float RotationSpeed = 2.5f;

    [ContentRange(Min = 0, Max = 100, Fallback = 5)]
    public float JumpUpwardsSpeed = 5f;

    /// <summary>Degrees.</summary>
    [ContentRange(Min = 0, Max = 90, Fallback = 60)]
    public float MaxSlope = 60f;

    [ContentRange(Min = 0, Max = 64, Fallback = 10, Note = "passes of the collide-and-slide loop a step")]
    public int MaxIterations = 10;

    [ContentRange(Min = 0, Max = 1e6, Fallback = 1)]
    public float CharacterMass = 1f;

    [ContentRange(Min = 0, Max = 1, Fallback = 0.02)]
    public float SkinWidth = 0.02f;

    [ContentRange(Min = 0, Max = 5, Fallback = 0.1)]
    public float ContactTolerance = 0.1f;

    public bool AffectsPhysicsBodies = true;
    public bool RaiseCollisionEvents;
    public bool RaiseTriggerEvents;
}

/// <summary>Bakes the settings (slope in radians, flags as bytes) and a zeroed run-time state that knows its entity.</summary>
public sealed class CharacterControllerAuthoring_baker : Baker<CharacterControllerAuthoring>
{
    public override void Bake(CharacterControllerAuthoring authoring)
    {
        var entity = GetEntity(TransformUsageFlags.Dynamic);
        AddComponent(entity, new CharacterController
        {
            Gravity = authoring.Gravity,
            MovementSpeed = authoring.MovementSpeed,
            MaxMovementSpeed = authoring.MaxMovementSpeed,
            RotationSpeed = authoring.RotationSpeed,
            JumpUpwardsSpeed = authoring.JumpUpwardsSpeed,
            MaxSlope = authoring.MaxSlope * 0.017453292f,
            MaxIterations = authoring.MaxIterations,
            CharacterMass = authoring.CharacterMass,
            SkinWidth = authoring.SkinWidth,
            ContactTolerance = authoring.ContactTolerance,
            AffectsPhysicsBodies = (byte)(authoring.AffectsPhysicsBodies ? 1 : 0),
            RaiseCollisionEvents = (byte)(authoring.RaiseCollisionEvents ? 1 : 0),
            RaiseTriggerEvents = (byte)(authoring.RaiseTriggerEvents ? 1 : 0),
        });
        AddComponent(entity, new CharacterControllerInternal { Entity = entity });
        if (authoring.RaiseCollisionEvents)
        {
            AddBuffer<StatefulCollisionEvent>(entity);
            // The controller fills this buffer from its own sweeps; the physics step's pass must leave it alone.
            AddComponent<StatefulCollisionEventExclude>(entity);
        }
        if (authoring.RaiseTriggerEvents)
        {
            AddBuffer<StatefulTriggerEvent>(entity);
            AddComponent<StatefulTriggerEventExclude>(entity);
        }
    }
}
