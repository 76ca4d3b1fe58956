using Engine.Core.Mathematics;
using Engine.Entities;

namespace Engine.Physics;

/// <summary>
/// Settings of the physics step, one per world. <see cref="Systems.BuildPhysicsWorldSystem"/> creates it with
/// <see cref="Default"/> when the world is made (and again if it goes missing). Change it by reading the
/// singleton, setting a field and writing it back; a change made during a step applies from the next physics
/// update (the map sets its gravity this way). Start from <see cref="Default"/> when making one by hand.
/// </summary>
public struct PhysicsStep : IComponentData
{
    /// <summary>Acceleration of dynamic bodies, m/s² (each scaled by its <see cref="PhysicsGravityFactor"/>).</summary>
    public float3 Gravity;

    /// <summary>Sub-steps of the contact solve per step (1 to 16); more is stiffer stacking at a linear cost.</summary>
    public int SubstepCount;

    /// <summary>Gap under which contacts are created and margin around moving bodies' bounds, metres.</summary>
    public float CollisionTolerance;

    /// <summary>Spread the world build (bounds and trees) over worker threads.</summary>
    public bool MultiThreaded;

    public static PhysicsStep Default => new()
    {
        Gravity = new float3(0f, -9.81f, 0f),
        SubstepCount = 4,
        CollisionTolerance = 0.05f,
        MultiThreaded = true,
    };

    internal readonly StepSettings ToStepSettings(float timeStep) => StepSettings.Default with
    {
        TimeStep = timeStep,
        Gravity = Gravity,
        Substeps = SubstepCount,
        ContactMargin = CollisionTolerance,
    };

    internal readonly BuildSettings ToBuildSettings(float timeStep) => new()
    {
        TimeStep = timeStep,
        CollisionTolerance = CollisionTolerance,
        Parallel = MultiThreaded,
    };
}
