using Engine.Core.Mathematics;

namespace Engine.Physics;

// What the contact solver works on: a step's manifolds and their points as the narrow phase made them, and the
// rows the solve passes read and write.

internal struct Manifold
{
    /// <summary>Solver slots: moving body index, or the shared static slot (number of moving bodies).</summary>
    public int BodyA, BodyB;
    /// <summary>World body indices.</summary>
    public int IndexA, IndexB;
    public ColliderKey KeyA, KeyB;
    /// <summary>Unit, from B toward A: impulses along it push A away from B.</summary>
    public float3 Normal, Tangent1, Tangent2;
    public float Friction;
    public float Restitution;
    public int FirstPoint, PointCount;
    public bool RaiseEvents;
    /// <summary>Whether impulses change A's / B's velocity; bodies that cannot be pushed are only read, so islands may share them.</summary>
    public bool PushesA, PushesB;
    /// <summary>
    /// Whether either body can turn (has inverse inertia), set as the manifold is prepared. Upright units on the
    /// ground turn neither, so every spin the solve would add is zero and is left out.
    /// </summary>
    public bool Turns;
    /// <summary>
    /// Whether either body had an angular velocity as the manifold was prepared. A manifold that neither turns
    /// nor spins keeps both bodies' angular velocities at zero through the step, so its angular terms are left out.
    /// </summary>
    public bool Spins;
    /// <summary>The last step's manifold of the same pair in the warm-start cache, −1 for none (found once, as the contact is made).</summary>
    public int Cached;
    public CarriedFriction Carried;
}

/// <summary>A contact point as the narrow phase made it, with what carries over between steps.</summary>
internal struct SolverPoint
{
    /// <summary>On B's surface at the step's start, world space.</summary>
    public float3 Position;
    /// <summary>Gap along the normal at the step's start (negative = overlap).</summary>
    public float Distance;
    public uint Feature;
    /// <summary>Where the point lies in A's frame at the step's start.</summary>
    public float3 LocalOnA;
    /// <summary>The normal impulse carried from the last step.</summary>
    public float CarriedNormal;
}

/// <summary>What carries over between steps for a manifold's friction, set before the solve.</summary>
internal struct CarriedFriction
{
    /// <summary>World space: this step's tangents may differ.</summary>
    public float3 Impulse;
    public float Twist;
    /// <summary>
    /// Where static friction holds the manifold: the material points of A and B (each in its body's frame) that
    /// touched at the manifold's centre when it last stuck, and how far apart they have drifted since (world, at
    /// the step's start).
    /// </summary>
    public float3 AnchorA, AnchorB, Drift;
}

/// <summary>
/// What the passes read and write of a point's normal constraint, made by <see cref="ContactSolver.Prepare"/>:
/// its angular parts (arm × normal) and the spin a unit impulse gives each body, so a pass is dot products and additions.
/// </summary>
internal struct PointRow
{
    public float3 AngularA, AngularB, SpinA, SpinB;
    public float Distance;
    public float Mass;
    /// <summary>Normal velocity at the step's start, for restitution.</summary>
    public float RelativeVelocity;
    /// <summary>The last sub-step's impulse, which starts the next one.</summary>
    public float Impulse;
    public float MaxImpulse;
    /// <summary>Normal impulse over the whole step (every sub-step's), for events.</summary>
    public float TotalImpulse;
}

/// <summary>
/// A manifold's friction, solved once for the whole contact at its centre: two tangent directions together
/// (their 2×2 effective mass inverted) and the twist about the normal, bounded by the friction times the sum of
/// the points' normal impulses. Three rows instead of two per point, and the friction cone is one circle.
/// </summary>
internal struct FrictionRows
{
    public float3 Angular1A, Angular1B, Spin1A, Spin1B;
    public float3 Angular2A, Angular2B, Spin2A, Spin2B;
    public float3 TwistSpinA, TwistSpinB;
    /// <summary>The inverse of the tangents' 2×2 effective mass (symmetric: 11, 12, 22).</summary>
    public float K11, K12, K22;
    public float TwistMass;
    /// <summary>How far the points lie from the centre on average: the twist's lever.</summary>
    public float Radius;
    public float3 Drift;
    public float Impulse1, Impulse2, TwistImpulse;
}
