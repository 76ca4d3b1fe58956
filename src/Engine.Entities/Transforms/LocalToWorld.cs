using Engine.Core.Mathematics;

namespace Engine.Entities.Transforms;

/// <summary>
/// An entity's world matrix (column-major, column vectors), written by the transform system from
/// <see cref="LocalTransform"/>, the parent chain and <see cref="PostTransformMatrix"/>.
/// The axis readers return the matrix columns as they are (scaled when the entity is scaled).
/// </summary>
public struct LocalToWorld : IComponentData
{
    public float4x4 Value;

    public readonly float3 Right => Value.c0.xyz;
    public readonly float3 Up => Value.c1.xyz;
    public readonly float3 Forward => Value.c2.xyz;
    public readonly float3 Position => Value.c3.xyz;

    /// <summary>The rotation part, with scale removed.</summary>
    public readonly quaternion Rotation => quaternion.LookRotationSafe(math.normalizesafe(Forward), math.normalizesafe(Up));
}
