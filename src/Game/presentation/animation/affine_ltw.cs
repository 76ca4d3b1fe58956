using Engine.Core.Mathematics;

namespace Game.presentation;

/// <summary>
/// A world matrix kept without its bottom row, which is (0, 0, 0, 1) for every pose a transform makes: 48 bytes
/// instead of 64. Seven of them ride in every unit's chunk, so the difference decides how many units share one.
/// </summary>
public struct affine_ltw : IEquatable<affine_ltw>
{
    public float3x3 rotation_scale;
    public float3 position;

    public affine_ltw(in float4x4 m)
    {
        rotation_scale = new float3x3(m.c0.xyz, m.c1.xyz, m.c2.xyz);
        position = m.c3.xyz;
    }

    /// <summary>The full matrix again; an all-zero value (never written) gives the zero matrix.</summary>
    public readonly float4x4 matrix => position.Equals(float3.zero) && rotation_scale.Equals(float3x3.zero)
        ? float4x4.zero
        : new float4x4(rotation_scale, position);

    public readonly bool Equals(affine_ltw other) => rotation_scale.Equals(other.rotation_scale) && position.Equals(other.position);

    public override readonly bool Equals(object? obj) => obj is affine_ltw other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(rotation_scale, position);

    public static bool operator ==(affine_ltw a, affine_ltw b) => a.Equals(b);

    public static bool operator !=(affine_ltw a, affine_ltw b) => !a.Equals(b);
}
