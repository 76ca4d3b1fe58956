using Engine.Core.Mathematics;

namespace Engine.Physics.Tests.Geometry;

/// <summary>
/// Rays that only just touch a capsule, cast as the queries cast them (a segment of many metres, t in [0, 1]),
/// against the same cast worked in double precision from the same float inputs.
/// </summary>
public sealed class CapsuleRayPrecisionTests
{
    private const float Radius = 0.4f;
    private static readonly float3 Bottom = new(37.3f, 0.4f, -12.1f), Top = new(37.3f, 1.4f, -12.1f);

    // start: metres from the capsule to the ray's start; length: the ray's length; miss: how far inside the
    // surface the ray passes, as a share of the radius; height: where it passes (0..1 the side, beyond the caps).
    [Theory]
    [InlineData(20f, 40f, 1e-2f, 0.5f)]
    [InlineData(20f, 40f, 1e-3f, 0.5f)]
    [InlineData(20f, 40f, 1e-4f, 0.2f)]
    [InlineData(60f, 400f, 1e-3f, 0.7f)]
    [InlineData(150f, 400f, 1e-2f, 0.5f)]
    [InlineData(20f, 40f, 1e-3f, 1.6f)]
    [InlineData(60f, 400f, 1e-2f, -0.6f)]
    public void Grazing_rays_hit_where_a_double_precision_cast_hits(float start, float length, float miss, float height)
    {
        for (var k = 0; k < 24; k++)
        {
            var (o, d) = GrazingRay(start, length, miss, height, angle: k * 0.2617994f);
            var reference = Reference.Cast(Bottom, Top, Radius, o, d);
            Assert.True(reference is not null, $"ray {k} should touch the capsule");
            Assert.True(RayShapes.Capsule(Bottom, Top, Radius, o, d, 1f, out var t, out var n), $"ray {k} missed; the double-precision cast hits at t={reference}");
            // Metres along the ray between the two answers.
            var error = Math.Abs(t - reference!.Value) * length;
            Assert.True(error < 1e-4, $"ray {k}: {error * 1000:0.###} mm from the double-precision hit");
            Assert.True(Math.Abs(math.length(n) - 1f) < 1e-4f);
        }
    }

    [Fact]
    public void Rays_just_outside_the_surface_miss()
    {
        for (var k = 0; k < 24; k++)
        {
            var (o, d) = GrazingRay(60f, 400f, -1e-2f, 0.5f, angle: k * 0.2617994f);
            Assert.Null(Reference.Cast(Bottom, Top, Radius, o, d));
            Assert.False(RayShapes.Capsule(Bottom, Top, Radius, o, d, 1f, out _, out _), $"ray {k} hit");
        }
    }

    /// <summary>
    /// A horizontal ray whose closest approach to the capsule's core (the axis, or a cap's centre above and below
    /// it) is <c>Radius × (1 − miss)</c>, coming from <paramref name="start"/> metres away at <paramref name="angle"/>.
    /// </summary>
    private static (float3 o, float3 d) GrazingRay(float start, float length, float miss, float height, float angle)
    {
        var axis = Top - Bottom;
        var core = Bottom + axis * math.clamp(height, 0f, 1f);
        // Beyond a cap the ray passes over (or under) the cap's centre, its offset shrinking the horizontal reach.
        var above = height > 1f ? (height - 1f) : height < 0f ? height : 0f;
        var lift = above * math.length(axis) * 0.5f;
        var reach = MathF.Sqrt(MathF.Max(0f, Radius * Radius * (1f - miss) * (1f - miss) - lift * lift));
        var along = new float3(MathF.Cos(angle), 0f, MathF.Sin(angle));
        var side = new float3(-along.z, 0f, along.x);
        var closest = core + side * reach + new float3(0f, lift, 0f);
        var o = closest - along * start;
        return (o, along * length);
    }

    /// <summary>The same cast in double precision: the nearest entry into the side or either cap, or null.</summary>
    private static class Reference
    {
        public static double? Cast(float3 p, float3 q, float r, float3 o, float3 d)
        {
            var (P, Q, O, D) = (V.Of(p), V.Of(q), V.Of(o), V.Of(d));
            var axis = Q - P;
            var m = O - P;
            var mp = m - axis * (V.Dot(m, axis) / V.Dot(axis, axis));
            var dp = D - axis * (V.Dot(D, axis) / V.Dot(axis, axis));
            double? best = null;
            if (Nearest(V.Dot(dp, dp), V.Dot(mp, dp), V.Dot(mp, mp) - (double)r * r) is { } t)
            {
                var s = V.Dot(O + D * t - P, axis) / V.Dot(axis, axis);
                if (s is >= 0 and <= 1) best = t;
            }
            foreach (var c in new[] { P, Q })
            {
                var mc = O - c;
                if (Nearest(V.Dot(D, D), V.Dot(mc, D), V.Dot(mc, mc) - (double)r * r) is { } ts && (best is null || ts < best)) best = ts;
            }
            return best is <= 1 ? best : null;
        }

        /// <summary>The smaller root of a·t² + 2b·t + c in [0, ∞) for a start outside (c > 0), by the textbook formula.</summary>
        private static double? Nearest(double a, double b, double c)
        {
            if (c <= 0 || b >= 0 || a <= 0) return null;
            var disc = b * b - a * c;
            return disc < 0 ? null : (-b - Math.Sqrt(disc)) / a;
        }
    }

    private readonly record struct V(double X, double Y, double Z)
    {
        public static V Of(float3 v) => new(v.x, v.y, v.z);
        public static V operator +(V a, V b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
        public static V operator -(V a, V b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
        public static V operator *(V a, double s) => new(a.X * s, a.Y * s, a.Z * s);
        public static double Dot(V a, V b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
    }
}
