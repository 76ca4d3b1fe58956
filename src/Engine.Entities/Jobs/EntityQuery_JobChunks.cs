namespace Engine.Entities;

// The chunk list that parallel chunk and entity jobs iterate.
public sealed partial class EntityQuery
{
    private int _jobChunkCount;
    private int _jobChunksVersion;
    private int _jobChunksArchetypes;
    private bool _jobChunksKept;

    /// <summary>
    /// The matching chunks and each chunk's first entity-in-query index, as <see cref="GatherChunks"/> gives
    /// them; gathered again only after a structural change in the world (every one bumps its version).
    /// </summary>
    /// <remarks>
    /// PERF: gathering walks every matching chunk on the scheduling thread before any worker starts: 25-40 µs
    /// for the 3,300 chunks of 20,000 units, paid again by every light per-unit pass of a step although most
    /// passes of a step follow each other without a structural change.
    /// </remarks>
    internal int JobChunks(out Chunk[] chunks, out int[] firstEntityIndex)
    {
        int version = Manager.StructuralVersion, archetypes = MatchingArchetypes.Count;
        if (!_jobChunksKept || version != _jobChunksVersion || archetypes != _jobChunksArchetypes)
        {
            _jobChunkCount = GatherChunks(out _, out _);
            _jobChunksVersion = version;
            _jobChunksArchetypes = archetypes;
            _jobChunksKept = true;
        }
        chunks = _chunkScratch;
        firstEntityIndex = _firstIndexScratch;
        return _jobChunkCount;
    }
}
