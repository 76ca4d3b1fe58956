using Engine.Entities.Collections;

namespace Engine.Entities;

/// <summary>
/// Records structural changes to play back later on the main thread. Commands recorded here (main thread)
/// play back first, in recording order; then the parallel writers' commands, ordered by sort key and, for one
/// sort key, in the order they were recorded. Keys from the query's entity or chunk index make playback the
/// same for any worker count.
/// </summary>
/// <remarks>
/// <para>Commands aimed at an entity that no longer exists at playback are skipped without error. Adding a
/// component the entity has sets its value. Entities returned by create and instantiate are deferred: use them
/// in later commands of the same buffer (also inside component values); playback substitutes the real ones.</para>
/// <para>The struct is a handle: copies share one buffer. Play back once, then dispose (command-buffer systems do both).</para>
/// </remarks>
public readonly unsafe partial struct EntityCommandBuffer : IDisposable
{
    private readonly CommandBufferData _data;
    private readonly int _generation;

    public EntityCommandBuffer(Allocator allocator)
    {
        _ = allocator;
        _data = CommandBufferData.Rent();
        _generation = _data.Generation;
    }

    public bool IsCreated => _data is not null && _data.Generation == _generation;

    internal CommandBufferData Data
    {
        get
        {
            if (!IsCreated) throw new ObjectDisposedException(nameof(EntityCommandBuffer), "the command buffer was disposed");
            return _data;
        }
    }

    private CommandRecorder Main => new(Data.Stream(0), 0);

    /// <summary>A writer for jobs; each command takes a sort key (use the entity-in-query or chunk index).</summary>
    public ParallelWriter AsParallelWriter() => new(Data);

    public Entity CreateEntity() => Main.CreateEntity([]);

    public Entity CreateEntity(EntityArchetype archetype) => Main.CreateEntity(archetype.Archetype.Types);

    /// <summary>Records a copy of <paramref name="prefab"/> (which may itself be deferred) and returns its deferred handle.</summary>
    /// <remarks>At playback the copy is made as by <see cref="EntityManager.Instantiate(Entity)"/>: with the prefab's linked group, entity fields remapped to the copies; the deferred handle resolves to the new root.</remarks>
    public Entity Instantiate(Entity prefab) => Main.Instantiate(prefab);

    /// <summary>Records <paramref name="results"/>.Length copies of <paramref name="prefab"/>, writing their deferred handles.</summary>
    public void Instantiate(Entity prefab, Span<Entity> results)
    {
        var main = Main;
        for (int i = 0; i < results.Length; i++) results[i] = main.Instantiate(prefab);
    }

    /// <summary>Records a destroy; at playback an entity with a <see cref="LinkedEntityGroup"/> takes its group along (see <see cref="EntityManager.DestroyEntity(Entity)"/>).</summary>
    public void DestroyEntity(Entity entity) => Main.Simple(CommandKind.DestroyEntity, entity);

    /// <summary>Adds the component with this value, or sets the value when present.</summary>
    public void AddComponent<T>(Entity entity, T value) where T : unmanaged => Main.Value(CommandKind.AddComponent, entity, value);

    /// <summary>Adds the component (tag or default value); nothing happens when present.</summary>
    public void AddComponent<T>(Entity entity) => Main.Simple(CommandKind.AddComponent, entity, TypeIndex<T>.Value);

    public void AddComponent(Entity entity, ComponentType type) => Main.Simple(CommandKind.AddComponent, entity, type.TypeIndex);

    public void AddComponent(Entity entity, ComponentTypeSet types) => Main.Types(CommandKind.AddComponents, entity, types.Indices);

    /// <summary>Sets a component the entity must have at playback.</summary>
    public void SetComponent<T>(Entity entity, T value) where T : unmanaged => Main.Value(CommandKind.SetComponent, entity, value);

    public void RemoveComponent<T>(Entity entity) => Main.Simple(CommandKind.RemoveComponent, entity, TypeIndex<T>.Value);

    public void RemoveComponent(Entity entity, ComponentType type) => Main.Simple(CommandKind.RemoveComponent, entity, type.TypeIndex);

    public void RemoveComponent(Entity entity, ComponentTypeSet types) => Main.Types(CommandKind.RemoveComponents, entity, types.Indices);

    /// <summary>Records a buffer to fill now; at playback it replaces the entity's buffer (adding it when missing).</summary>
    public DynamicBuffer<T> AddBuffer<T>(Entity entity) where T : unmanaged, IBufferElementData => Main.Buffer<T>(entity);

    /// <summary>Same as <see cref="AddBuffer{T}"/>: the recorded elements replace the entity's buffer.</summary>
    public DynamicBuffer<T> SetBuffer<T>(Entity entity) where T : unmanaged, IBufferElementData => Main.Buffer<T>(entity);

    /// <summary>Appends one element to the entity's buffer, which must exist at playback.</summary>
    public void AppendToBuffer<T>(Entity entity, T element) where T : unmanaged, IBufferElementData => Main.Value(CommandKind.AppendToBuffer, entity, element);

    /// <summary>Enables or disables the entity (the <see cref="Disabled"/> tag).</summary>
    public void SetEnabled(Entity entity, bool enabled) => Main.Simple(CommandKind.SetEnabled, entity, 0, enabled ? 1 : 0);

    /// <summary>Adds or replaces a managed component (main-thread recording only).</summary>
    public void AddComponentObject<T>(Entity entity, T value) where T : class, IComponentData
    {
        var data = Data;
        data.Managed.Add(value);
        Main.Simple(CommandKind.AddComponentObject, entity, TypeIndex<T>.Value, data.Managed.Count - 1);
    }

    /// <summary>Returns the storage to the pool (freeing recorded buffers). Safe to call twice.</summary>
    public void Dispose()
    {
        if (IsCreated) _data.Return();
    }

    /// <summary>
    /// Recording from jobs. Each worker writes its own stream, so no locks. Within one sort key, order is kept
    /// when one job iteration records all commands of that key (the usual case for entity and chunk indices).
    /// </summary>
    public readonly struct ParallelWriter
    {
        private readonly CommandBufferData _data;

        internal ParallelWriter(CommandBufferData data) => _data = data;

        private CommandRecorder At(int sortKey) => new(_data.Stream(1 + Jobs.JobsUtility.WorkerIndex), sortKey);

        public Entity CreateEntity(int sortKey) => At(sortKey).CreateEntity([]);

        public Entity CreateEntity(int sortKey, EntityArchetype archetype) => At(sortKey).CreateEntity(archetype.Archetype.Types);

        public Entity Instantiate(int sortKey, Entity prefab) => At(sortKey).Instantiate(prefab);

        public void DestroyEntity(int sortKey, Entity entity) => At(sortKey).Simple(CommandKind.DestroyEntity, entity);

        public void AddComponent<T>(int sortKey, Entity entity, T value) where T : unmanaged => At(sortKey).Value(CommandKind.AddComponent, entity, value);

        public void AddComponent<T>(int sortKey, Entity entity) => At(sortKey).Simple(CommandKind.AddComponent, entity, TypeIndex<T>.Value);

        public void AddComponent(int sortKey, Entity entity, ComponentTypeSet types) => At(sortKey).Types(CommandKind.AddComponents, entity, types.Indices);

        public void SetComponent<T>(int sortKey, Entity entity, T value) where T : unmanaged => At(sortKey).Value(CommandKind.SetComponent, entity, value);

        public void RemoveComponent<T>(int sortKey, Entity entity) => At(sortKey).Simple(CommandKind.RemoveComponent, entity, TypeIndex<T>.Value);

        public void RemoveComponent(int sortKey, Entity entity, ComponentTypeSet types) => At(sortKey).Types(CommandKind.RemoveComponents, entity, types.Indices);

        public DynamicBuffer<T> AddBuffer<T>(int sortKey, Entity entity) where T : unmanaged, IBufferElementData => At(sortKey).Buffer<T>(entity);

        public DynamicBuffer<T> SetBuffer<T>(int sortKey, Entity entity) where T : unmanaged, IBufferElementData => At(sortKey).Buffer<T>(entity);

        public void AppendToBuffer<T>(int sortKey, Entity entity, T element) where T : unmanaged, IBufferElementData => At(sortKey).Value(CommandKind.AppendToBuffer, entity, element);

        public void SetEnabled(int sortKey, Entity entity, bool enabled) => At(sortKey).Simple(CommandKind.SetEnabled, entity, 0, enabled ? 1 : 0);
    }
}
