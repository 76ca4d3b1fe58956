/*
 * Connects a per-entity job struct to the loop that feeds it entities. EntityWork fetches Instance
 * for its job type and calls ExecuteChunk for each chunk index in its range. The override looks up
 * one column pointer per component parameter, then walks the rows and passes Execute a context and
 * one view per component. Runner objects hold no instance fields, so workers can share one; the
 * job's own state travels in the ref argument.
 */
using System.Reflection;

namespace Engine.Entities.Jobs;

/// <summary>
/// Runs a per-entity job over one chunk. The concrete runner is chosen once per job type by reflection (C#
/// cannot infer the component parameters from the job type at the call site); after that each chunk costs one
/// virtual call and the entity loop is specialised for the job, so <c>Execute</c> can be inlined.
/// </summary>
internal abstract class JobEntityRunner<TJob> where TJob : struct, IJobEntity
{
    /// <summary>
    /// One instance per closed job type, built on first use. An exception from Create reaches the
    /// caller wrapped in a TypeInitializationException, and later uses of that job type fail the
    /// same way.
    /// </summary>
    public static readonly JobEntityRunner<TJob> Instance = Create();

    /// <summary>
    /// The job comes by ref, so fields that Execute changes carry over to later rows and chunks run
    /// on the same copy.
    /// </summary>
    public abstract void ExecuteChunk(ref TJob job, Chunk chunk, int chunkIndex, int firstEntityIndex);

    private static JobEntityRunner<TJob> Create()
    {
        foreach (var face in typeof(TJob).GetInterfaces())
        {
            // The bare IJobEntity marker is listed here too, and GetGenericTypeDefinition throws
            // on a non-generic type.
            if (!face.IsGenericType) continue;
            var definition = face.GetGenericTypeDefinition();
            Type? runner = null;
            if (definition == typeof(IJobEntity<>)) runner = typeof(JobEntityRunner1<,>);
            else if (definition == typeof(IJobEntity<,>)) runner = typeof(JobEntityRunner2<,,>);
            else if (definition == typeof(IJobEntity<,,>)) runner = typeof(JobEntityRunner3<,,,>);
            else if (definition == typeof(IJobEntity<,,,>)) runner = typeof(JobEntityRunner4<,,,,>);
            if (runner is null) continue;
            // The job type goes first to match the runners' type parameters: a job with
            // IJobEntity<RefRW<A>, RefRO<B>> closes JobEntityRunner2 over [job, RefRW<A>,
            // RefRO<B>].
            Type[] args = [typeof(TJob), .. face.GetGenericArguments()];
            return (JobEntityRunner<TJob>)Activator.CreateInstance(runner.MakeGenericType(args))!;
        }
        throw new InvalidOperationException($"{typeof(TJob).FullName} implements IJobEntity but none of its generic forms");
    }

    protected static unsafe byte* Column<TParam>(Chunk chunk) where TParam : struct, IEntityParam<TParam>
    {
        byte* column = chunk.ColumnOf(TParam.ComponentTypeIndex);
        // Checked once per chunk, because At only does pointer arithmetic and would turn a null
        // column into a bad address.
        if (column == null) Throw(chunk, TParam.ComponentTypeIndex);
        return column;
    }

    private static void Throw(Chunk chunk, int typeIndex) =>
        throw new InvalidOperationException($"{typeof(TJob).Name} needs {TypeManager.GetInfo(typeIndex)}, which chunks of [{chunk.Archetype}] lack: add it to the query");
}

internal sealed unsafe class JobEntityRunner1<TJob, T0> : JobEntityRunner<TJob>
    where TJob : struct, IJobEntity<T0> where T0 : struct, IEntityParam<T0>
{
    public override void ExecuteChunk(ref TJob job, Chunk chunk, int chunkIndex, int firstEntityIndex)
    {
        byte* c0 = Column<T0>(chunk);
        Entity* entities = chunk.Entities;
        var stamp = ChunkStamp.Of(chunk);
        // Row i has query index firstEntityIndex + i: with a first index of 128, row 5 gets 133.
        for (int i = 0, n = chunk.Count; i < n; i++)
            job.Execute(new EntityContext(entities[i], firstEntityIndex + i, chunkIndex, i), T0.At(c0, i, stamp));
    }
}

internal sealed unsafe class JobEntityRunner2<TJob, T0, T1> : JobEntityRunner<TJob>
    where TJob : struct, IJobEntity<T0, T1> where T0 : struct, IEntityParam<T0> where T1 : struct, IEntityParam<T1>
{
    public override void ExecuteChunk(ref TJob job, Chunk chunk, int chunkIndex, int firstEntityIndex)
    {
        // Both columns are resolved before the loop, so a missing component throws before any row
        // of this chunk has run.
        byte* c0 = Column<T0>(chunk), c1 = Column<T1>(chunk);
        Entity* entities = chunk.Entities;
        var stamp = ChunkStamp.Of(chunk);
        for (int i = 0, n = chunk.Count; i < n; i++)
            job.Execute(new EntityContext(entities[i], firstEntityIndex + i, chunkIndex, i), T0.At(c0, i, stamp), T1.At(c1, i, stamp));
    }
}

internal sealed unsafe class JobEntityRunner3<TJob, T0, T1, T2> : JobEntityRunner<TJob>
    where TJob : struct, IJobEntity<T0, T1, T2> where T0 : struct, IEntityParam<T0> where T1 : struct, IEntityParam<T1> where T2 : struct, IEntityParam<T2>
{
    public override void ExecuteChunk(ref TJob job, Chunk chunk, int chunkIndex, int firstEntityIndex)
    {
        byte* c0 = Column<T0>(chunk), c1 = Column<T1>(chunk), c2 = Column<T2>(chunk);
        Entity* entities = chunk.Entities;
        // One stamp serves the whole chunk; RefRO and RefRW ignore it, while views that check it
        // receive it through At.
        var stamp = ChunkStamp.Of(chunk);
        for (int i = 0, n = chunk.Count; i < n; i++)
            job.Execute(new EntityContext(entities[i], firstEntityIndex + i, chunkIndex, i), T0.At(c0, i, stamp), T1.At(c1, i, stamp), T2.At(c2, i, stamp));
    }
}

internal sealed unsafe class JobEntityRunner4<TJob, T0, T1, T2, T3> : JobEntityRunner<TJob>
    where TJob : struct, IJobEntity<T0, T1, T2, T3> where T0 : struct, IEntityParam<T0> where T1 : struct, IEntityParam<T1> where T2 : struct, IEntityParam<T2> where T3 : struct, IEntityParam<T3>
{
    public override void ExecuteChunk(ref TJob job, Chunk chunk, int chunkIndex, int firstEntityIndex)
    {
        byte* c0 = Column<T0>(chunk), c1 = Column<T1>(chunk), c2 = Column<T2>(chunk), c3 = Column<T3>(chunk);
        Entity* entities = chunk.Entities;
        var stamp = ChunkStamp.Of(chunk);
        // The count is read once, which relies on jobs making no structural changes while they
        // run.
        for (int i = 0, n = chunk.Count; i < n; i++)
            job.Execute(new EntityContext(entities[i], firstEntityIndex + i, chunkIndex, i), T0.At(c0, i, stamp), T1.At(c1, i, stamp), T2.At(c2, i, stamp), T3.At(c3, i, stamp));
    }
}
