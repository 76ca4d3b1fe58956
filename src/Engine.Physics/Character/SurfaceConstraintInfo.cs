using Engine.Core.Mathematics;

namespace Engine.Physics;

/// <summary>A plane by its unit normal and signed offset.</summary>
public struct Plane
{
    public float3 Normal;
    public float Distance;

    public Plane(float3 normal, float distance)
    {
        Normal = normal;
        Distance = distance;
    }
}

/// <summary>
/// One contact plane handed to the character solver. <see cref="Plane"/>.Distance is how far the character may
/// still move toward the plane before touching it (negative when it already penetrates); <see cref="Velocity"/> is
/// how the plane itself moves. The solver sets <see cref="Touched"/>; the other flags belong to the caller.
/// </summary>
public struct SurfaceConstraintInfo
{
    public Plane Plane;
    public float3 Velocity;
    public int RigidBodyIndex;
    public ColliderKey ColliderKey;
    public float3 HitPosition;
    public int Priority;
    public bool Touched;
    public bool IsTooSteep;
    public bool IsMaxSlope;
}
