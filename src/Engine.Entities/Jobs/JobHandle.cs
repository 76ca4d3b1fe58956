namespace Engine.Entities.Jobs;

/// <summary>
/// The result of scheduling a job. Jobs here run to completion when scheduled (spread over the worker pool when
/// parallel), so every handle is already complete; handles exist so that systems state their dependencies the
/// way the game's code is written (schedule, chain, complete) and stay correct if scheduling becomes deferred.
/// </summary>
public readonly struct JobHandle
{
    public bool IsCompleted => true;

    /// <summary>Waits for the job and everything it depends on (returns at once: jobs finish when scheduled).</summary>
    public void Complete() { }

    public static JobHandle CombineDependencies(JobHandle a, JobHandle b) => default;

    public static JobHandle CombineDependencies(JobHandle a, JobHandle b, JobHandle c) => default;

    public static JobHandle CombineDependencies(ReadOnlySpan<JobHandle> handles) => default;

    public static void CompleteAll(ReadOnlySpan<JobHandle> handles) { }
}
