using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;

namespace Engine.Physics;

/// <summary>
/// Soft-step contact solver: each step is cut into sub-steps, and each sub-step integrates velocities, warm starts
/// every contact with its last impulse, solves each once with soft contacts that push overlap out, moves the
/// bodies, and solves once more without the push (relaxing), so the push adds no energy. Contacts keep their
/// arms and normal for the step and follow the bodies' motion through their gap; static friction pulls each
/// manifold back to where it stuck, so resting bodies do not creep. Speculative: a gap d &gt; 0 lets the bodies
/// close at most d, so falling bodies arrive at rest instead of bouncing off the margin.
/// </summary>
internal static class ContactSolver
{
    /// <summary>
    /// Applies the impulses the manifold holds (the last sub-step's, or the last step's): where this sub-step's
    /// solve begins. Every manifold of an island is warm started before any is solved; warming each as it is
    /// solved lets the first ones solved push against bodies the later ones have not yet held up, and a stack
    /// comes down.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void WarmStart(in Manifold m, Span<PointRow> rows, ref FrictionRows f, Span<SolverBody> bodies)
    {
        ref var a = ref bodies[m.BodyA];
        ref var b = ref bodies[m.BodyB];
        WarmOf(m, rows, f, out var linear, out var spinA, out var spinB);
        if (!m.Turns) Store(m, ref a, ref b, a.Linear + linear * a.InverseMass, a.Angular, b.Linear - linear * b.InverseMass, b.Angular);
        else Store(m, ref a, ref b, a.Linear + linear * a.InverseMass, a.Angular + spinA, b.Linear - linear * b.InverseMass, b.Angular - spinB);
    }

    /// <summary>The impulses a manifold holds as one linear impulse (on A) and the spin it gives each body.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WarmOf(in Manifold m, ReadOnlySpan<PointRow> rows, in FrictionRows f, out float3 linear, out float3 spinA, out float3 spinB)
    {
        var n = m.Normal;
        linear = m.Tangent1 * f.Impulse1 + m.Tangent2 * f.Impulse2;
        var points = rows.Slice(m.FirstPoint, m.PointCount);
        if (!m.Turns)
        {
            // Every spin is zero: only the linear impulse is worked out.
            spinA = spinB = float3.zero;
            foreach (ref readonly var r in points) linear += n * r.Impulse;
            return;
        }
        spinA = f.Spin1A * f.Impulse1 + f.Spin2A * f.Impulse2 + f.TwistSpinA * f.TwistImpulse;
        spinB = f.Spin1B * f.Impulse1 + f.Spin2B * f.Impulse2 + f.TwistSpinB * f.TwistImpulse;
        foreach (ref readonly var r in points)
        {
            linear += n * r.Impulse;
            spinA += r.SpinA * r.Impulse;
            spinB += r.SpinB * r.Impulse;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Prepare(ref Manifold m, ReadOnlySpan<SolverPoint> points, Span<PointRow> rows, ref FrictionRows f,
        ReadOnlySpan<SolverBody> bodies, ReadOnlySpan<float3> centres)
    {
        ref readonly var carried = ref m.Carried;
        PhysicsMath.Perpendiculars(m.Normal, out m.Tangent1, out m.Tangent2);
        ref readonly var a = ref bodies[m.BodyA];
        ref readonly var b = ref bodies[m.BodyB];
        var ca = centres[m.BodyA];
        var cb = centres[m.BodyB];
        var n = m.Normal;
        var centre = float3.zero;
        // PERF: most manifolds' B is the ground or a wall, which nothing turns, and units stand upright (their A
        // does not turn either): their spins are zero, not worked out.
        var turnsA = !a.InverseInertia.Equals(float3x3.zero);
        var turnsB = !b.InverseInertia.Equals(float3x3.zero);
        m.Turns = turnsA || turnsB;
        m.Spins = !a.Angular.Equals(float3.zero) || !b.Angular.Equals(float3.zero);
        for (var k = 0; k < m.PointCount; k++)
        {
            ref readonly var p = ref points[m.FirstPoint + k];
            ref var r = ref rows[m.FirstPoint + k];
            centre += p.Position;
            r.AngularA = math.cross(p.Position - ca, n);
            r.AngularB = math.cross(p.Position - cb, n);
            r.SpinA = turnsA ? math.mul(a.InverseInertia, r.AngularA) : float3.zero;
            r.SpinB = turnsB ? math.mul(b.InverseInertia, r.AngularB) : float3.zero;
            r.Mass = Inverse(a.InverseMass + b.InverseMass + math.dot(r.AngularA, r.SpinA) + math.dot(r.AngularB, r.SpinB));
            r.Distance = p.Distance;
            r.RelativeVelocity = math.dot(a.Linear - b.Linear, n) + math.dot(r.AngularA, a.Angular) - math.dot(r.AngularB, b.Angular);
            r.Impulse = p.CarriedNormal;
            r.MaxImpulse = 0f;
            r.TotalImpulse = 0f;
        }
        centre /= m.PointCount;
        var radius = 0f;
        for (var k = 0; k < m.PointCount; k++) radius += math.distance(points[m.FirstPoint + k].Position, centre);
        f.Radius = radius / m.PointCount;

        var armA = centre - ca;
        var armB = centre - cb;
        f.Angular1A = math.cross(armA, m.Tangent1);
        f.Angular1B = math.cross(armB, m.Tangent1);
        f.Angular2A = math.cross(armA, m.Tangent2);
        f.Angular2B = math.cross(armB, m.Tangent2);
        f.Spin1A = turnsA ? math.mul(a.InverseInertia, f.Angular1A) : float3.zero;
        f.Spin2A = turnsA ? math.mul(a.InverseInertia, f.Angular2A) : float3.zero;
        f.Spin1B = turnsB ? math.mul(b.InverseInertia, f.Angular1B) : float3.zero;
        f.Spin2B = turnsB ? math.mul(b.InverseInertia, f.Angular2B) : float3.zero;
        var linear = a.InverseMass + b.InverseMass;
        var k11 = linear + math.dot(f.Angular1A, f.Spin1A) + math.dot(f.Angular1B, f.Spin1B);
        var k22 = linear + math.dot(f.Angular2A, f.Spin2A) + math.dot(f.Angular2B, f.Spin2B);
        var k12 = math.dot(f.Angular1A, f.Spin2A) + math.dot(f.Angular1B, f.Spin2B);
        var det = k11 * k22 - k12 * k12;
        var inverse = det > 1e-12f * k11 * k22 ? 1f / det : 0f;
        f.K11 = k22 * inverse;
        f.K12 = -k12 * inverse;
        f.K22 = k11 * inverse;
        f.TwistSpinA = turnsA ? math.mul(a.InverseInertia, n) : float3.zero;
        f.TwistSpinB = turnsB ? math.mul(b.InverseInertia, n) : float3.zero;
        f.TwistMass = Inverse(math.dot(n, f.TwistSpinA) + math.dot(n, f.TwistSpinB));
        f.Drift = carried.Drift;
        // Friction carried in world space meets this step's tangents.
        f.Impulse1 = math.dot(carried.Impulse, m.Tangent1);
        f.Impulse2 = math.dot(carried.Impulse, m.Tangent2);
        f.TwistImpulse = carried.Twist;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Inverse(float k) => k > 1e-12f ? 1f / k : 0f;

    /// <summary>
    /// <see cref="WarmStart"/> for one of the manifold's bodies (<paramref name="sideB"/>: its B): what a pass over
    /// each body's manifolds applies, where a pass over the manifolds would need their colours.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void WarmStartSide(in Manifold m, ReadOnlySpan<PointRow> rows, in FrictionRows f, bool sideB, ref SolverBody body)
    {
        WarmOf(m, rows, f, out var linear, out var spinA, out var spinB);
        if (sideB)
        {
            body.Linear -= linear * body.InverseMass;
            if (m.Turns) body.Angular -= spinB;
        }
        else
        {
            body.Linear += linear * body.InverseMass;
            if (m.Turns) body.Angular += spinA;
        }
    }

    /// <summary>
    /// One pass: normal impulses solved soft (only the speculative limit when relaxing: no
    /// <paramref name="useBias"/>), then friction within the cone the new normal impulses allow, pulled toward its
    /// anchor unless relaxing. <paramref name="elapsed"/> is the step time the bodies have moved through, for
    /// bodies the solve does not move.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Solve(in Manifold m, Span<PointRow> rows, ref FrictionRows f, Span<SolverBody> bodies, ReadOnlySpan<BodyDelta> deltas, float elapsed,
        in SolverStep step, bool useBias)
    {
        ref var a = ref bodies[m.BodyA];
        ref var b = ref bodies[m.BodyB];
        var va = a.Linear;
        var wa = a.Angular;
        var vb = b.Linear;
        var wb = b.Angular;
        float ma = a.InverseMass, mb = b.InverseMass;
        var n = m.Normal;
        var t1 = m.Tangent1;
        var t2 = m.Tangent2;
        var points = rows.Slice(m.FirstPoint, m.PointCount);
        // Where the bodies have got to: the solve's own moves, or the motion of a body it only reads.
        var (movedA, turnedA) = m.PushesA ? (deltas[m.BodyA].Position, deltas[m.BodyA].Rotation) : (va * elapsed, wa * elapsed);
        var (movedB, turnedB) = m.PushesB ? (deltas[m.BodyB].Position, deltas[m.BodyB].Rotation) : (vb * elapsed, wb * elapsed);
        var soft = m.PushesA && m.PushesB ? step.Contact : step.Fixed;
        var moved = movedA - movedB;
        var inverseH = step.InverseH;
        var normalSum = 0f;
        var turns = m.Turns;
        // PERF: most manifolds of a battle are units against units or the ground, none of which turns or spins:
        // every angular term of theirs is zero, and the passes leave them out.
        var angular = turns || m.Spins;
        foreach (ref var r in points)
        {
            var s = r.Distance + math.dot(moved, n);
            if (angular) s = s + math.dot(turnedA, r.AngularA) - math.dot(turnedB, r.AngularB);
            float bias = 0f, massScale = 1f, impulseScale = 0f;
            if (s > 0f) bias = s * inverseH;
            else if (useBias)
            {
                bias = math.max(soft.BiasRate * math.min(0f, s + SolverStep.Slop), -SolverStep.MaxPushOut);
                massScale = soft.MassScale;
                impulseScale = soft.ImpulseScale;
            }
            var vn = math.dot(va - vb, n);
            if (angular) vn = vn + math.dot(r.AngularA, wa) - math.dot(r.AngularB, wb);
            var lambda = -r.Mass * massScale * (vn + bias) - impulseScale * r.Impulse;
            var total = math.max(r.Impulse + lambda, 0f);
            lambda = total - r.Impulse;
            r.Impulse = total;
            r.MaxImpulse = math.max(r.MaxImpulse, lambda);
            normalSum += total;
            va += n * (lambda * ma);
            vb -= n * (lambda * mb);
            if (turns)
            {
                wa += r.SpinA * lambda;
                wb -= r.SpinB * lambda;
            }
            // The relaxing pass ends each sub-step, so what it leaves is that sub-step's impulse.
            if (!useBias) r.TotalImpulse += total;
        }

        // Friction at the centre: both tangents at once, inside one circle.
        var dv = va - vb;
        var vt1 = math.dot(dv, t1);
        var vt2 = math.dot(dv, t2);
        if (angular)
        {
            vt1 = vt1 + math.dot(f.Angular1A, wa) - math.dot(f.Angular1B, wb);
            vt2 = vt2 + math.dot(f.Angular2A, wa) - math.dot(f.Angular2B, wb);
        }
        float i1, i2;
        if (useBias)
        {
            // Static friction pulls the anchors back together (softly), so resting bodies do not creep.
            var d1 = math.dot(f.Drift + moved, t1);
            var d2 = math.dot(f.Drift + moved, t2);
            if (angular)
            {
                d1 = d1 + math.dot(turnedA, f.Angular1A) - math.dot(turnedB, f.Angular1B);
                d2 = d2 + math.dot(turnedA, f.Angular2A) - math.dot(turnedB, f.Angular2B);
            }
            var b1 = vt1 + math.clamp(soft.BiasRate * d1, -SolverStep.MaxPushOut, SolverStep.MaxPushOut);
            var b2 = vt2 + math.clamp(soft.BiasRate * d2, -SolverStep.MaxPushOut, SolverStep.MaxPushOut);
            i1 = f.Impulse1 - soft.MassScale * (f.K11 * b1 + f.K12 * b2) - soft.ImpulseScale * f.Impulse1;
            i2 = f.Impulse2 - soft.MassScale * (f.K12 * b1 + f.K22 * b2) - soft.ImpulseScale * f.Impulse2;
        }
        else
        {
            i1 = f.Impulse1 - (f.K11 * vt1 + f.K12 * vt2);
            i2 = f.Impulse2 - (f.K12 * vt1 + f.K22 * vt2);
        }
        var limit = m.Friction * normalSum;
        var lengthSq = i1 * i1 + i2 * i2;
        if (lengthSq > limit * limit)
        {
            var scale = limit * math.rsqrt(lengthSq);
            i1 *= scale;
            i2 *= scale;
        }
        var l1 = i1 - f.Impulse1;
        var l2 = i2 - f.Impulse2;
        f.Impulse1 = i1;
        f.Impulse2 = i2;
        var impulse = t1 * l1 + t2 * l2;
        va += impulse * ma;
        vb -= impulse * mb;
        // Twist about the normal, bounded by the same friction over the points' mean lever. Bodies that cannot
        // turn have no twist mass: the carried twist is only held within the bound.
        var twistLimit = limit * f.Radius;
        if (!turns)
        {
            f.TwistImpulse = math.clamp(f.TwistImpulse, -twistLimit, twistLimit);
            Store(m, ref a, ref b, va, wa, vb, wb);
            return;
        }
        wa += f.Spin1A * l1 + f.Spin2A * l2;
        wb -= f.Spin1B * l1 + f.Spin2B * l2;
        var twist = math.clamp(f.TwistImpulse - f.TwistMass * math.dot(n, wa - wb), -twistLimit, twistLimit);
        var lt = twist - f.TwistImpulse;
        f.TwistImpulse = twist;
        wa += f.TwistSpinA * lt;
        wb -= f.TwistSpinB * lt;
        Store(m, ref a, ref b, va, wa, vb, wb);
    }

    /// <summary>After the sub-steps: points that closed faster than the threshold and pushed bounce by the restitution.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Restitute(in Manifold m, Span<PointRow> rows, Span<SolverBody> bodies)
    {
        if (m.Restitution == 0f) return;
        ref var a = ref bodies[m.BodyA];
        ref var b = ref bodies[m.BodyB];
        var va = a.Linear;
        var wa = a.Angular;
        var vb = b.Linear;
        var wb = b.Angular;
        foreach (ref var r in rows.Slice(m.FirstPoint, m.PointCount))
        {
            if (r.RelativeVelocity > -SolverStep.RestitutionThreshold || r.MaxImpulse == 0f) continue;
            var vn = math.dot(va - vb, m.Normal) + math.dot(r.AngularA, wa) - math.dot(r.AngularB, wb);
            var lambda = -r.Mass * (vn + m.Restitution * r.RelativeVelocity);
            var total = math.max(r.Impulse + lambda, 0f);
            lambda = total - r.Impulse;
            r.Impulse = total;
            r.TotalImpulse += lambda;
            va += m.Normal * (lambda * a.InverseMass);
            vb -= m.Normal * (lambda * b.InverseMass);
            if (!m.Turns) continue;
            wa += r.SpinA * lambda;
            wb -= r.SpinB * lambda;
        }
        Store(m, ref a, ref b, va, wa, vb, wb);
    }

    /// <summary>Writes back the velocities of the bodies the manifold pushes; the others are only read (other islands may share them).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store(in Manifold m, ref SolverBody a, ref SolverBody b, float3 va, float3 wa, float3 vb, float3 wb)
    {
        if (m.PushesA)
        {
            a.Linear = va;
            a.Angular = wa;
        }
        if (m.PushesB)
        {
            b.Linear = vb;
            b.Angular = wb;
        }
    }
}
