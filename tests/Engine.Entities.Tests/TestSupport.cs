using Engine.Entities.Jobs;

namespace Engine.Entities.Tests;

public struct Position : IComponentData
{
    public float X, Y;
    public Position(float x, float y) { X = x; Y = y; }
}

public struct Velocity : IComponentData
{
    public float X, Y;
}

public struct Health : IComponentData
{
    public int Value;
}

public struct TagA : IComponentData;

public struct TagB : IComponentData;

/// <summary>A component holding entity references, nested and after a bool, to exercise the offset table.</summary>
public struct Link : IComponentData
{
    public bool Flag;
    public Entity First;
    public LinkInner Inner;
}

public struct LinkInner
{
    public int Number;
    public Entity Second;
}

[InternalBufferCapacity(2)]
public struct Item : IBufferElementData
{
    public int Value;
    public Entity Ref;
}

public struct LogEntry : IBufferElementData
{
    public int Key;
    public int Value;
}

/// <summary>Tests' own fixed-step worlds: standard groups, the given systems, one step per update.</summary>
public static class TestWorlds
{
    public const float Step = 1f / 60f;

    public static World Create(params Type[] systems) => Create(WorldSettings.Default, systems);

    public static World Create(WorldSettings settings, params Type[] systems)
    {
        var world = DefaultWorldInitialization.CreateWorld("test", systems, settings);
        world.GetExistingSystem<FixedStepSimulationSystemGroup>()!.SetRateManager(null);
        return world;
    }

    /// <summary>Settings whose jobs use <paramref name="workers"/> workers, every pass spread over them (see <see cref="Workers"/>).</summary>
    public static WorldSettings Spread(int workers, JobStatistics statistics) => new() { Jobs = JobOptions.Spread(workers, statistics) };

    public static int StepIndex(this World world) => (int)Math.Round(world.Time.ElapsedTime / Step);
}

/// <summary>
/// Options for tests that prove a result does not depend on the workers: a pool left to itself keeps cheap passes on
/// the scheduling thread, so these spread every pass and count who ran it.
/// </summary>
public static class Workers
{
    public static JobOptions Spread(int workers, JobStatistics statistics) => JobOptions.Spread(workers, statistics);

    /// <summary>Fails unless pool workers, not only the scheduling thread, ran items of the passes counted.</summary>
    public static void AssertTookPart(JobStatistics statistics) =>
        Assert.True(statistics.ItemsOnPoolWorkers > 0 && statistics.PassesJoinedByPool > 0, $"the pool did not take part: {statistics}");
}

/// <summary>Tests that change or measure process-wide state (the default world, allocation counters) run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "global state";
}

/// <summary>A fact about the engine's safety checks: skipped in builds that compile them out (Release).</summary>
public sealed class CheckedFactAttribute : FactAttribute
{
    public CheckedFactAttribute()
    {
        if (!SafetyChecks.Enabled) Skip = CheckedTheoryAttribute.Reason;
    }
}

/// <summary>A theory about the engine's safety checks: skipped in builds that compile them out (Release).</summary>
public sealed class CheckedTheoryAttribute : TheoryAttribute
{
    internal const string Reason = "the engine's safety checks are compiled out of this build: run the tests in Debug or Checked";

    public CheckedTheoryAttribute()
    {
        if (!SafetyChecks.Enabled) Skip = Reason;
    }
}
