/*
 * Packs single-manifold islands into a worker's float block, solves them together and unpacks the
 * results. The block is laid out field by field: field F of lane l sits at F * width + l, so the
 * lanes of one field lie side by side as one vector. SolveBundle drives it: it prepares and
 * gathers each lane, makes one BundleSolver.Solve call on the block, then scatters each lane and
 * finishes its bodies. EnsureBundleWorkers has to run first, since SolveBundle takes its block by
 * worker index.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core.Mathematics;
using Engine.Entities.Jobs;

namespace Engine.Physics;

// Islands of a single manifold, solved a vector's width at a time (see BundleSolver): each lane's manifold is
// prepared as usual, copied into its lane, solved with the others and copied back, and its bodies finished.
public sealed partial class PhysicsWorld
{
    /// <summary>Islands that are one manifold, in island order; a bundle is <see cref="BundleSolver.Width"/> of them in a row.</summary>
    private int[] _singleIslands = [];
    /// <summary>
    /// Bounds the entries of _singleIslands that the bundles read; the array itself may be longer.
    /// </summary>
    private int _singleCount;
    /// <summary>Per worker: the fields of the bundle it is on.</summary>
    private float[][] _bundleWorkers = [];

    /// <summary>
    /// Rounds up so that a partly filled last bundle counts: at width 8, 17 islands give (17 + 7) /
    /// 8 = 3 bundles, and none give 0.
    /// </summary>
    private int BundleCount => (_singleCount + BundleSolver.Width - 1) / BundleSolver.Width;

    /// <summary>
    /// Only grows: Array.Resize keeps the blocks already there, so just the new slots get one.
    /// </summary>
    private void EnsureBundleWorkers()
    {
        var workers = JobsUtility.WorkerCount;
        if (_bundleWorkers.Length >= workers) return;
        var old = _bundleWorkers.Length;
        Array.Resize(ref _bundleWorkers, workers);
        for (var w = old; w < workers; w++) _bundleWorkers[w] = new float[BundleSolver.Fields * BundleSolver.Width];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SolveBundle(int bundle)
    {
        var width = BundleSolver.Width;
        var first = bundle * width;
        // The last bundle may be short: with 17 islands at width 8, bundle 2 starts at 16 and has
        // one lane.
        var lanes = Math.Min(width, _singleCount - first);
        // One block per worker, so bundles solved at the same time do not write over each other.
        // It still holds the worker's previous bundle, hence the clearing below.
        var block = _bundleWorkers[JobsUtility.WorkerIndex];
        var manifolds = _manifolds.AsSpan(0, _manifoldCount);
        var points = 0;
        // Starts gives the island's first place in Order, which here is its only manifold. The
        // largest point count is taken because all lanes go through the solve together; a lane
        // with fewer points has zeros, a zero Mass among them, in its spare slots.
        for (var l = 0; l < lanes; l++) points = Math.Max(points, manifolds[_islands.Order[_islands.Starts[_singleIslands[first + l]]]].PointCount);
        // Point slots past the most any lane has are never read, so only the others are cleared.
        block.AsSpan(0, points * BundleSolver.PointFields * width).Clear();
        // Everything from Friction to the end is cleared, which covers unused lanes as well as the
        // fields Gather leaves unwritten, such as the moves and the gravity of bodies that are not
        // pushed.
        block.AsSpan(BundleSolver.Friction * width).Clear();
        for (var l = 0; l < lanes; l++)
        {
            var island = _singleIslands[first + l];
            var k = _islands.Order[_islands.Starts[island]];
            _islands.BodiesOf(island, _islands.Order.AsSpan(_islands.Starts[island], 1), manifolds);
            // Has to come before Gather, which copies the tangents, rows and friction that Prepare
            // works out.
            ContactSolver.Prepare(ref manifolds[k], _points, _rows, ref _friction[k], _solverBodies, _centres);
            Gather(block, l, width, k);
        }
        // The cast makes each run of width floats one vector, so element F of the span is field F
        // for all lanes. Results are left in the same block for Scatter.
        BundleSolver.Solve(MemoryMarshal.Cast<float, Vector<float>>(block.AsSpan()), _solver, points);
        for (var l = 0; l < lanes; l++)
        {
            var island = _singleIslands[first + l];
            var k = _islands.Order[_islands.Starts[island]];
            Scatter(block, l, width, k);
            CacheSolved(k);
            ref readonly var m = ref _manifolds[k];
            // The island takes the smaller value of its pushed bodies; infinity is the neutral
            // start for that minimum and stays if neither body is pushed.
            var rest = float.PositiveInfinity;
            if (m.PushesA)
            {
                Finish(m.BodyA);
                rest = NoteRest(m.BodyA);
            }
            if (m.PushesB)
            {
                Finish(m.BodyB);
                rest = MathF.Min(rest, NoteRest(m.BodyB));
            }
            _islandRest[island] = rest;
        }
    }

    /// <summary>Copies manifold <paramref name="k"/>, prepared, and its bodies into lane <paramref name="l"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Gather(float[] f, int l, int w, int k)
    {
        // The block holds a single bundle, so it starts at 0.
        GatherManifold(f, 0, l, w, k);
        ref readonly var m = ref _manifolds[k];
        GatherBody(f, l, w, m.BodyA, m.PushesA, BundleSolver.LinearA, BundleSolver.AngularVelocityA, BundleSolver.InverseMassA, BundleSolver.GravityA);
        GatherBody(f, l, w, m.BodyB, m.PushesB, BundleSolver.LinearB, BundleSolver.AngularVelocityB, BundleSolver.InverseMassB, BundleSolver.GravityB);
    }

    /// <summary>Copies manifold <paramref name="k"/>, prepared, into lane <paramref name="l"/> of the bundle at <paramref name="at"/> (its rows and friction, not its bodies).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void GatherManifold(float[] block, int at, int l, int w, int k)
    {
        var f = block.AsSpan(at, BundleSolver.Fields * w);
        ref readonly var m = ref _manifolds[k];
        // MaxImpulse and TotalImpulse are not copied: Prepare set them to zero, and the cleared
        // block already holds that.
        for (var p = 0; p < m.PointCount; p++)
        {
            ref readonly var r = ref _rows[m.FirstPoint + p];
            // Each point has its own run of PointFields fields. At width 8, field x of point 2 in
            // lane 3 is at (2 * PointFields + x) * 8 + 3.
            var o = p * BundleSolver.PointFields;
            Put(f, l, w, o + BundleSolver.AngularA, r.AngularA);
            Put(f, l, w, o + BundleSolver.AngularB, r.AngularB);
            Put(f, l, w, o + BundleSolver.SpinA, r.SpinA);
            Put(f, l, w, o + BundleSolver.SpinB, r.SpinB);
            f[(o + BundleSolver.Distance) * w + l] = r.Distance;
            f[(o + BundleSolver.Mass) * w + l] = r.Mass;
            f[(o + BundleSolver.RelativeVelocity) * w + l] = r.RelativeVelocity;
            f[(o + BundleSolver.Impulse) * w + l] = r.Impulse;
        }
        ref readonly var fr = ref _friction[k];
        Put(f, l, w, BundleSolver.Angular1A, fr.Angular1A);
        Put(f, l, w, BundleSolver.Angular1B, fr.Angular1B);
        Put(f, l, w, BundleSolver.Spin1A, fr.Spin1A);
        Put(f, l, w, BundleSolver.Spin1B, fr.Spin1B);
        Put(f, l, w, BundleSolver.Angular2A, fr.Angular2A);
        Put(f, l, w, BundleSolver.Angular2B, fr.Angular2B);
        Put(f, l, w, BundleSolver.Spin2A, fr.Spin2A);
        Put(f, l, w, BundleSolver.Spin2B, fr.Spin2B);
        Put(f, l, w, BundleSolver.TwistSpinA, fr.TwistSpinA);
        Put(f, l, w, BundleSolver.TwistSpinB, fr.TwistSpinB);
        Put(f, l, w, BundleSolver.Drift, fr.Drift);
        f[BundleSolver.K11 * w + l] = fr.K11;
        f[BundleSolver.K12 * w + l] = fr.K12;
        f[BundleSolver.K22 * w + l] = fr.K22;
        f[BundleSolver.TwistMass * w + l] = fr.TwistMass;
        f[BundleSolver.Radius * w + l] = fr.Radius;
        f[BundleSolver.Impulse1 * w + l] = fr.Impulse1;
        f[BundleSolver.Impulse2 * w + l] = fr.Impulse2;
        f[BundleSolver.TwistImpulse * w + l] = fr.TwistImpulse;

        Put(f, l, w, BundleSolver.Normal, m.Normal);
        Put(f, l, w, BundleSolver.Tangent1, m.Tangent1);
        Put(f, l, w, BundleSolver.Tangent2, m.Tangent2);
        f[BundleSolver.FrictionCoefficient * w + l] = m.Friction;
        f[BundleSolver.Restitution * w + l] = m.Restitution;
        // The same choice ContactSolver.Solve makes, stored per lane because one bundle can mix
        // pairs that are both pushed with pairs where only one is.
        var soft = m.PushesA && m.PushesB ? _solver.Contact : _solver.Fixed;
        f[BundleSolver.BiasRate * w + l] = soft.BiasRate;
        f[BundleSolver.MassScale * w + l] = soft.MassScale;
        f[BundleSolver.ImpulseScale * w + l] = soft.ImpulseScale;
    }

    /// <summary>
    /// The velocity and inverse mass of a body that is not pushed are copied too, since the contact
    /// still depends on its motion. Gravity is stored as a velocity change: -10 on y with H 0.005
    /// and factor 0.5 gives -0.025 per sub-step.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void GatherBody(float[] f, int l, int w, int body, bool pushed, int linear, int angular, int inverseMass, int gravity)
    {
        ref readonly var b = ref _solverBodies[body];
        Put(f, l, w, linear, b.Linear);
        Put(f, l, w, angular, b.Angular);
        f[inverseMass * w + l] = b.InverseMass;
        // Gravity per sub-step, for the bodies it pulls (the moves start at zero, as the block was cleared).
        if (pushed && b.InverseMass > 0f) Put(f, l, w, gravity, _stepSettings.Gravity * (_solver.H * _velocities[body].GravityFactor));
    }

    /// <summary>Copies lane <paramref name="l"/>'s impulses back to manifold <paramref name="k"/> and its pushed bodies' motion to theirs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Scatter(float[] f, int l, int w, int k)
    {
        ScatterImpulses(f, 0, l, w, k);
        ref readonly var m = ref _manifolds[k];
        // Bodies that are not pushed are left alone: other islands may share them, and another
        // worker may be reading them.
        if (m.PushesA) ScatterBody(f, l, w, m.BodyA, BundleSolver.LinearA, BundleSolver.AngularVelocityA, BundleSolver.MovedA, BundleSolver.TurnedA);
        if (m.PushesB) ScatterBody(f, l, w, m.BodyB, BundleSolver.LinearB, BundleSolver.AngularVelocityB, BundleSolver.MovedB, BundleSolver.TurnedB);
    }

    /// <summary>Copies the impulses of lane <paramref name="l"/> of the bundle at <paramref name="at"/> back to manifold <paramref name="k"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ScatterImpulses(float[] block, int at, int l, int w, int k)
    {
        var f = block.AsSpan(at, BundleSolver.Fields * w);
        ref readonly var m = ref _manifolds[k];
        // Goes by this manifold's own point count, not the bundle's largest, because the rows past
        // it can belong to other manifolds. The other row fields stay as Prepare left them.
        for (var p = 0; p < m.PointCount; p++)
        {
            ref var r = ref _rows[m.FirstPoint + p];
            var o = p * BundleSolver.PointFields;
            r.Impulse = f[(o + BundleSolver.Impulse) * w + l];
            r.MaxImpulse = f[(o + BundleSolver.MaxImpulse) * w + l];
            r.TotalImpulse = f[(o + BundleSolver.TotalImpulse) * w + l];
        }
        ref var fr = ref _friction[k];
        fr.Impulse1 = f[BundleSolver.Impulse1 * w + l];
        fr.Impulse2 = f[BundleSolver.Impulse2 * w + l];
        fr.TwistImpulse = f[BundleSolver.TwistImpulse * w + l];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ScatterBody(float[] f, int l, int w, int body, int linear, int angular, int moved, int turned)
    {
        ref var b = ref _solverBodies[body];
        b.Linear = Take(f, l, w, linear);
        b.Angular = Take(f, l, w, angular);
        // Assigned rather than added: the lane's moves started at zero, so they are the whole
        // motion of the solve.
        ref var d = ref _deltas[body];
        d.Position = Take(f, l, w, moved);
        d.Rotation = Take(f, l, w, turned);
    }

    /// <summary>
    /// A vector takes three fields in a row, so its parts lie width floats apart: at width 8, field
    /// 10 in lane 3 writes to 83, 91 and 99.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Put(Span<float> f, int l, int w, int field, float3 v)
    {
        f[field * w + l] = v.x;
        f[(field + 1) * w + l] = v.y;
        f[(field + 2) * w + l] = v.z;
    }

    /// <summary>
    /// Reads back with the same spacing Put writes, so the two must change together.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float3 Take(ReadOnlySpan<float> f, int l, int w, int field) => new(f[field * w + l], f[(field + 1) * w + l], f[(field + 2) * w + l]);
}
