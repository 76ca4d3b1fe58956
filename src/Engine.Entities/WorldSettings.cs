using Engine.Entities.Jobs;

namespace Engine.Entities;

/// <summary>
/// What a host fixes for one world (and hands on to the worlds that replace it): how its jobs use the worker pool
/// and the clock its time-seeded randomness reads. Settings are given when the world is made, never changed after.
/// </summary>
public sealed class WorldSettings
{
    /// <summary>Every worker of the pool, the local clock.</summary>
    public static WorldSettings Default { get; } = new();

    /// <summary>How the world's systems run their parallel jobs.</summary>
    public JobOptions Jobs { get; init; } = JobOptions.Default;

    /// <summary>
    /// The ticks (100 ns units) that systems seeding randomness from the time of day read: the local date and time
    /// unless a host fixes it, so that tests, replays and benchmarks repeat.
    /// </summary>
    public Func<long> SeedTicks { get; init; } = static () => DateTime.Now.Ticks;

    /// <summary>These settings with <see cref="SeedTicks"/> fixed to <paramref name="ticks"/>.</summary>
    public WorldSettings WithSeedTicks(long ticks) => new() { Jobs = Jobs, SeedTicks = () => ticks };
}
