using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;

namespace Engine.Physics.Systems;

/// <summary>
/// Body poses from transform components and back. A body's pose is rigid: scale (of the entity or its parents)
/// is not part of it, so bakers put it into the collider's size.
/// </summary>
internal static class BodyPose
{
    /// <summary>Position and rotation of a world matrix with its scale removed; a NaN pose when the matrix is not finite.</summary>
    public static RigidTransform FromMatrix(in float4x4 m)
    {
        if (!IsFinite(m)) return new RigidTransform(quaternion.identity, new float3(float.NaN));
        var rot = new quaternion(new float3x3(math.normalizesafe(m.c0.xyz), math.normalizesafe(m.c1.xyz), math.normalizesafe(m.c2.xyz)));
        return new RigidTransform(math.normalizesafe(rot), m.c3.xyz);
    }

    /// <summary>The world pose of a body entity: its local transform for a root, the parent chain otherwise, its fixed matrix without either.</summary>
    public static RigidTransform World(Entity entity, in TransformLookups lookups, bool hasParent, bool hasLocal, in LocalTransform local, in LocalToWorld fixedMatrix)
    {
        if (hasParent && TransformHelpers.TryComputeWorldMatrix(entity, lookups, out var m)) return FromMatrix(m);
        return hasLocal ? new RigidTransform(local.Rotation, local.Position) : FromMatrix(fixedMatrix.Value);
    }

    /// <summary>Sets <paramref name="local"/> so that the entity stands at <paramref name="world"/> under <paramref name="parent"/>; scale is kept.</summary>
    public static void ToLocal(in RigidTransform world, Entity parent, in TransformLookups lookups, ref LocalTransform local)
    {
        if (parent == Entity.Null)
        {
            local.Position = world.pos;
            local.Rotation = world.rot;
            return;
        }
        var parentWorld = TransformHelpers.ComputeWorldMatrix(parent, lookups);
        var parentPose = FromMatrix(parentWorld);
        local.Position = math.mul(math.inverse(parentWorld), new float4(world.pos, 1f)).xyz;
        local.Rotation = math.normalizesafe(math.mul(math.conjugate(parentPose.rot), world.rot));
    }

    private static bool IsFinite(in float4x4 m) =>
        math.all(math.isfinite(m.c0)) && math.all(math.isfinite(m.c1)) && math.all(math.isfinite(m.c2)) && math.all(math.isfinite(m.c3));
}
