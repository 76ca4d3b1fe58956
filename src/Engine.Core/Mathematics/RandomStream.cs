using System.Runtime.CompilerServices;

namespace Engine.Core.Mathematics;

/// <summary>
/// A small seeded random stream (32-bit xorshift) for engine layers that must replay the same under the same seed:
/// shakes, sound variants, synthesized noise. Not for anything that needs statistical quality. Seed 0 is replaced
/// by a fixed non-zero seed, since xorshift never leaves 0.
/// </summary>
public struct RandomStream(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint NextUInt()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state;
    }

    /// <summary>In [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>In [min, max).</summary>
    public float NextRange(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>In [0, count) for count ≥ 1; 0 otherwise.</summary>
    public int NextIndex(int count) => count <= 1 ? 0 : (int)(((ulong)NextUInt() * (uint)count) >> 32);

    /// <summary>Uniform on the unit sphere.</summary>
    public float3 NextUnitVector()
    {
        var z = 2f * NextFloat() - 1f;
        var angle = 2f * MathF.PI * NextFloat();
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var (sin, cos) = MathF.SinCos(angle);
        return new float3(r * cos, r * sin, z);
    }
}
