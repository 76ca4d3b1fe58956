using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;

namespace Engine.Core.Tweening;

/// <summary>The tween manager's own random stream (32-bit xorshift), so shakes replay the same under the same seed.</summary>
internal struct TweenRandom(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float NextFloat()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) * (1f / 16777216f);
    }

    public float NextRange(float min, float max) => min + (max - min) * NextFloat();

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
