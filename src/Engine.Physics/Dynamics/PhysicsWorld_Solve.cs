using System.Runtime.CompilerServices;
using Engine.Entities.Jobs;

namespace Engine.Physics;

// The solve: small islands each on one worker from start to end (those of a single manifold a vector's width at a
// time), large ones by all workers in coloured stages.
public sealed partial class PhysicsWorld
{
    /// <summary>Bodies no island pushes, integrated per work item: about the cost of solving a small island.</summary>
    private const int FreeChunk = 16;
    /// <summary>Work items a worker takes at a time.</summary>
    // PERF: single-manifold islands come eight to an item and free bodies sixteen, so an item is seldom light;
    // sixteen of a crowd's mid-size islands in one take left the other workers waiting for that one at the end.
    private const int IslandBatch = 4;
    /// <summary>Manifolds from which a small island is handed out ahead of the lighter ones.</summary>
    private const int HeavyIsland = 32;
    /// <summary>
    /// Manifolds from which an island is solved by all workers: below it one worker solves the island faster than
    /// the stages' hand-overs would let many.
    /// </summary>
    internal const int LargeIsland = 512;

    private readonly SolverIslands _islands = new();
    /// <summary>Islands solved by one worker each, in island order.</summary>
    private int[] _smallIslands = [];
    /// <summary>The small islands lighter than <see cref="HeavyIsland"/>, gathered apart and then put after the heavy ones.</summary>
    private int[] _lightIslands = [];
    private int _smallCount;
    private readonly ColouredSolve _coloured = new();

    /// <summary>The solve's rows of each point, by point index, and of each manifold's friction, by manifold index.</summary>
    private PointRow[] _rows = [];
    private FrictionRows[] _friction = [];

    /// <summary>Solves every island and integrates every awake moving body.</summary>
    private void Solve()
    {
        var islands = _islands;
        StepBuffer.Fit(ref _rows, _pointCount, PointFloor);
        StepBuffer.Fit(ref _friction, _manifoldCount, ManifoldFloor);
        StepBuffer.Fit(ref _smallIslands, islands.Count);
        StepBuffer.Fit(ref _lightIslands, islands.Count);
        StepBuffer.Fit(ref _singleIslands, islands.Count);
        EnsureBundleWorkers();
        ReserveColoured();
        StepBuffer.Fit(ref _islandRest, islands.Count);
        _smallCount = _singleCount = 0;
        var light = 0;
        _coloured.Clear();
        // Heavy islands are handed out first, so the last takes of the solve are light ones. Each island writes
        // only its own bodies and manifolds, so the order they are solved in changes no result.
        for (var k = 0; k < islands.Count; k++)
        {
            var size = islands.Starts[k + 1] - islands.Starts[k];
            if (size == 1) _singleIslands[_singleCount++] = k;
            else if (size < HeavyIsland) _lightIslands[light++] = k;
            else if (size < LargeIsland) _smallIslands[_smallCount++] = k;
            else _coloured.AddIsland(k);
        }
        _lightIslands.AsSpan(0, light).CopyTo(_smallIslands.AsSpan(_smallCount));
        _smallCount += light;
        // One dispatch: small islands set up, solved, kept for the next warm start and their bodies integrated,
        // bundles of single-manifold islands, and chunks of the bodies no island pushes.
        new IslandJob { World = this }.ScheduleParallel(_smallCount + BundleCount + (NumDynamicBodies + FreeChunk - 1) / FreeChunk, IslandBatch);
        if (_coloured.IslandCount > 0) SolveColoured();
    }

    /// <summary>Item <paramref name="index"/> of the solve: a small island, a bundle of single-manifold ones, or past them a chunk of the other bodies.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SolveAndIntegrate(int index)
    {
        var islands = _islands;
        if (index >= _smallCount + BundleCount)
        {
            var chunk = index - _smallCount - BundleCount;
            var end = Math.Min(NumDynamicBodies, (chunk + 1) * FreeChunk);
            for (var i = chunk * FreeChunk; i < end; i++)
            {
                if (islands.Pushed[i] || _sleepState[i] == Asleep) continue;
                IntegrateFree(i);
                NoteRest(i);
            }
            return;
        }
        if (index >= _smallCount)
        {
            SolveBundle(index - _smallCount);
            return;
        }
        var island = _smallIslands[index];
        var order = islands.Order.AsSpan(islands.Starts[island], islands.Starts[island + 1] - islands.Starts[island]);
        var bodies = islands.BodiesOf(island, order, _manifolds);
        SolveIsland(order, bodies);
        foreach (var k in order) CacheSolved(k);
        var rest = float.PositiveInfinity;
        foreach (var b in bodies)
        {
            Finish(b);
            rest = MathF.Min(rest, NoteRest(b));
        }
        _islandRest[island] = rest;
    }

    /// <summary>Every sub-step of one island's manifolds (<paramref name="order"/>, ascending) and pushed bodies.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SolveIsland(ReadOnlySpan<int> order, ReadOnlySpan<int> bodyList)
    {
        var manifolds = _manifolds.AsSpan(0, _manifoldCount);
        var points = _points.AsSpan(0, _pointCount);
        var rows = _rows.AsSpan(0, _pointCount);
        var friction = _friction.AsSpan(0, _manifoldCount);
        var bodies = _solverBodies.AsSpan();
        var deltas = _deltas.AsSpan();
        var step = _solver;
        var h = step.H;
        var gravityStep = _stepSettings.Gravity * h;
        foreach (var k in order) ContactSolver.Prepare(ref manifolds[k], points, rows, ref friction[k], bodies, _centres);
        for (var s = 0; s < step.Substeps; s++)
        {
            foreach (var b in bodyList) IntegrateVelocity(b, gravityStep);
            foreach (var k in order) ContactSolver.WarmStart(manifolds[k], rows, ref friction[k], bodies);
            foreach (var k in order) ContactSolver.Solve(manifolds[k], rows, ref friction[k], bodies, deltas, s * h, step, useBias: true);
            foreach (var b in bodyList) IntegratePosition(b, h);
            foreach (var k in order) ContactSolver.Solve(manifolds[k], rows, ref friction[k], bodies, deltas, (s + 1) * h, step, useBias: false);
        }
        foreach (var k in order) ContactSolver.Restitute(manifolds[k], rows, bodies);
    }

    private struct IslandJob : IJobFor
    {
        public PhysicsWorld World;

        public readonly void Execute(int index) => World.SolveAndIntegrate(index);
    }
}
