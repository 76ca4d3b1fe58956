using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core.Mathematics;
using Engine.Entities.Jobs;

namespace Engine.Physics;

// Large islands: every worker that joins runs through the same stages, taking blocks of each until none is left
// and waiting for the stage to be done before the next. The thread that schedules runs them all when nobody joins.
// A parallel colour's manifolds are solved in bundles (see BundleSolver), whose bodies are read in before each
// pass and written back after it; the tail's manifolds one by one.
public sealed partial class PhysicsWorld
{
    /// <summary>Per moving body: how long it has rested, as <see cref="NoteRest"/> left it this step.</summary>
    private float[] _bodyRest = [];
    /// <summary>Per body: the sub-step count after which the relaxing stages last moved it; counted on across steps, so never cleared.</summary>
    private int[] _movedAt = [];
    private int _movesMade;
    /// <summary>The fields of every bundle of the large islands, one bundle after another.</summary>
    private float[] _colourFields = [];
    /// <summary>Per manifold of a bundle: what its warm start pushes its bodies with (see <see cref="BundleSolver.WarmImpulses"/>).</summary>
    private WarmImpulse[] _warm = [];

    private struct WarmImpulse
    {
        /// <summary>On A; B takes the opposite.</summary>
        public float3 Linear;
        public float3 SpinA, SpinB;
    }

    private static int BundleStride => BundleSolver.Fields * BundleSolver.Width;

    /// <summary>Manifolds the large islands' arrays take room for once they grow: an eighth of the step's manifold floor.</summary>
    // PERF: a crowd's largest island changes size from step to step (two packs touch, then part), and grown to
    // each new size its bundles' fields (about 640 B a manifold) were reallocated again and again at 20,000 units.
    private int ColouredFloor => ManifoldFloor / 8;

    private int ColouredFieldsFloor => (ColouredFloor / BundleSolver.Width + BundleSolver.Width) * BundleStride;

    /// <summary>
    /// The large islands' room, taken ahead in a world that can make them: a crowd's first large island forms
    /// well into a fight, and would otherwise take all of it then (about 4 MB at 20,000 units).
    /// </summary>
    private void ReserveColoured()
    {
        if (ManifoldFloor < LargeIsland) return;
        _coloured.Reserve(ColouredFloor, ManifoldFloor, NumDynamicBodies + 1);
        StepBuffer.Fit(ref _movedAt, _solverBodies.Length);
        StepBuffer.Fit(ref _colourFields, ColouredFieldsFloor, ColouredFieldsFloor);
        StepBuffer.Fit(ref _warm, ManifoldFloor, ManifoldFloor);
    }

    private void SolveColoured()
    {
        var plan = _coloured;
        plan.Plan(_islands, _manifolds.AsSpan(0, _manifoldCount), NumDynamicBodies + 1, _solver.Substeps, ColouredFloor, ManifoldFloor);
        StepBuffer.Fit(ref _movedAt, _solverBodies.Length);
        StepBuffer.Fit(ref _colourFields, plan.BundleCount * BundleStride, ColouredFieldsFloor);
        StepBuffer.Fit(ref _warm, _manifoldCount, ManifoldFloor);
        // PERF: one dispatch for the whole solve: a dispatch per stage (a hundred and more a step) cost more than the stages.
        new StageJob { World = this }.ScheduleParallel(JobsUtility.WorkerCount, 1);
        _movesMade += _solver.Substeps;
        for (var i = 0; i < plan.IslandCount; i++)
        {
            var rest = float.PositiveInfinity;
            for (var b = plan.IslandBodyStarts[i]; b < plan.IslandBodyStarts[i + 1]; b++) rest = MathF.Min(rest, _bodyRest[plan.Bodies[b]]);
            _islandRest[plan.Island(i)] = rest;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RunStages()
    {
        var plan = _coloured;
        for (var s = 0; s < plan.StageCount; s++)
        {
            ref readonly var stage = ref plan.Stages[s];
            ref var counter = ref plan.Counters[s];
            while (true)
            {
                var block = Interlocked.Increment(ref counter.Claimed) - 1;
                if (block >= stage.Blocks) break;
                RunBlock(stage, block);
                Interlocked.Increment(ref counter.Done);
            }
            if (Volatile.Read(ref counter.Done) >= stage.Blocks) continue;
            var spin = new SpinWait();
            while (Volatile.Read(ref counter.Done) < stage.Blocks) spin.SpinOnce(-1);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RunBlock(in Stage stage, int block)
    {
        var plan = _coloured;
        var h = _solver.H;
        var tail = stage.Colour >= 0 && plan.Sequential[stage.Colour];
        switch (stage.Kind)
        {
            case StageKind.Prepare when block < plan.BundleBlocks:
                var (first, end) = plan.BundlesOf(stage, block);
                for (var b = first; b < end; b++) PrepareBundle(b);
                break;
            case StageKind.Prepare:
                foreach (var k in plan.TailOf(block)) ContactSolver.Prepare(ref _manifolds[k], _points, _rows, ref _friction[k], _solverBodies, _centres);
                break;
            case StageKind.IntegrateVelocities:
                IntegrateAndWarmStart(block);
                break;
            case StageKind.Solve when tail:
                foreach (var k in plan.Tail) ContactSolver.Solve(_manifolds[k], _rows, ref _friction[k], _solverBodies, _deltas, stage.Substep * h, _solver, useBias: true);
                break;
            case StageKind.Relax when tail:
                foreach (var k in plan.Tail)
                {
                    MoveFirst(k, stage.Substep);
                    ContactSolver.Solve(_manifolds[k], _rows, ref _friction[k], _solverBodies, _deltas, (stage.Substep + 1) * h, _solver, useBias: false);
                }
                break;
            case StageKind.Restitute when tail:
                foreach (var k in plan.Tail) ContactSolver.Restitute(_manifolds[k], _rows, _solverBodies);
                break;
            case StageKind.Solve or StageKind.Relax or StageKind.Restitute:
                (first, end) = plan.BundlesOf(stage, block);
                for (var b = first; b < end; b++) PassBundle(b, stage);
                break;
            case StageKind.Finish when block < plan.BundleBlocks:
                (first, end) = plan.BundlesOf(stage, block);
                for (var b = first; b < end; b++) StoreBundle(b);
                break;
            case StageKind.Finish when block < plan.StoreBlocks:
                foreach (var k in plan.TailOf(block)) CacheSolved(k);
                break;
            case StageKind.Finish:
                foreach (var b in plan.BodiesOf(block - plan.StoreBlocks))
                {
                    Finish(b);
                    NoteRest(b);
                }
                break;
        }
    }

    /// <summary>Prepares each manifold of bundle <paramref name="b"/> and copies it into its lane (empty lanes stay zero).</summary>
    private void PrepareBundle(int b)
    {
        var w = BundleSolver.Width;
        var at = b * BundleStride;
        _colourFields.AsSpan(at, BundleStride).Clear();
        for (var l = 0; l < w; l++)
        {
            var k = _coloured.Lanes[b * w + l];
            if (k < 0) continue;
            ContactSolver.Prepare(ref _manifolds[k], _points, _rows, ref _friction[k], _solverBodies, _centres);
            GatherManifold(_colourFields, at, l, w, k);
        }
        KeepWarmImpulses(b);
    }

    /// <summary>The warm start of each manifold of bundle <paramref name="b"/>, worked out in its lanes and kept by manifold.</summary>
    [SkipLocalsInit]
    private void KeepWarmImpulses(int b)
    {
        var w = BundleSolver.Width;
        Span<Vector<float>> impulses = stackalloc Vector<float>[9];
        BundleSolver.WarmImpulses(MemoryMarshal.Cast<float, Vector<float>>(_colourFields.AsSpan(b * BundleStride, BundleStride)), impulses[..3], impulses[3..6], impulses[6..]);
        for (var l = 0; l < w; l++)
        {
            var k = _coloured.Lanes[b * w + l];
            if (k < 0) continue;
            ref var warm = ref _warm[k];
            warm.Linear = new float3(impulses[0][l], impulses[1][l], impulses[2][l]);
            warm.SpinA = new float3(impulses[3][l], impulses[4][l], impulses[5][l]);
            warm.SpinB = new float3(impulses[6][l], impulses[7][l], impulses[8][l]);
        }
    }

    /// <summary>A sub-step's gravity on each body of a block, then the impulses of its manifolds (warm start), body by body.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void IntegrateAndWarmStart(int block)
    {
        var plan = _coloured;
        var gravityStep = _stepSettings.Gravity * _solver.H;
        var slot = block * ColouredSolve.BodyBlock;
        foreach (var b in plan.BodiesOf(block))
        {
            IntegrateVelocity(b, gravityStep);
            ref var body = ref _solverBodies[b];
            for (var e = plan.IncidentStarts[slot]; e < plan.IncidentStarts[slot + 1]; e++)
            {
                var k = plan.Incident[e] >> 1;
                var sideB = (plan.Incident[e] & 1) != 0;
                var lane = plan.LaneOf[k];
                if (lane < 0) ContactSolver.WarmStartSide(_manifolds[k], _rows, _friction[k], sideB, ref body);
                else
                {
                    ref readonly var warm = ref _warm[k];
                    if (sideB)
                    {
                        body.Linear -= warm.Linear * body.InverseMass;
                        body.Angular -= warm.SpinB;
                    }
                    else
                    {
                        body.Linear += warm.Linear * body.InverseMass;
                        body.Angular += warm.SpinA;
                    }
                }
            }
            slot++;
        }
    }

    /// <summary>A bundle's pass of <paramref name="stage"/>: its bodies read in (moved first when relaxing), solved, written back.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PassBundle(int b, in Stage stage)
    {
        var w = BundleSolver.Width;
        var block = _colourFields.AsSpan(b * BundleStride, BundleStride);
        var elapsed = (stage.Kind == StageKind.Solve ? stage.Substep : stage.Substep + 1) * _solver.H;
        for (var l = 0; l < w; l++)
        {
            var k = _coloured.Lanes[b * w + l];
            if (k < 0) continue;
            if (stage.Kind == StageKind.Relax) MoveFirst(k, stage.Substep);
            ref readonly var m = ref _manifolds[k];
            ReadBody(block, l, w, m.BodyA, m.PushesA, elapsed, BundleSolver.LinearA, BundleSolver.AngularVelocityA, BundleSolver.InverseMassA, BundleSolver.MovedA, BundleSolver.TurnedA);
            ReadBody(block, l, w, m.BodyB, m.PushesB, elapsed, BundleSolver.LinearB, BundleSolver.AngularVelocityB, BundleSolver.InverseMassB, BundleSolver.MovedB, BundleSolver.TurnedB);
        }
        var vectors = MemoryMarshal.Cast<float, Vector<float>>(block);
        if (stage.Kind == StageKind.Restitute) BundleSolver.Restitute(vectors);
        else BundleSolver.Pass(vectors, _solver, useBias: stage.Kind == StageKind.Solve);
        // The relaxing pass ends the sub-step: what it leaves is where the next one's warm start begins.
        if (stage.Kind == StageKind.Relax) KeepWarmImpulses(b);
        for (var l = 0; l < w; l++)
        {
            var k = _coloured.Lanes[b * w + l];
            if (k < 0) continue;
            ref readonly var m = ref _manifolds[k];
            if (m.PushesA) WriteBody(block, l, w, m.BodyA, BundleSolver.LinearA, BundleSolver.AngularVelocityA);
            if (m.PushesB) WriteBody(block, l, w, m.BodyB, BundleSolver.LinearB, BundleSolver.AngularVelocityB);
        }
    }

    private void StoreBundle(int b)
    {
        var w = BundleSolver.Width;
        for (var l = 0; l < w; l++)
        {
            var k = _coloured.Lanes[b * w + l];
            if (k < 0) continue;
            ScatterImpulses(_colourFields, b * BundleStride, l, w, k);
            CacheSolved(k);
        }
    }

    /// <summary>Moves the pushed bodies of manifold <paramref name="k"/> through sub-step <paramref name="substep"/> unless an earlier colour did.</summary>
    /// <remarks>A colour holds each pushed body once, so the first colour to meet a body in a relaxing pass moves it.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void MoveFirst(int k, int substep)
    {
        ref readonly var m = ref _manifolds[k];
        var moves = _movesMade + substep + 1;
        if (m.PushesA && _movedAt[m.BodyA] != moves)
        {
            _movedAt[m.BodyA] = moves;
            IntegratePosition(m.BodyA, _solver.H);
        }
        if (m.PushesB && _movedAt[m.BodyB] != moves)
        {
            _movedAt[m.BodyB] = moves;
            IntegratePosition(m.BodyB, _solver.H);
        }
    }

    /// <summary>A body's velocities and where it has got to into a lane: its own moves, or for one the solve only reads, its velocity over the time elapsed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ReadBody(Span<float> f, int l, int w, int body, bool pushed, float elapsed, int linear, int angular, int inverseMass, int moved, int turned)
    {
        ref readonly var b = ref _solverBodies[body];
        Put(f, l, w, linear, b.Linear);
        Put(f, l, w, angular, b.Angular);
        f[inverseMass * w + l] = b.InverseMass;
        if (pushed)
        {
            Put(f, l, w, moved, _deltas[body].Position);
            Put(f, l, w, turned, _deltas[body].Rotation);
        }
        else
        {
            Put(f, l, w, moved, b.Linear * elapsed);
            Put(f, l, w, turned, b.Angular * elapsed);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WriteBody(ReadOnlySpan<float> f, int l, int w, int body, int linear, int angular)
    {
        ref var b = ref _solverBodies[body];
        b.Linear = Take(f, l, w, linear);
        b.Angular = Take(f, l, w, angular);
    }

    private struct StageJob : IJobFor
    {
        public PhysicsWorld World;

        public readonly void Execute(int index) => World.RunStages();
    }
}
