using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>How much each clip of a blend tree counts at a parameter value; the weights add up to 1.</summary>
public static class BlendWeights
{
    /// <summary>By threshold (sorted ascending): the two around the value share it; beyond the ends, the end one alone.</summary>
    public static void OneDimensional(ReadOnlySpan<BlendMotion> motions, float value, Span<float> weights)
    {
        weights.Clear();
        if (!float.IsFinite(value) || value <= motions[0].Position.x)
        {
            weights[0] = 1f;
            return;
        }
        var last = motions.Length - 1;
        if (value >= motions[last].Position.x)
        {
            weights[last] = 1f;
            return;
        }
        var b = 1;
        while (motions[b].Position.x < value) b++;
        var span = motions[b].Position.x - motions[b - 1].Position.x;
        var w = span > 0f ? (value - motions[b - 1].Position.x) / span : 1f;
        weights[b - 1] = 1f - w;
        weights[b] = w;
    }

    /// <summary>
    /// By direction and distance: the clip at the centre (a point at the origin, if there is one) takes what the
    /// value falls short of the others' reach, and the two clips whose directions bracket the value's share the
    /// rest by angle.
    /// </summary>
    public static void TwoDimensional(ReadOnlySpan<BlendMotion> motions, float2 value, Span<float> weights)
    {
        weights.Clear();
        if (!math.all(math.isfinite(value))) value = float2.zero;
        var centre = -1;
        for (var i = 0; i < motions.Length; i++)
            if (math.lengthsq(motions[i].Position) < 1e-8f) centre = i;
        var length = math.length(value);
        int a = -1, b = -1;
        float angleA = float.MaxValue, angleB = float.MaxValue;
        if (length > 1e-5f)
        {
            var direction = MathF.Atan2(value.y, value.x);
            // The nearest direction turning each way from the value's.
            for (var i = 0; i < motions.Length; i++)
            {
                if (i == centre) continue;
                var delta = Wrap(MathF.Atan2(motions[i].Position.y, motions[i].Position.x) - direction);
                if (delta <= 0f && -delta < angleA) (a, angleA) = (i, -delta);
                if (delta >= 0f && delta < angleB) (b, angleB) = (i, delta);
            }
        }
        if (a < 0 && b < 0)
        {
            weights[centre >= 0 ? centre : Nearest(motions, value)] = 1f;
            return;
        }
        if (a < 0) (a, angleA) = (b, angleB);
        if (b < 0) (b, angleB) = (a, angleA);
        var span = angleA + angleB;
        var wb = a == b || span <= 0f ? 0f : angleA / span;
        var reach = math.lerp(math.length(motions[a].Position), math.length(motions[b].Position), wb);
        var outward = centre >= 0 && reach > 0f ? math.saturate(length / reach) : 1f;
        weights[a] += outward * (1f - wb);
        weights[b] += outward * wb;
        if (centre >= 0) weights[centre] += 1f - outward;
    }

    private static float Wrap(float angle)
    {
        while (angle > MathF.PI) angle -= 2f * MathF.PI;
        while (angle < -MathF.PI) angle += 2f * MathF.PI;
        return angle;
    }

    private static int Nearest(ReadOnlySpan<BlendMotion> motions, float2 value)
    {
        var best = 0;
        for (var i = 1; i < motions.Length; i++)
            if (math.distancesq(motions[i].Position, value) < math.distancesq(motions[best].Position, value)) best = i;
        return best;
    }
}
