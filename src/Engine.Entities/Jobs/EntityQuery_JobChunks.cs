namespace Engine.Entities;

// The chunk list that parallel chunk and entity jobs iterate.
public sealed unsafe partial class EntityQuery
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
    internal JobChunkList JobChunks(out int count)
    {
        int version = Manager.StructuralVersion, archetypes = MatchingArchetypes.Count;
        if (!_jobChunksKept || version != _jobChunksVersion || archetypes != _jobChunksArchetypes)
        {
            _jobChunkCount = GatherChunks();
            _jobChunksVersion = version;
            _jobChunksArchetypes = archetypes;
            _jobChunksKept = true;
        }
        count = _jobChunkCount;
        return new JobChunkList(Manager.Chunks.ById, _jobList);
    }
}

/// <summary>
/// A query's job chunk list as the workers read it: valid until the next structural change, which no job makes.
/// </summary>
internal readonly unsafe struct JobChunkList
{
    private readonly Chunk[] _byId;
    private readonly int* _list;

    public JobChunkList(Chunk[] byId, int* list)
    {
        _byId = byId;
        _list = list;
    }

    /// <summary>The <paramref name="index"/>th chunk of the list.</summary>
    public Chunk Chunk(int index) => _byId[_list[2 * index]];

    /// <summary>The entity-in-query index of the first entity of the <paramref name="index"/>th chunk.</summary>
    public int First(int index) => _list[2 * index + 1];
}
