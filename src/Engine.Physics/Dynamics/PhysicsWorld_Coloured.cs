using System.Runtime.CompilerServices;
using Engine.Entities.Jobs;

namespace Engine.Physics;

// Large islands: every worker that joins runs through the same stages, taking blocks of each until none is left
// and waiting for the stage to be done before the next. The thread that schedules runs them all when nobody joins.
public sealed partial class PhysicsWorld
{
    /// <summary>Per moving body: how long it has rested, as <see cref="NoteRest"/> left it this step.</summary>
    private float[] _bodyRest = [];

    private void SolveColoured()
    {
        var plan = _coloured;
        plan.Plan(_islands, _manifolds.AsSpan(0, _manifoldCount), NumDynamicBodies + 1, _solver.Substeps);
        // PERF: one dispatch for the whole solve: a dispatch per stage (a hundred and more a step) cost more than the stages.
        new StageJob { World = this }.ScheduleParallel(JobsUtility.WorkerCount, 1);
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
        var manifolds = _manifolds.AsSpan(0, _manifoldCount);
        var points = _points.AsSpan(0, _pointCount);
        var rows = _rows.AsSpan(0, _pointCount);
        var friction = _friction.AsSpan(0, _manifoldCount);
        var bodies = _solverBodies.AsSpan();
        var step = _solver;
        var h = step.H;
        switch (stage.Kind)
        {
            case StageKind.Prepare:
                foreach (var k in plan.ManifoldsOf(stage, block)) ContactSolver.Prepare(ref manifolds[k], points, rows, ref friction[k], bodies, _centres);
                break;
            case StageKind.IntegrateVelocities:
                var gravityStep = _stepSettings.Gravity * h;
                foreach (var b in plan.BodiesOf(block)) IntegrateVelocity(b, gravityStep);
                break;
            case StageKind.WarmStart:
                foreach (var k in plan.ManifoldsOf(stage, block)) ContactSolver.WarmStart(manifolds[k], rows, ref friction[k], bodies);
                break;
            case StageKind.Solve:
                foreach (var k in plan.ManifoldsOf(stage, block)) ContactSolver.Solve(manifolds[k], rows, ref friction[k], bodies, _deltas, stage.Substep * h, step, useBias: true);
                break;
            case StageKind.IntegratePositions:
                foreach (var b in plan.BodiesOf(block)) IntegratePosition(b, h);
                break;
            case StageKind.Relax:
                foreach (var k in plan.ManifoldsOf(stage, block)) ContactSolver.Solve(manifolds[k], rows, ref friction[k], bodies, _deltas, (stage.Substep + 1) * h, step, useBias: false);
                break;
            case StageKind.Restitute:
                foreach (var k in plan.ManifoldsOf(stage, block)) ContactSolver.Restitute(manifolds[k], rows, bodies);
                break;
            case StageKind.Store:
                foreach (var k in plan.ManifoldsOf(stage, block)) CacheSolved(k);
                break;
            case StageKind.Finish:
                foreach (var b in plan.BodiesOf(block))
                {
                    Finish(b);
                    NoteRest(b);
                }
                break;
        }
    }

    private struct StageJob : IJobFor
    {
        public PhysicsWorld World;

        public readonly void Execute(int index) => World.RunStages();
    }
}
