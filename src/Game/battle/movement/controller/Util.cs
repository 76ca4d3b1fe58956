using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Physics;

namespace Game.battle.movement;

/// <summary>A push the controller gives a dynamic body, queued while units move in parallel and applied after.</summary>
public struct DeferredCharacterImpulse
{
    public Entity Entity;
    /// <summary>World space, N·s.</summary>
    public float3 Impulse;
    /// <summary>World-space point of application.</summary>
    public float3 Point;
}

/// <summary>
/// Geometry of the kinematic character controller: the support probe, the collide-and-slide loop, the contact
/// planes built from hits (slope limit, penetration recovery), pushes on dynamic bodies and the events it reports.
/// Pure functions of their arguments and the physics world, called for one unit at a time from worker threads;
/// the world is only read. Normals of hits face the unit; a plane's distance is how far the unit may still move
/// toward it (negative when it already penetrates).
/// </summary>
public static partial class Util
{
    /// <summary>Smallest upward part of a normal for the slope test; smallest squared solver move that is swept again.</summary>
    public const float k_SimplexSolverEpsilon = 0.0001f;
    /// <summary>Below this a squared velocity difference or squared speed counts as zero.</summary>
    public const float k_SimplexSolverEpsilonSq = 1e-8f;
    public const int k_DefaultQueryHitsCapacity = 8;
    public const int k_DefaultConstraintsCapacity = 16;

    /// <summary>One unit's step, as the controller hands it to the geometry.</summary>
    public struct StepInput
    {
        public PhysicsWorld World;
        public float DeltaTime;
        public float3 Gravity;
        /// <summary>Unit length.</summary>
        public float3 Up;
        public int MaxIterations;
        /// <summary>Share of a penetration turned into push velocity per step.</summary>
        public float Tau;
        /// <summary>Share of the approach velocity that pushes remove.</summary>
        public float Damping;
        public float SkinWidth;
        public float ContactTolerance;
        /// <summary>Radians.</summary>
        public float MaxSlope;
        /// <summary>The unit's own body in the world; −1 when it has none.</summary>
        public int RigidBodyIndex;
        public float3 CurrentVelocity;
        public float MaxMovementSpeed;
    }

    /// <summary>
    /// The plane of one hit: its normal, distance less the skin, the body and the surface; a moving body's plane
    /// moves with the body's velocity at the hit and ranks above fixed ones.
    /// </summary>
    public static SurfaceConstraintInfo CreateConstraintFromHit(PhysicsWorld world, int rigidBodyIndex, ColliderKey colliderKey,
        float3 hitPosition, float3 normal, float distance, float skinWidth)
    {
        var moving = rigidBodyIndex >= 0 && rigidBodyIndex < world.NumDynamicBodies;
        return new SurfaceConstraintInfo
        {
            Plane = new Plane(normal, distance - skinWidth),
            RigidBodyIndex = rigidBodyIndex,
            ColliderKey = colliderKey,
            HitPosition = hitPosition,
            Velocity = moving ? world.GetLinearVelocity(rigidBodyIndex, hitPosition) : float3.zero,
            Priority = moving ? 1 : 0,
        };
    }

    /// <summary>A plane the unit already sits inside pushes it out along its normal at the depth per second.</summary>
    public static void ResolveConstraintPenetration(ref SurfaceConstraintInfo constraint)
    {
        var d = constraint.Plane.Distance;
        if (!(d < 0f)) return;
        constraint.Velocity -= constraint.Plane.Normal * d;
        constraint.Plane.Distance = 0f;
    }

    /// <summary>
    /// The upright wall standing in front of a too-steep surface, so the unit cannot walk up it. Its distance is the
    /// surface's, measured along the wall's normal (the cosine floored at 0.5 so a very steep surface cannot make it
    /// huge); when that wall is already penetrated the surface's own distance becomes 0.
    /// </summary>
    public static SurfaceConstraintInfo CreateMaxSlopeConstraint(float3 up, ref SurfaceConstraintInfo constraint)
    {
        var m = constraint;
        var v = math.dot(constraint.Plane.Normal, up);
        m.Plane.Normal = math.normalizesafe(constraint.Plane.Normal - up * v);
        m.IsMaxSlope = true;
        m.Plane.Distance = constraint.Plane.Distance / math.max(math.dot(m.Plane.Normal, constraint.Plane.Normal), 0.5f);
        if (m.Plane.Distance < 0f)
        {
            constraint.Plane.Distance = 0f;
            ResolveConstraintPenetration(ref m);
        }
        return m;
    }

    /// <summary>
    /// Appends the plane of one hit: walls, ceilings and walkable ground give one plane; an upward surface steeper
    /// than the slope limit gives its own plane marked too steep, after a max-slope wall placed before it.
    /// </summary>
    public static void CreateConstraint(PhysicsWorld world, float3 up, int rigidBodyIndex, ColliderKey colliderKey, float3 hitPosition,
        float3 hitNormal, float hitDistance, float skinWidth, float maxSlopeCos, List<SurfaceConstraintInfo> constraints)
    {
        var c = CreateConstraintFromHit(world, rigidBodyIndex, colliderKey, hitPosition, hitNormal, hitDistance, skinWidth);
        var v = math.dot(c.Plane.Normal, up);
        if (v > k_SimplexSolverEpsilon && v < maxSlopeCos)
        {
            c.IsTooSteep = true;
            constraints.Add(CreateMaxSlopeConstraint(up, ref c));
        }
        ResolveConstraintPenetration(ref c);
        constraints.Add(c);
    }
}
