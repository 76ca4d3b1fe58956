using System.Runtime.CompilerServices;

namespace Engine.Entities;

/// <summary>
/// Owns the entities, archetypes, chunks and managed components of one world and makes every immediate change.
/// All methods are main-thread only; jobs read and write component values through lookups and chunks but never
/// change structure (they record into command buffers instead).
/// </summary>
/// <remarks>
/// A structural change (create, destroy, add, remove, instantiate, enable) may move entities inside chunks, so
/// spans, buffers and chunk views taken before it are invalid afterwards.
/// </remarks>
public sealed unsafe partial class EntityManager : IDisposable
{
    private EntityRecord[] _records = new EntityRecord[1024];
    private int[] _freeIndices = new int[256];
    private int _freeCount;
    private int _nextIndex = 1; // index 0 is never handed out, so Entity.Null never exists
    private readonly Dictionary<int, string> _names = [];
    private bool _disposed;

    internal readonly List<Archetype> Archetypes = [];
    internal readonly ChunkPool Chunks;
    internal readonly ManagedComponentStore Managed = new();

    internal EntityManager(World world)
    {
        World = world;
        Chunks = new ChunkPool(world.AllocationOwner);
        EmptyArchetype = GetOrCreateArchetype([]);
    }

    public World World { get; }

    internal Archetype EmptyArchetype { get; }

    /// <summary>Changes whenever any structural change happens; used to catch iteration over stale chunks.</summary>
    public int StructuralVersion { get; private set; }

    /// <summary>Live entities, templates, disabled and system entities included.</summary>
    public int EntityCount { get; private set; }

    /// <summary>True while <paramref name="entity"/> refers to a live entity of this world.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Exists(Entity entity)
    {
        uint index = (uint)entity.Index;
        return index < (uint)_nextIndex && _records[index].Version == entity.Version && _records[index].Chunk != null;
    }

    /// <summary>Debug name of an entity ("" when none was set); not used by any logic.</summary>
    public string GetName(Entity entity) => _names.TryGetValue(entity.Index, out var name) && Exists(entity) ? name : "";

    public void SetName(Entity entity, string name)
    {
        RequireExists(entity);
        _names[entity.Index] = name;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref EntityRecord Record(Entity entity) => ref _records[entity.Index];

    internal EntityRecord[] Records => _records;

    /// <summary>Entity indices stay below this until the manager grows its tables: the size for a table indexed by entity index.</summary>
    public int EntityCapacity => _records.Length;

    internal void RequireExists(Entity entity)
    {
        if (!Exists(entity)) ThrowMissing(entity);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowMissing(Entity entity) => throw new ArgumentException($"{entity} does not exist", nameof(entity));

    private Entity AllocateEntity(Archetype archetype, out Chunk chunk, out int indexInChunk)
    {
        int index;
        if (_freeCount > 0) index = _freeIndices[--_freeCount];
        else
        {
            index = _nextIndex++;
            if (index == _records.Length) Array.Resize(ref _records, _records.Length * 2);
        }
        ref var record = ref _records[index];
        if (record.Version == 0) record.Version = 1;
        var entity = new Entity(index, record.Version);

        chunk = archetype.ChunkWithSpace(Chunks);
        indexInChunk = chunk.Count++;
        chunk.Touch();
        chunk.Entities[indexInChunk] = entity;
        archetype.OnAdded(chunk);
        record.Chunk = chunk;
        record.IndexInChunk = indexInChunk;
        EntityCount++;
        StructuralVersion++;
        return entity;
    }

    private void FreeEntity(Entity entity)
    {
        ref var record = ref _records[entity.Index];
        record.Chunk = null;
        record.Version++;
        _names.Remove(entity.Index);
        if (_freeCount == _freeIndices.Length) Array.Resize(ref _freeIndices, _freeIndices.Length * 2);
        _freeIndices[_freeCount++] = entity.Index;
        EntityCount--;
    }

    /// <summary>
    /// Destroys every entity (disposing managed components that are <see cref="IDisposable"/>) and frees all
    /// native memory. Called by <see cref="World.Dispose"/> after the systems' destroy callbacks.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var archetype in Archetypes)
        {
            while (archetype.Chunks.Count > 0)
            {
                var chunk = archetype.Chunks[^1];
                for (int i = 0; i < chunk.Count; i++) ReleaseSlotResources(chunk, i, disposeManaged: true);
                chunk.Count = 0;
                chunk.Touch();
                archetype.EntityCount = 0;
                archetype.Chunks.RemoveAt(archetype.Chunks.Count - 1);
                Chunks.Return(chunk);
            }
        }
        foreach (var query in _queries) query.Invalidate();
        Chunks.Dispose();
        EntityCount = 0;
    }

    internal bool IsDisposed => _disposed;
}

/// <summary>Where an entity lives. The chunk reference is null for free slots.</summary>
internal struct EntityRecord
{
    public Chunk? Chunk;
    public int IndexInChunk;
    public int Version;
}
