using System.Runtime.CompilerServices;

namespace Game.core;

/// <summary>
/// The per-entity random stream: 32-bit xorshift with the shift triple 13, 17, 5. One unsigned state, so it can
/// live inside any component and be copied with it; every draw advances it by exactly one step. State 0 is the
/// "not seeded" state: it never leaves 0 and every draw from it is 0.
/// </summary>
public struct random_generator
{
    public uint state;

    /// <summary>Seeds with <paramref name="seed"/> (see <see cref="init_state"/>).</summary>
    public random_generator(uint seed)
    {
        state = 0;
        init_state(seed);
    }

    /// <summary>The stored state is one step past the seed, not the seed itself; seeding with 0 leaves the stream unseeded.</summary>
    public void init_state(uint seed)
    {
        state = seed;
        step();
    }

    /// <summary>Advances the state and returns the state it had before.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint step()
    {
        var t = state;
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return t;
    }

    /// <summary>In [min, max): the high 32 bits of the 64-bit product of the drawn state and the width.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint next_uint(uint min, uint max) => (uint)(((ulong)step() * (max - min)) >> 32) + min;

    /// <summary>In [0, n) for n ≥ 0 (0 when n is 0); a negative n gives a value in [n, 0).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int next_int(int n) => (int)(((long)step() * n) >> 32);

    /// <summary>In [0, 1): the top 23 bits of the drawn state as the mantissa of a float in [1, 2), minus 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float next_float() => BitConverter.UInt32BitsToSingle((step() >> 9) | 0x3F800000u) - 1f;
}
