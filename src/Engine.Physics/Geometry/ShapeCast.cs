using Engine.Core.Mathematics;

namespace Engine.Physics;

/// <summary>
/// Sweep of convex shape A by a displacement against a fixed convex shape B by conservative advancement: at each
/// step A moves to the supporting plane of B's closest point, which it cannot cross without first touching B, so
/// the sweep never tunnels and converges onto the first contact.
/// </summary>
internal static class ShapeCast
{
    private const float Tolerance = 1e-4f;
    private const int MaxIterations = 40;

    /// <summary>First fraction in [0, maxFraction] at which A touches B; an overlapping start gives fraction 0.</summary>
    public static bool Cast(in ConvexShape a, float3 displacement, in ConvexShape b, float maxFraction, out float fraction, out DistanceResult contact)
    {
        fraction = 0f;
        contact = ShapeDistance.Compute(a, b);
        var t = 0f;
        for (var i = 0; i < MaxIterations; i++)
        {
            if (contact.Distance <= Tolerance)
            {
                fraction = t;
                return true;
            }
            var closing = -math.dot(displacement, contact.Normal);
            if (closing <= 1e-9f) return false;
            t += contact.Distance / closing;
            if (t > maxFraction) return false;
            contact = ShapeDistance.Compute(a.Translated(displacement * t), b);
        }
        // Slow convergence (a flat face sliding in): accept when already very close.
        fraction = t;
        return contact.Distance <= Tolerance * 10f;
    }
}
