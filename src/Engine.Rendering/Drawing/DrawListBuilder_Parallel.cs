using Engine.Entities;
using Engine.Entities.Jobs;

namespace Engine.Rendering;

// Building on every worker: the chunks are cut into one contiguous run per part, each part culls and records into
// a list of its own, and the parts are joined in run order, so the list is the one a single thread would build.
public sealed unsafe partial class DrawListBuilder
{
    /// <summary>Below this many chunks one thread builds the list: spreading a small list costs more than it saves.</summary>
    public const int ParallelChunks = 256;

    private ArchetypeChunk[] _chunks = new ArchetypeChunk[256];
    private DrawList[] _parts = [];
    private (int Culled, int Invalid)[] _counts = [];

    private ReadOnlySpan<ArchetypeChunk> Collect(EntityQuery query)
    {
        var n = 0;
        foreach (var chunk in query.Chunks)
        {
            if (n == _chunks.Length) Array.Resize(ref _chunks, _chunks.Length * 2);
            _chunks[n++] = chunk;
        }
        return new ReadOnlySpan<ArchetypeChunk>(_chunks, 0, n);
    }

    private void BuildParallel(ReadOnlySpan<ArchetypeChunk> chunks, in Frustum frustum, DrawList list)
    {
        // PERF: the build is bound by reading the renderers' columns and writing their records; on 8 workers a
        // 20,000-unit animated battle built in a fraction of the single thread's time, the join being a copy.
        var parts = Math.Min(JobsUtility.WorkerCount, chunks.Length / (ParallelChunks / 4));
        if (_parts.Length < parts)
        {
            var grown = new DrawList[parts];
            _parts.CopyTo(grown, 0);
            for (var i = _parts.Length; i < parts; i++) grown[i] = new DrawList();
            _parts = grown;
            _counts = new (int, int)[parts];
        }
        new PartJob { Builder = this, Chunks = _chunks, Count = chunks.Length, Parts = parts, Frustum = frustum }.ScheduleParallel(parts, 1).Complete();
        list.Begin();
        int culled = 0, invalid = 0;
        for (var p = 0; p < parts; p++)
        {
            culled += _counts[p].Culled;
            invalid += _counts[p].Invalid;
            foreach (var part in _parts[p].Unsorted)
            {
                if (part.InstanceCount == 0 || list.Batch(part.Mesh.Id, part.Material.Id) is not { } batch) continue;
                var records = part.Instances;
                fixed (float* from = records) Buffer.MemoryCopy(from, batch.Reserve(part.InstanceCount), records.Length * sizeof(float), records.Length * sizeof(float));
                batch.Commit(part.InstanceCount);
            }
        }
        list.CulledCount = culled;
        list.InvalidCount = invalid;
        list.End();
    }

    private struct PartJob : IJobFor
    {
        public DrawListBuilder Builder;
        public ArchetypeChunk[] Chunks;
        public int Count;
        public int Parts;
        public Frustum Frustum;

        public readonly void Execute(int index)
        {
            var begin = (int)((long)Count * index / Parts);
            var end = (int)((long)Count * (index + 1) / Parts);
            var part = Builder._parts[index];
            part.Begin();
            // A part is never drawn, so what it lets go of needs no freeing.
            part.ForgetDropped();
            Builder._counts[index] = Builder.BuildChunks(new ReadOnlySpan<ArchetypeChunk>(Chunks, begin, end - begin), Frustum, part);
        }
    }
}
