using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Physics;

/// <summary>
/// The soft-step solve of islands that are a single manifold (a box on the ground, a unit standing on it), a
/// vector's width of them at once: lane l of every field is island l's, so the passes of
/// <see cref="ContactSolver"/> run unchanged in each lane, side by side. Fields hold world vectors as three
/// components; a manifold's missing points are zero (no mass, no impulse), and so are an empty lane's.
/// </summary>
// PERF: most islands of a world are one body on the ground, and solving them one by one spent most of their time
// waiting on each row's arithmetic: 2,000 boxes on the ground took 5.7 ms to solve one by one on one thread, 1.6 ms
// eight at a time; a heap's coloured stages did the same per manifold in bundles.
internal static class BundleSolver
{
    public static int Width => Vector<float>.Count;

    // Fields, in vectors: per point, then the friction, the manifold and the two bodies.
    public const int PointFields = 18;
    public const int AngularA = 0, AngularB = 3, SpinA = 6, SpinB = 9, Distance = 12, Mass = 13, RelativeVelocity = 14, Impulse = 15,
        MaxImpulse = 16, TotalImpulse = 17;
    public const int Friction = ContactManifold.MaxPoints * PointFields;
    public const int Angular1A = Friction, Angular1B = Friction + 3, Spin1A = Friction + 6, Spin1B = Friction + 9,
        Angular2A = Friction + 12, Angular2B = Friction + 15, Spin2A = Friction + 18, Spin2B = Friction + 21,
        TwistSpinA = Friction + 24, TwistSpinB = Friction + 27, K11 = Friction + 30, K12 = Friction + 31, K22 = Friction + 32,
        TwistMass = Friction + 33, Radius = Friction + 34, Drift = Friction + 35, Impulse1 = Friction + 38, Impulse2 = Friction + 39,
        TwistImpulse = Friction + 40;
    public const int Manifold = Friction + 41;
    public const int Normal = Manifold, Tangent1 = Manifold + 3, Tangent2 = Manifold + 6, FrictionCoefficient = Manifold + 9,
        Restitution = Manifold + 10, BiasRate = Manifold + 11, MassScale = Manifold + 12, ImpulseScale = Manifold + 13;
    public const int Bodies = Manifold + 14;
    public const int LinearA = Bodies, AngularVelocityA = Bodies + 3, LinearB = Bodies + 6, AngularVelocityB = Bodies + 9,
        InverseMassA = Bodies + 12, InverseMassB = Bodies + 13, GravityA = Bodies + 14, GravityB = Bodies + 17,
        MovedA = Bodies + 20, TurnedA = Bodies + 23, MovedB = Bodies + 26, TurnedB = Bodies + 29;
    public const int Fields = Bodies + 32;

    /// <summary>
    /// Every sub-step of a bundle, then restitution: what <see cref="PhysicsWorld"/>'s island solve does for one
    /// island. Only the first <paramref name="points"/> point slots are read: the most any lane's manifold has.
    /// </summary>
    // PERF: a unit standing alone on the ground touches it at one point; passes over the other three slots' zero
    // masses and impulses changed nothing and were most of a bundle's work.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Solve(Span<Vector<float>> f, in SolverStep step, int points)
    {
        var h = new Vector<float>(step.H);
        for (var s = 0; s < step.Substeps; s++)
        {
            Add(f, LinearA, Get(f, GravityA));
            Add(f, LinearB, Get(f, GravityB));
            WarmStart(f, points);
            Pass(f, step, useBias: true, points);
            Add(f, MovedA, Get(f, LinearA) * h);
            Add(f, TurnedA, Get(f, AngularVelocityA) * h);
            Add(f, MovedB, Get(f, LinearB) * h);
            Add(f, TurnedB, Get(f, AngularVelocityB) * h);
            Pass(f, step, useBias: false, points);
        }
        Restitute(f, points);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WarmStart(Span<Vector<float>> f, int points)
    {
        WarmOf(f, points, out var linear, out var spinA, out var spinB);
        Add(f, LinearA, linear * f[InverseMassA]);
        Add(f, LinearB, linear * -f[InverseMassB]);
        Add(f, AngularVelocityA, spinA);
        Add(f, AngularVelocityB, -spinB);
    }

    /// <summary>The impulses a lane holds as one linear impulse (on A) and the spin it gives each body.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WarmOf(ReadOnlySpan<Vector<float>> f, int points, out V3 linear, out V3 spinA, out V3 spinB)
    {
        var n = Get(f, Normal);
        var i1 = f[Impulse1];
        var i2 = f[Impulse2];
        var it = f[TwistImpulse];
        linear = Get(f, Tangent1) * i1 + Get(f, Tangent2) * i2;
        spinA = Get(f, Spin1A) * i1 + Get(f, Spin2A) * i2 + Get(f, TwistSpinA) * it;
        spinB = Get(f, Spin1B) * i1 + Get(f, Spin2B) * i2 + Get(f, TwistSpinB) * it;
        for (var p = 0; p < points; p++)
        {
            var o = p * PointFields;
            var impulse = f[o + Impulse];
            linear += n * impulse;
            spinA += Get(f, o + SpinA) * impulse;
            spinB += Get(f, o + SpinB) * impulse;
        }
    }

    /// <summary>
    /// What each lane's manifold pushes its bodies with when warm started: the linear impulse (on A; B takes the
    /// opposite) and the spin it gives A and B, written to <paramref name="linear"/>, <paramref name="spinA"/> and
    /// <paramref name="spinB"/> (three fields each, component-wise). Worked out once a sub-step, after the relaxing
    /// pass, so a pass over the bodies reads one record a manifold instead of every row of it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void WarmImpulses(ReadOnlySpan<Vector<float>> f, Span<Vector<float>> linear, Span<Vector<float>> spinA, Span<Vector<float>> spinB)
    {
        WarmOf(f, ContactManifold.MaxPoints, out var l, out var a, out var b);
        Set(linear, 0, l);
        Set(spinA, 0, a);
        Set(spinB, 0, b);
    }

    /// <summary>One pass of <see cref="ContactSolver.Solve"/> in every lane, over the bodies' velocities and moves held in the lanes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Pass(Span<Vector<float>> f, in SolverStep step, bool useBias, int points = ContactManifold.MaxPoints)
    {
        var va = Get(f, LinearA);
        var wa = Get(f, AngularVelocityA);
        var vb = Get(f, LinearB);
        var wb = Get(f, AngularVelocityB);
        var ma = f[InverseMassA];
        var mb = f[InverseMassB];
        var turnedA = Get(f, TurnedA);
        var turnedB = Get(f, TurnedB);
        var moved = Get(f, MovedA) - Get(f, MovedB);
        var n = Get(f, Normal);
        var zero = Vector<float>.Zero;
        var one = Vector<float>.One;
        var biasRate = f[BiasRate];
        var softMass = f[MassScale];
        var softImpulse = f[ImpulseScale];
        var inverseH = new Vector<float>(step.InverseH);
        var slop = new Vector<float>(SolverStep.Slop);
        var maxPush = new Vector<float>(-SolverStep.MaxPushOut);
        var normalSum = zero;
        for (var p = 0; p < points; p++)
        {
            var o = p * PointFields;
            var angularA = Get(f, o + AngularA);
            var angularB = Get(f, o + AngularB);
            var s = f[o + Distance] + V3.Dot(moved, n) + V3.Dot(turnedA, angularA) - V3.Dot(turnedB, angularB);
            var apart = Vector.GreaterThan(s, zero);
            Vector<float> bias, massScale, impulseScale;
            if (useBias)
            {
                var push = Vector.Max(biasRate * Vector.Min(zero, s + slop), maxPush);
                bias = Vector.ConditionalSelect(apart, s * inverseH, push);
                massScale = Vector.ConditionalSelect(apart, one, softMass);
                impulseScale = Vector.ConditionalSelect(apart, zero, softImpulse);
            }
            else
            {
                bias = Vector.ConditionalSelect(apart, s * inverseH, zero);
                massScale = one;
                impulseScale = zero;
            }
            var vn = V3.Dot(va - vb, n) + V3.Dot(angularA, wa) - V3.Dot(angularB, wb);
            var impulse = f[o + Impulse];
            var total = Vector.Max(impulse - f[o + Mass] * massScale * (vn + bias) - impulseScale * impulse, zero);
            var lambda = total - impulse;
            f[o + Impulse] = total;
            f[o + MaxImpulse] = Vector.Max(f[o + MaxImpulse], lambda);
            normalSum += total;
            va += n * (lambda * ma);
            vb -= n * (lambda * mb);
            wa += Get(f, o + SpinA) * lambda;
            wb -= Get(f, o + SpinB) * lambda;
            if (!useBias) f[o + TotalImpulse] += total;
        }

        var t1 = Get(f, Tangent1);
        var t2 = Get(f, Tangent2);
        var dv = va - vb;
        var vt1 = V3.Dot(dv, t1) + V3.Dot(Get(f, Angular1A), wa) - V3.Dot(Get(f, Angular1B), wb);
        var vt2 = V3.Dot(dv, t2) + V3.Dot(Get(f, Angular2A), wa) - V3.Dot(Get(f, Angular2B), wb);
        var old1 = f[Impulse1];
        var old2 = f[Impulse2];
        Vector<float> i1, i2;
        if (useBias)
        {
            var drift = Get(f, Drift) + moved;
            var push = -maxPush;
            var d1 = V3.Dot(drift, t1) + V3.Dot(turnedA, Get(f, Angular1A)) - V3.Dot(turnedB, Get(f, Angular1B));
            var d2 = V3.Dot(drift, t2) + V3.Dot(turnedA, Get(f, Angular2A)) - V3.Dot(turnedB, Get(f, Angular2B));
            var b1 = vt1 + Vector.Min(Vector.Max(biasRate * d1, maxPush), push);
            var b2 = vt2 + Vector.Min(Vector.Max(biasRate * d2, maxPush), push);
            i1 = old1 - softMass * (f[K11] * b1 + f[K12] * b2) - softImpulse * old1;
            i2 = old2 - softMass * (f[K12] * b1 + f[K22] * b2) - softImpulse * old2;
        }
        else
        {
            i1 = old1 - (f[K11] * vt1 + f[K12] * vt2);
            i2 = old2 - (f[K12] * vt1 + f[K22] * vt2);
        }
        var limit = f[FrictionCoefficient] * normalSum;
        var lengthSq = i1 * i1 + i2 * i2;
        var over = Vector.GreaterThan(lengthSq, limit * limit);
        var scale = Vector.ConditionalSelect(over, limit / Vector.SquareRoot(lengthSq), one);
        i1 *= scale;
        i2 *= scale;
        var l1 = i1 - old1;
        var l2 = i2 - old2;
        f[Impulse1] = i1;
        f[Impulse2] = i2;
        var linear = t1 * l1 + t2 * l2;
        va += linear * ma;
        vb -= linear * mb;
        wa += Get(f, Spin1A) * l1 + Get(f, Spin2A) * l2;
        wb -= Get(f, Spin1B) * l1 + Get(f, Spin2B) * l2;

        var twistLimit = limit * f[Radius];
        var oldTwist = f[TwistImpulse];
        var twist = Vector.Min(Vector.Max(oldTwist - f[TwistMass] * V3.Dot(n, wa - wb), -twistLimit), twistLimit);
        var lt = twist - oldTwist;
        f[TwistImpulse] = twist;
        wa += Get(f, TwistSpinA) * lt;
        wb -= Get(f, TwistSpinB) * lt;
        Set(f, LinearA, va);
        Set(f, AngularVelocityA, wa);
        Set(f, LinearB, vb);
        Set(f, AngularVelocityB, wb);
    }

    /// <summary><see cref="ContactSolver.Restitute"/> in every lane.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Restitute(Span<Vector<float>> f, int points = ContactManifold.MaxPoints)
    {
        var va = Get(f, LinearA);
        var wa = Get(f, AngularVelocityA);
        var vb = Get(f, LinearB);
        var wb = Get(f, AngularVelocityB);
        var n = Get(f, Normal);
        var zero = Vector<float>.Zero;
        var threshold = new Vector<float>(-SolverStep.RestitutionThreshold);
        for (var p = 0; p < points; p++)
        {
            var o = p * PointFields;
            var relative = f[o + RelativeVelocity];
            var bounces = Vector.LessThan(relative, threshold) & ~Vector.Equals(f[o + MaxImpulse], zero) & ~Vector.Equals(f[Restitution], zero);
            if (bounces == Vector<int>.Zero) continue;
            var vn = V3.Dot(va - vb, n) + V3.Dot(Get(f, o + AngularA), wa) - V3.Dot(Get(f, o + AngularB), wb);
            var impulse = f[o + Impulse];
            var total = Vector.Max(impulse - f[o + Mass] * (vn + f[Restitution] * relative), zero);
            var lambda = Vector.ConditionalSelect(bounces, total - impulse, zero);
            f[o + Impulse] = impulse + lambda;
            f[o + TotalImpulse] += lambda;
            va += n * (lambda * f[InverseMassA]);
            vb -= n * (lambda * f[InverseMassB]);
            wa += Get(f, o + SpinA) * lambda;
            wb -= Get(f, o + SpinB) * lambda;
        }
        Set(f, LinearA, va);
        Set(f, AngularVelocityA, wa);
        Set(f, LinearB, vb);
        Set(f, AngularVelocityB, wb);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static V3 Get(ReadOnlySpan<Vector<float>> f, int at) => new(f[at], f[at + 1], f[at + 2]);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Set(Span<Vector<float>> f, int at, in V3 v)
    {
        f[at] = v.X;
        f[at + 1] = v.Y;
        f[at + 2] = v.Z;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Add(Span<Vector<float>> f, int at, in V3 v)
    {
        f[at] += v.X;
        f[at + 1] += v.Y;
        f[at + 2] += v.Z;
    }

    /// <summary>A lane-wise world vector.</summary>
    private readonly struct V3
    {
        public readonly Vector<float> X, Y, Z;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public V3(Vector<float> x, Vector<float> y, Vector<float> z)
        {
            X = x;
            Y = y;
            Z = z;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Vector<float> Dot(in V3 a, in V3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static V3 operator +(in V3 a, in V3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static V3 operator -(in V3 a, in V3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static V3 operator -(in V3 a) => new(-a.X, -a.Y, -a.Z);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static V3 operator *(in V3 a, Vector<float> s) => new(a.X * s, a.Y * s, a.Z * s);
    }
}
