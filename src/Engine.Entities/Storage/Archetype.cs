using System.Runtime.CompilerServices;

namespace Engine.Entities;

/// <summary>
/// A set of component types and the chunks holding entities with exactly that set. Archetypes are never freed
/// while their world lives, and are numbered in creation order; queries visit them in that order, which makes
/// iteration order a function of the world's history only.
/// </summary>
internal sealed unsafe class Archetype
{
    public const short Absent = -1;
    public const short TagPresent = -2;

    public readonly int Id;
    public readonly int[] Types;
    public readonly int[] ColumnType;
    public readonly int[] ColumnOffset;
    public readonly int[] ColumnSize;
    public readonly ComponentKind[] ColumnKind;
    public readonly int[] BufferColumns;
    public readonly int[] ManagedColumns;
    /// <summary>Columns (values or buffers) whose type holds <see cref="Entity"/> fields; instantiate remaps them.</summary>
    public readonly int[] EntityFieldColumns;
    /// <summary>The archetype carries a <see cref="LinkedEntityGroup"/>: instantiate and destroy act on the whole group.</summary>
    public readonly bool HasLinkedGroup;
    public readonly int ChunkCapacity;
    /// <summary>Bytes of each of this archetype's chunks: a multiple of <see cref="Chunk.SizeStep"/>.</summary>
    public readonly int ChunkBytes;
    public readonly bool IsPrefab;
    public readonly bool IsDisabled;
    public readonly bool IsSystem;
    public readonly List<Chunk> Chunks = [];
    public int EntityCount;

    private readonly short[] _typeToColumn;
    private readonly List<Chunk> _nonFull = [];

    /// <summary>For a template archetype: the same types without <see cref="Prefab"/>, which copies get (cached on first instantiate).</summary>
    internal Archetype? InstanceArchetype;

    internal readonly Dictionary<int, Archetype> AddEdges = [];
    internal readonly Dictionary<int, Archetype> RemoveEdges = [];

    public Archetype(int id, int[] sortedTypes)
    {
        Id = id;
        Types = sortedTypes;
        int maxType = sortedTypes.Length == 0 ? 0 : sortedTypes[^1];
        _typeToColumn = new short[Math.Max(TypeManager.Count, maxType + 1)];
        _typeToColumn.AsSpan().Fill(Absent);

        var columns = new List<int>();
        int maxCapacity = int.MaxValue;
        foreach (int t in sortedTypes)
        {
            var info = TypeManager.GetInfo(t);
            maxCapacity = Math.Min(maxCapacity, info.MaxChunkCapacity);
            if (info.Kind == ComponentKind.Tag) _typeToColumn[t] = TagPresent;
            else columns.Add(t);
        }
        ColumnType = [.. columns];
        ColumnOffset = new int[columns.Count];
        ColumnSize = new int[columns.Count];
        ColumnKind = new ComponentKind[columns.Count];
        int bytesPerEntity = sizeof(Entity);
        var buffers = new List<int>();
        var managed = new List<int>();
        var entityFields = new List<int>();
        for (int c = 0; c < columns.Count; c++)
        {
            var info = TypeManager.GetInfo(columns[c]);
            _typeToColumn[columns[c]] = (short)c;
            ColumnSize[c] = info.SizeInChunk;
            ColumnKind[c] = info.Kind;
            bytesPerEntity += info.SizeInChunk;
            if (info.Kind == ComponentKind.Buffer) buffers.Add(c);
            if (info.Kind == ComponentKind.Managed) managed.Add(c);
            if (info.HasEntityFields) entityFields.Add(c);
        }
        BufferColumns = [.. buffers];
        ManagedColumns = [.. managed];
        EntityFieldColumns = [.. entityFields];

        // PERF: every column starts on its own cache line, so the padding is bounded by 64 bytes per column.
        // Large entities get larger chunks: at 3 KB a unit, 16 KB held four, so each pass over the units met a
        // fresh page per column every four entities and paid a job item per four.
        int padding = Chunk.ColumnAlignment * (columns.Count + 1);
        int wanted = Math.Min(Chunk.PreferredCapacity, maxCapacity);
        ChunkBytes = Chunk.SizeInBytes;
        while ((ChunkBytes - padding) / bytesPerEntity < wanted && ChunkBytes < Chunk.MaxSizeInBytes) ChunkBytes += Chunk.SizeStep;
        ChunkCapacity = Math.Clamp((ChunkBytes - padding) / bytesPerEntity, 1, maxCapacity);
        int offset = TypeManager.AlignUp(ChunkCapacity * sizeof(Entity), Chunk.ColumnAlignment);
        for (int c = 0; c < columns.Count; c++)
        {
            ColumnOffset[c] = offset;
            offset = TypeManager.AlignUp(offset + ColumnSize[c] * ChunkCapacity, Chunk.ColumnAlignment);
        }
        if (offset > ChunkBytes) throw new InvalidOperationException($"archetype of {columns.Count} components does not fit a chunk ({bytesPerEntity} bytes per entity)");

        IsPrefab = Has(TypeIndex<Prefab>.Value);
        IsDisabled = Has(TypeIndex<Disabled>.Value);
        IsSystem = Has(TypeIndex<SystemInstance>.Value);
        HasLinkedGroup = Has(TypeIndex<LinkedEntityGroup>.Value);
    }

    public int ColumnCount => ColumnType.Length;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ColumnOfType(int typeIndex) => (uint)typeIndex < (uint)_typeToColumn.Length ? _typeToColumn[typeIndex] : Absent;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Has(int typeIndex) => (uint)typeIndex < (uint)_typeToColumn.Length && _typeToColumn[typeIndex] != Absent;

    /// <summary>A chunk with a free slot, allocating one when all are full.</summary>
    public Chunk ChunkWithSpace(ChunkPool pool)
    {
        if (_nonFull.Count > 0) return _nonFull[^1];
        var chunk = pool.Rent(this);
        chunk.IndexInArchetype = Chunks.Count;
        chunk.InNonFullList = true;
        Chunks.Add(chunk);
        _nonFull.Add(chunk);
        return chunk;
    }

    /// <summary>Bookkeeping after <paramref name="chunk"/> gained an entity.</summary>
    public void OnAdded(Chunk chunk)
    {
        EntityCount++;
        if (chunk.Count == ChunkCapacity && chunk.InNonFullList)
        {
            _nonFull.Remove(chunk);
            chunk.InNonFullList = false;
        }
    }

    /// <summary>Bookkeeping after <paramref name="chunk"/> lost an entity; empty chunks go back to the pool.</summary>
    public void OnRemoved(Chunk chunk, ChunkPool pool)
    {
        EntityCount--;
        if (chunk.Count == 0)
        {
            if (chunk.InNonFullList) _nonFull.Remove(chunk);
            Chunks.RemoveAt(chunk.IndexInArchetype);
            for (int i = chunk.IndexInArchetype; i < Chunks.Count; i++) Chunks[i].IndexInArchetype = i;
            chunk.InNonFullList = false;
            pool.Return(chunk);
            return;
        }
        if (!chunk.InNonFullList)
        {
            _nonFull.Add(chunk);
            chunk.InNonFullList = true;
        }
    }

    public override string ToString() => string.Join(", ", Types.Select(t => TypeManager.GetInfo(t).Type.Name));
}
