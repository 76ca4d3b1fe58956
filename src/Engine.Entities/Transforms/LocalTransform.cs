/*
 * Holds a pose and maps points from its own space to its parent's by scaling, then rotating, then
 * translating. Factories fill in unit scale and identity rotation where the caller gives none.
 * LocalToWorldSystem uses ToMatrix for roots but MulPose for children, so a change to this maths
 * must be made in both.
 */
using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;

namespace Engine.Entities.Transforms;

/// <summary>
/// An entity's pose relative to its <see cref="Parent"/> (or the world, without one): position, rotation and a
/// uniform scale. Non-uniform scale lives in <see cref="PostTransformMatrix"/>.
/// </summary>
public struct LocalTransform : IComponentData
{
    public float3 Position;
    /// <summary>
    /// Zero in a default struct, which collapses every point onto Position; start from Identity or
    /// a factory.
    /// </summary>
    public float Scale;
    public quaternion Rotation;

    public static LocalTransform Identity => new() { Scale = 1f, Rotation = quaternion.identity };

    public static LocalTransform FromPosition(float3 position) => new() { Position = position, Scale = 1f, Rotation = quaternion.identity };

    public static LocalTransform FromRotation(quaternion rotation) => new() { Scale = 1f, Rotation = rotation };

    public static LocalTransform FromPositionRotation(float3 position, quaternion rotation) =>
        new() { Position = position, Scale = 1f, Rotation = rotation };

    public static LocalTransform FromPositionRotationScale(float3 position, quaternion rotation, float scale) =>
        new() { Position = position, Scale = scale, Rotation = rotation };

    /// <summary>The pose as a matrix: translate · rotate · scale.</summary>
    public readonly float4x4 ToMatrix() => float4x4.TRS(Position, Rotation, new float3(Scale));

    /// <summary>
    /// The axes ignore Scale, unlike the matrix columns LocalToWorld returns.
    /// </summary>
    public readonly float3 Forward() => math.rotate(Rotation, new float3(0, 0, 1));
    public readonly float3 Right() => math.rotate(Rotation, new float3(1, 0, 0));
    public readonly float3 Up() => math.rotate(Rotation, new float3(0, 1, 0));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly float3 TransformPoint(float3 point) => Position + math.rotate(Rotation, point * Scale);

    public readonly float3 TransformDirection(float3 direction) => math.rotate(Rotation, direction);

    /// <summary>
    /// Undoes TransformPoint's steps in reverse; needs a unit Rotation, whose conjugate is its
    /// inverse, and a non-zero Scale. With Position (1,0,0), Scale 2 and identity rotation, (3,0,0)
    /// gives (1,0,0).
    /// </summary>
    public readonly float3 InverseTransformPoint(float3 point) => math.rotate(math.conjugate(Rotation), point - Position) / Scale;

    /// <summary>
    /// Returns a changed copy; the caller must store it back.
    /// </summary>
    public readonly LocalTransform WithPosition(float3 position) => this with { Position = position };
    public readonly LocalTransform WithRotation(quaternion rotation) => this with { Rotation = rotation };
    public readonly LocalTransform WithScale(float scale) => this with { Scale = scale };

    public override readonly string ToString() => $"LocalTransform(position {Position}, rotation {Rotation}, scale {Scale})";
}
