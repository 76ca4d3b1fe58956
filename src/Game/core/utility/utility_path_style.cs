using Engine.Core.Mathematics;
using Engine.Entities.Transforms;

namespace Game.core;

public static partial class utility
{
    /// <summary>
    /// What bends the straight flight of a created object at the point <paramref name="orginal_position"/> of its line
    /// from <paramref name="start_pos"/> to <paramref name="end_pos"/>. For most styles a displacement to add to that
    /// point; for the three boomerang styles a position on the way from <paramref name="source_creator_pos"/> out to the
    /// end and back. <paramref name="translation_addition_style_value"/> is (frequency, threshold, exponent, amplitude);
    /// <paramref name="path_style_offset"/> shifts the noise styles so objects flying the same line differ.
    /// Only <c>random</c> draws from <paramref name="random"/> (three floats).
    /// </summary>
    public static float3 get_path_style(
        in LocalTransform r, ref random_generator random, translation_addition_style style, int path_style_offset,
        float4 translation_addition_style_value, float3 start_pos, float3 orginal_position, float3 end_pos, float3 source_creator_pos)
    {
        var v = translation_addition_style_value;
        var whole = math.distance(end_pos, start_pos);
        var remaining = math.distance(end_pos, orginal_position);
        // A zero-length path still needs a length to divide by; every share below is taken of this one.
        var length = whole == 0f ? 0.1f : whole;
        var f = remaining / length;
        var p = 1f - f;
        var s = MathF.Sin(math.PI * p);

        switch (style)
        {
            case translation_addition_style.parabola:
                return new float3(0f, 0.5f * length * v.w * s * math.min(length / 20f, 1f), 0f);

            case translation_addition_style.random:
            {
                var u1 = random.next_float();
                var u2 = random.next_float();
                var u3 = random.next_float();
                return new float3(v.w * (2f * u1 - 1f) * s, v.w * (2f * u2 - 1f) * s, v.w * (2f * u3 - 1f) * s);
            }

            case translation_addition_style.classic_perlin_noise:
                return perlin_path(f + path_style_offset, v.w, s);

            case translation_addition_style.classic_perlin_noise_clampy:
            {
                var n = perlin_path(f + path_style_offset, v.w, s);
                n.y = math.clamp(n.y, 0f, float.MaxValue);
                return n;
            }

            case translation_addition_style.srdnoise:
            {
                var n1 = f + path_style_offset;
                var g = srdnoise(new float2(n1, n1), 0f);
                return new float3(v.w * g.x * s, 0f, v.w * g.z * s);
            }

            case translation_addition_style.parabola_x:
                return v.w * s * left(r.Rotation);

            case translation_addition_style.drop_bounce_sin:
            case translation_addition_style.drop_bounce_cos:
            {
                var frequency = v.x == 0f ? 1f : v.x;
                var b = math.frac(remaining * frequency / length) * math.PI;
                var hop = style == translation_addition_style.drop_bounce_sin ? MathF.Sin(b) : MathF.Abs(MathF.Cos(b));
                var fade = math.clamp(MathF.Pow(remaining / length, v.z) - v.y, 0f, 1f);
                return new float3(0f, v.w * hop * fade, 0f);
            }

            case translation_addition_style.boomerang1:
            {
                // Triangle wave of progress: 0 at both ends, 1 at the turning point p = 0.5.
                var h = p / 2f + 0.25f;
                var w = 1f - 4f * MathF.Abs(MathF.Floor(h) - h + 0.5f);
                return boomerang(w, p, length, v.w, start_pos, end_pos, source_creator_pos);
            }

            case translation_addition_style.boomerangXZ:
                return boomerang(s, p, length, v.w, start_pos, end_pos, source_creator_pos);

            case translation_addition_style.boomerangZ:
                return source_creator_pos + (end_pos - source_creator_pos) * MathF.Sin((1f - 2f * MathF.Abs(p - 0.5f)) * math.PI / 2f);

            case translation_addition_style.sine_x:
            {
                var t = v.x * math.distance(start_pos, orginal_position);
                return math.rotate(look(math.normalizesafe(start_pos - end_pos)), new float3(v.w * MathF.Sin(t), 0f, 0f));
            }

            case translation_addition_style.spiral:
            {
                var t = v.x * math.distance(start_pos, orginal_position);
                var (sin, cos) = MathF.SinCos(t);
                return math.rotate(look(math.normalizesafe(start_pos - end_pos)), new float3(v.w * sin, v.w * cos, 0f));
            }

            default:
                return float3.zero;
        }
    }

    private static float3 perlin_path(float n1, float amplitude, float s) => new(
        amplitude * cnoise(new float3(n1)) * s,
        amplitude * cnoise(new float3(n1 + 1f)) * s,
        amplitude * cnoise(new float3(n1 + 2f)) * s);

    /// <summary>Out along the line from the creator toward the end by <paramref name="w"/>, swinging out to the left and back.</summary>
    private static float3 boomerang(float w, float p, float length, float amplitude, float3 start_pos, float3 end_pos, float3 source_creator_pos)
    {
        var d = p <= 0.5f ? math.normalizesafe(end_pos - start_pos) : math.normalizesafe(start_pos - end_pos);
        return source_creator_pos + (end_pos - source_creator_pos) * w
            + MathF.Sqrt(length) * amplitude * MathF.Abs(MathF.Sin(2f * math.PI * p)) * left(look(d));
    }
}
