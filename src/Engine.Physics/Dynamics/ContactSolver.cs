using System.Runtime.CompilerServices;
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
    /// <summary>Whether impulses change A's / B's velocity; bodies that cannot be pushed are only read, so islands may share them.</summary>
    public bool PushesA, PushesB;
}

internal struct SolverPoint
{
    public float3 Position;
    /// <summary>Where the point lies in A's frame at the step's start: how the next step finds its impulses.</summary>
    public float3 LocalOnA;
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
    /// <summary>A pass that changes no point's velocity by more than this (m/s) ends the island's solve.</summary>
    private const float Converged = 1e-4f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Prepare(ref Manifold m, Span<SolverPoint> points, ReadOnlySpan<float3> linear, ReadOnlySpan<float3> angular,
        ReadOnlySpan<float3x3> invInertia, ReadOnlySpan<float> invMass, ReadOnlySpan<float3> centres, float dt)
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
            p.TargetVelocity = target;   // the impulses are the carried ones (zero for new points)
        }
    }

    /// <summary>
    /// Warm start, then the passes, over the manifolds of one island (<paramref name="order"/>, ascending). No other
    /// island pushes these bodies, so solving islands apart gives the same velocities as passes over all manifolds.
    /// The passes stop early once one changes no velocity by more than <see cref="Converged"/>: that depends on the
    /// island alone, so the result is still the same with any number of workers.
    /// </summary>
    // PERF: most islands are a unit on the ground, which warm starting leaves solved after a pass or two: the
    // battle's solve at 20,000 units went 8.0 → 2.0 ms (one thread).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void SolveIsland(ReadOnlySpan<int> order, Span<Manifold> manifolds, Span<SolverPoint> points, Span<float3> linear, Span<float3> angular,
        ReadOnlySpan<float3x3> invInertia, ReadOnlySpan<float> invMass, int iterations)
    {
        foreach (var i in order) WarmStart(manifolds[i], points, linear, angular, invInertia, invMass);
        for (var pass = 0; pass < iterations; pass++)
        {
            var moved = false;
            foreach (var i in order) moved |= Iterate(manifolds[i], points, linear, angular, invInertia, invMass);
            if (!moved) break;
        }
    }

    /// <summary>Applies the impulses the points start with (carried from the previous step).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void WarmStart(in Manifold m, Span<SolverPoint> points, Span<float3> linear, Span<float3> angular,
        ReadOnlySpan<float3x3> invInertia, ReadOnlySpan<float> invMass)
    {
        for (var k = 0; k < m.PointCount; k++)
        {
            ref var p = ref points[m.FirstPoint + k];
            var impulse = m.Normal * p.NormalImpulse + m.Tangent1 * p.TangentImpulse1 + m.Tangent2 * p.TangentImpulse2;
            if (math.lengthsq(impulse) > 0f) Apply(impulse, p, m, linear, angular, invInertia, invMass);
        }
    }

    /// <summary>One pass over a manifold's points; true when some impulse changed a velocity by more than <see cref="Converged"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Iterate(in Manifold m, Span<SolverPoint> points, Span<float3> linear, Span<float3> angular,
        ReadOnlySpan<float3x3> invInertia, ReadOnlySpan<float> invMass)
    {
        var moved = false;
        for (var k = 0; k < m.PointCount; k++)
        {
            ref var p = ref points[m.FirstPoint + k];
            // Friction first with the normal impulse of the previous pass as the bound.
            var limit = m.Friction * p.NormalImpulse;
            // An impulse λ changes the velocity along its direction by λ / mass.
            var t1 = SolveTangent(ref p.TangentImpulse1, p.TangentMass1, m.Tangent1, limit, p, m, linear, angular, invInertia, invMass);
            var t2 = SolveTangent(ref p.TangentImpulse2, p.TangentMass2, m.Tangent2, limit, p, m, linear, angular, invInertia, invMass);
            moved |= math.abs(t1) > Converged * p.TangentMass1 || math.abs(t2) > Converged * p.TangentMass2;

            var vn = math.dot(Relative(p, m.BodyA, m.BodyB, linear, angular), m.Normal);
            var lambda = (p.TargetVelocity - vn) * p.NormalMass;
            var total = math.max(p.NormalImpulse + lambda, 0f);
            lambda = total - p.NormalImpulse;
            p.NormalImpulse = total;
            Apply(m.Normal * lambda, p, m, linear, angular, invInertia, invMass);
            moved |= math.abs(lambda) > Converged * p.NormalMass;
        }
        return moved;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float SolveTangent(ref float accumulated, float mass, float3 tangent, float limit, in SolverPoint p, in Manifold m,
        Span<float3> linear, Span<float3> angular, ReadOnlySpan<float3x3> invInertia, ReadOnlySpan<float> invMass)
    {
        var vt = math.dot(Relative(p, m.BodyA, m.BodyB, linear, angular), tangent);
        var lambda = -vt * mass;
        var total = math.clamp(accumulated + lambda, -limit, limit);
        lambda = total - accumulated;
        accumulated = total;
        Apply(tangent * lambda, p, m, linear, angular, invInertia, invMass);
        return lambda;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float3 Relative(in SolverPoint p, int a, int b, ReadOnlySpan<float3> linear, ReadOnlySpan<float3> angular) =>
        linear[a] + math.cross(angular[a], p.ArmA) - linear[b] - math.cross(angular[b], p.ArmB);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Apply(float3 impulse, in SolverPoint p, in Manifold m, Span<float3> linear, Span<float3> angular,
        ReadOnlySpan<float3x3> invInertia, ReadOnlySpan<float> invMass)
    {
        if (m.PushesA)
        {
            var a = m.BodyA;
            linear[a] += impulse * invMass[a];
            angular[a] += math.mul(invInertia[a], math.cross(p.ArmA, impulse));
        }
        if (m.PushesB)
        {
            var b = m.BodyB;
            linear[b] -= impulse * invMass[b];
            angular[b] -= math.mul(invInertia[b], math.cross(p.ArmB, impulse));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float InverseEffectiveMass(float3 dir, in SolverPoint p, int a, int b, ReadOnlySpan<float3x3> invInertia, ReadOnlySpan<float> invMass)
    {
        var ra = math.cross(p.ArmA, dir);
        var rb = math.cross(p.ArmB, dir);
        var k = invMass[a] + invMass[b] + math.dot(ra, math.mul(invInertia[a], ra)) + math.dot(rb, math.mul(invInertia[b], rb));
        return k > 1e-12f ? 1f / k : 0f;
    }
}
