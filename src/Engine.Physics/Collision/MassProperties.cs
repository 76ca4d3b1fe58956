using Engine.Core.Mathematics;

namespace Engine.Physics;

/// <summary>
/// Mass distribution of a collider for unit mass: centre of mass and inertia frame in collider space, the diagonal
/// inertia tensor in that frame, and the volume. <see cref="AngularExpansionFactor"/> bounds how far any surface
/// point lies from the centre of mass (used to grow the bounds of spinning bodies).
/// </summary>
public struct MassProperties
{
    public float3 CenterOfMass;
    public quaternion InertiaOrientation;
    public float3 InertiaTensor;
    public float Volume;
    public float AngularExpansionFactor;

    /// <summary>Unit inertia at the origin, for colliders that never move (meshes).</summary>
    public static MassProperties UnitSphere => new()
    {
        CenterOfMass = float3.zero,
        InertiaOrientation = quaternion.identity,
        InertiaTensor = new float3(0.4f),
        Volume = 4f / 3f * math.PI,
        AngularExpansionFactor = 1f,
    };

    public static MassProperties Sphere(float3 center, float radius) => new()
    {
        CenterOfMass = center,
        InertiaOrientation = quaternion.identity,
        InertiaTensor = new float3(0.4f * radius * radius),
        Volume = 4f / 3f * math.PI * radius * radius * radius,
        AngularExpansionFactor = 0f,
    };

    public static MassProperties Box(float3 center, quaternion orientation, float3 halfExtents)
    {
        var s = halfExtents * 2f;
        var sq = s * s;
        return new MassProperties
        {
            CenterOfMass = center,
            InertiaOrientation = orientation,
            InertiaTensor = new float3(sq.y + sq.z, sq.x + sq.z, sq.x + sq.y) / 12f,
            Volume = s.x * s.y * s.z,
            AngularExpansionFactor = math.length(halfExtents),
        };
    }

    /// <summary>Cylinder between the end centres plus two hemispheres; the inertia frame's z runs along the axis.</summary>
    public static MassProperties Capsule(float3 v0, float3 v1, float radius)
    {
        var axis = v1 - v0;
        var h = math.length(axis);
        var r2 = radius * radius;
        var cylinder = math.PI * r2 * h;
        var spheres = 4f / 3f * math.PI * r2 * radius;
        var total = cylinder + spheres;
        var mc = cylinder / total;
        var ms = spheres / total;
        var axial = mc * r2 * 0.5f + ms * 0.4f * r2;
        var transverse = mc * (r2 * 0.25f + h * h / 12f) + ms * (0.4f * r2 + h * h * 0.25f + 0.375f * h * radius);
        var orientation = h > 1e-6f ? PhysicsMath.FromTo(new float3(0, 0, 1), axis / h) : quaternion.identity;
        return new MassProperties
        {
            CenterOfMass = (v0 + v1) * 0.5f,
            InertiaOrientation = orientation,
            InertiaTensor = new float3(transverse, transverse, axial),
            Volume = total,
            AngularExpansionFactor = h * 0.5f,
        };
    }
}
