using Engine.Core.Mathematics;

namespace Engine.Physics;

internal struct Manifold
{
    /// <summary>Solver slots: moving body index, or the shared static slot (number of moving bodies).</summary>
    public int BodyA, BodyB;
    /// <summary>World body indices.</summary>
    public int IndexA, IndexB;
    public ColliderKey KeyA, KeyB;
    /// <summary>Unit, from B toward A: impulses along it push A away from B.</summary>
    public float3 Normal, Tangent1, Tangent2;
    public float Friction;
    public float Restitution;
    public int FirstPoint, PointCount;
    public bool RaiseEvents;
}

internal struct SolverPoint
{
    public float3 Position;
    public float3 ArmA, ArmB;
    public float Distance;
    public float NormalMass, TangentMass1, TangentMass2;
    public float TargetVelocity;
    public float NormalImpulse, TangentImpulse1, TangentImpulse2;
}

/// <summary>
/// Sequential-impulse contact solver over world-space velocities. Contacts are speculative: a gap d > 0 lets the
/// bodies close at most d per step, so they arrive at rest instead of bouncing off the margin; penetration beyond a
/// small slop is pushed out at a share of its depth per step, capped, so deep overlaps do not explode.
/// </summary>
internal static class ContactSolver
{
    private const float Baumgarte = 0.2f;
    private const float Slop = 0.005f;
    private const float MaxPushOutSpeed = 3f;
    private const float RestitutionThreshold = 1f;

    public static void Prepare(Span<Manifold> manifolds, Span<SolverPoint> points, ReadOnlySpan<float3> linear, ReadOnlySpan<float3> angular,
        ReadOnlySpan<float3x3> invInertia, ReadOnlySpan<float> invMass, ReadOnlySpan<float3> centres, float dt)
    {
        foreach (ref var m in manifolds)
        {
            PhysicsMath.Perpendiculars(m.Normal, out m.Tangent1, out m.Tangent2);
            for (var k = 0; k < m.PointCount; k++)
            {
                ref var p = ref points[m.FirstPoint + k];
                p.ArmA = p.Position - centres[m.BodyA];
                p.ArmB = p.Position - centres[m.BodyB];
                p.NormalMass = InverseEffectiveMass(m.Normal, p, m.BodyA, m.BodyB, invInertia, invMass);
                p.TangentMass1 = InverseEffectiveMass(m.Tangent1, p, m.BodyA, m.BodyB, invInertia, invMass);
                p.TangentMass2 = InverseEffectiveMass(m.Tangent2, p, m.BodyA, m.BodyB, invInertia, invMass);
                var d = p.Distance;
                var target = d >= 0f ? -d / dt : math.min(Baumgarte * (-d - Slop) / dt, MaxPushOutSpeed);
                if (d < 0f && target < 0f) target = 0f;
                var vn = math.dot(Relative(p, m.BodyA, m.BodyB, linear, angular), m.Normal);
                if (m.Restitution > 0f && vn < -RestitutionThreshold && d <= Slop) target = math.max(target, -m.Restitution * vn);
                p.TargetVelocity = target;
                p.NormalImpulse = p.TangentImpulse1 = p.TangentImpulse2 = 0f;
            }
        }
    }

    /// <summary>Applies the impulses the points start with (carried from the previous step).</summary>
    public static void WarmStart(Span<Manifold> manifolds, Span<SolverPoint> points, Span<float3> linear, Span<float3> angular,
        ReadOnlySpan<float3x3> invInertia, ReadOnlySpan<float> invMass)
    {
        foreach (ref var m in manifolds)
        {
            for (var k = 0; k < m.PointCount; k++)
            {
                ref var p = ref points[m.FirstPoint + k];
                var impulse = m.Normal * p.NormalImpulse + m.Tangent1 * p.TangentImpulse1 + m.Tangent2 * p.TangentImpulse2;
                if (math.lengthsq(impulse) > 0f) Apply(impulse, p, m.BodyA, m.BodyB, linear, angular, invInertia, invMass);
            }
        }
    }

    public static void Iterate(Span<Manifold> manifolds, Span<SolverPoint> points, Span<float3> linear, Span<float3> angular,
        ReadOnlySpan<float3x3> invInertia, ReadOnlySpan<float> invMass)
    {
        foreach (ref var m in manifolds)
        {
            for (var k = 0; k < m.PointCount; k++)
            {
                ref var p = ref points[m.FirstPoint + k];
                // Friction first with the normal impulse of the previous pass as the bound.
                var limit = m.Friction * p.NormalImpulse;
                SolveTangent(ref p.TangentImpulse1, p.TangentMass1, m.Tangent1, limit, p, m, linear, angular, invInertia, invMass);
                SolveTangent(ref p.TangentImpulse2, p.TangentMass2, m.Tangent2, limit, p, m, linear, angular, invInertia, invMass);

                var vn = math.dot(Relative(p, m.BodyA, m.BodyB, linear, angular), m.Normal);
                var lambda = (p.TargetVelocity - vn) * p.NormalMass;
                var total = math.max(p.NormalImpulse + lambda, 0f);
                lambda = total - p.NormalImpulse;
                p.NormalImpulse = total;
                Apply(m.Normal * lambda, p, m.BodyA, m.BodyB, linear, angular, invInertia, invMass);
            }
        }
    }

    private static void SolveTangent(ref float accumulated, float mass, float3 tangent, float limit, in SolverPoint p, in Manifold m,
        Span<float3> linear, Span<float3> angular, ReadOnlySpan<float3x3> invInertia, ReadOnlySpan<float> invMass)
    {
        var vt = math.dot(Relative(p, m.BodyA, m.BodyB, linear, angular), tangent);
        var lambda = -vt * mass;
        var total = math.clamp(accumulated + lambda, -limit, limit);
        lambda = total - accumulated;
        accumulated = total;
        Apply(tangent * lambda, p, m.BodyA, m.BodyB, linear, angular, invInertia, invMass);
    }

    private static float3 Relative(in SolverPoint p, int a, int b, ReadOnlySpan<float3> linear, ReadOnlySpan<float3> angular) =>
        linear[a] + math.cross(angular[a], p.ArmA) - linear[b] - math.cross(angular[b], p.ArmB);

    private static void Apply(float3 impulse, in SolverPoint p, int a, int b, Span<float3> linear, Span<float3> angular,
        ReadOnlySpan<float3x3> invInertia, ReadOnlySpan<float> invMass)
    {
        linear[a] += impulse * invMass[a];
        angular[a] += math.mul(invInertia[a], math.cross(p.ArmA, impulse));
        linear[b] -= impulse * invMass[b];
        angular[b] -= math.mul(invInertia[b], math.cross(p.ArmB, impulse));
    }

    private static float InverseEffectiveMass(float3 dir, in SolverPoint p, int a, int b, ReadOnlySpan<float3x3> invInertia, ReadOnlySpan<float> invMass)
    {
        var ra = math.cross(p.ArmA, dir);
        var rb = math.cross(p.ArmB, dir);
        var k = invMass[a] + invMass[b] + math.dot(ra, math.mul(invInertia[a], ra)) + math.dot(rb, math.mul(invInertia[b], rb));
        return k > 1e-12f ? 1f / k : 0f;
    }
}
