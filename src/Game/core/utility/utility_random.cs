using Engine.Core.Mathematics;

namespace Game.core;

// Random choice on a caller's generator: weighted index, shuffle, a point on a ring.
public static partial class utility
{
    /// <summary>
    /// The index whose share of the summed weights contains <paramref name="portential"/> (in [0, 1)): the first i
    /// with c ≤ T &lt; c + w[i], T being the sum × portential and c the sum of the weights before i. 0 when no index
    /// qualifies (no weights, all 0, portential ≥ 1). A weight of 0 is never chosen.
    /// Negative and NaN weights count as 0: a negative weight has no meaning and would otherwise both shrink the
    /// sum and shift every later index's share.
    /// </summary>
    public static int get_index_from_weights(float portential, ReadOnlySpan<float> weights)
    {
        var sum = 0f;
        foreach (var w in weights) sum += positive(w);
        var threshold = sum * portential;
        var c = 0f;
        for (var i = 0; i < weights.Length; i++)
        {
            var next = c + positive(weights[i]);
            if (c <= threshold && threshold < next) return i;
            c = next;
        }
        return 0;

        static float positive(float w) => w > 0f ? w : 0f;
    }

    /// <summary>
    /// Reorders <paramref name="list"/> in place: for i from the last index down to 0, swaps i with an index drawn
    /// below the whole length (one draw per element, so a list of one still advances the generator once).
    /// Drawing below the whole length rather than below i + 1 does not give every order the same chance;
    /// authored random sorts and their replays are built on this exact sequence of draws.
    /// </summary>
    public static void Shuffle<T>(ref random_generator random, Span<T> list)
    {
        var n = list.Length;
        for (var i = n - 1; i >= 0; i--)
        {
            var j = random.next_int(n);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <inheritdoc cref="Shuffle{T}(ref random_generator, Span{T})"/>
    public static void Shuffle<T>(ref random_generator random, IList<T> list)
    {
        var n = list.Count;
        for (var i = n - 1; i >= 0; i--)
        {
            var j = random.next_int(n);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>
    /// A horizontal offset at a uniform angle and a radius uniform in [range.x, range.y) (uniform in radius, so
    /// points crowd toward the inner edge); two draws, angle first.
    /// </summary>
    public static float3 get_random_pos_inside_circle(ref random_generator random, float2 range) =>
        get_random_pos_inside_circle(ref random, range.x, range.y);

    /// <inheritdoc cref="get_random_pos_inside_circle(ref random_generator, float2)"/>
    public static float3 get_random_pos_inside_circle(ref random_generator random, float min, float max)
    {
        var a = 2f * math.PI * random.next_float();
        var r = min + (max - min) * random.next_float();
        var (sin, cos) = MathF.SinCos(a);
        return new float3(r * cos, 0f, r * sin);
    }
}
