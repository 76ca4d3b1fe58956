namespace Engine.Entities;

// Creating, destroying and reshaping entities. All of these are structural changes (see the class remarks).
public sealed unsafe partial class EntityManager
{
    /// <summary>Creates an entity with no components.</summary>
    public Entity CreateEntity() => CreateEntity(new EntityArchetype(EmptyArchetype));

    /// <summary>Creates an entity of these types with default values.</summary>
    public Entity CreateEntity(params ReadOnlySpan<ComponentType> types) => CreateEntity(CreateArchetype(types));

    public Entity CreateEntity(EntityArchetype archetype)
    {
        var entity = AllocateEntity(archetype.Archetype, out var chunk, out int index);
        InitializeSlot(chunk, index);
        return entity;
    }

    /// <summary>Creates <paramref name="entities"/>.Length entities of one archetype, written into the span.</summary>
    public void CreateEntity(EntityArchetype archetype, Span<Entity> entities)
    {
        for (int i = 0; i < entities.Length; i++) entities[i] = CreateEntity(archetype);
    }

    /// <summary>Destroys an entity and releases its buffers and managed components; a dead entity is ignored.</summary>
    public void DestroyEntity(Entity entity)
    {
        // Seam: destroying a root with a linked entity group will destroy the whole group here.
        if (!Exists(entity)) return;
        DestroySingle(entity);
    }

    /// <summary>Destroys every entity that <paramref name="query"/> matches now.</summary>
    public void DestroyEntity(EntityQuery query)
    {
        using var entities = query.ToEntityArray(Collections.Allocator.Temp);
        foreach (var entity in entities) DestroyEntity(entity);
    }

    private void DestroySingle(Entity entity)
    {
        ref var record = ref _records[entity.Index];
        var chunk = record.Chunk!;
        int index = record.IndexInChunk;
        ReleaseSlotResources(chunk, index, disposeManaged: true);
        RemoveSlot(chunk, index);
        FreeEntity(entity);
    }

    /// <summary>Adds a component with its default value; does nothing when it is already there. Returns whether it was added.</summary>
    public bool AddComponent(Entity entity, ComponentType type)
    {
        RequireExists(entity);
        var archetype = _records[entity.Index].Chunk!.Archetype;
        if (archetype.Has(type.TypeIndex)) return false;
        MoveEntity(entity, WithType(archetype, type.TypeIndex));
        return true;
    }

    public bool AddComponent<T>(Entity entity) => AddComponent(entity, ComponentType.ReadWrite<T>());

    /// <summary>Adds a value component, or sets its value when the entity already has it.</summary>
    public void AddComponent<T>(Entity entity, T value) where T : unmanaged => AddComponentRaw(entity, TypeIndex<T>.Value, &value);

    /// <summary>Adds every type of the set that is missing, in one move.</summary>
    public void AddComponent(Entity entity, ComponentTypeSet types)
    {
        RequireExists(entity);
        var source = _records[entity.Index].Chunk!.Archetype;
        var target = source;
        foreach (int t in types.Indices) target = WithType(target, t);
        if (target != source) MoveEntity(entity, target);
    }

    /// <summary>Removes a component; does nothing when absent. Returns whether it was removed.</summary>
    public bool RemoveComponent(Entity entity, ComponentType type)
    {
        RequireExists(entity);
        var archetype = _records[entity.Index].Chunk!.Archetype;
        if (!archetype.Has(type.TypeIndex)) return false;
        MoveEntity(entity, WithoutType(archetype, type.TypeIndex));
        return true;
    }

    public bool RemoveComponent<T>(Entity entity) => RemoveComponent(entity, ComponentType.ReadWrite<T>());

    /// <summary>Removes every type of the set that is present, in one move.</summary>
    public void RemoveComponent(Entity entity, ComponentTypeSet types)
    {
        RequireExists(entity);
        var source = _records[entity.Index].Chunk!.Archetype;
        var target = source;
        foreach (int t in types.Indices) target = WithoutType(target, t);
        if (target != source) MoveEntity(entity, target);
    }

    /// <summary>Enables or disables a whole entity (the <see cref="Disabled"/> tag).</summary>
    public void SetEnabled(Entity entity, bool enabled)
    {
        // Seam: with linked entity groups this applies to the whole group.
        if (enabled) RemoveComponent<Disabled>(entity);
        else AddComponent<Disabled>(entity);
    }

    public bool IsEnabled(Entity entity) => !HasComponent<Disabled>(entity);

    /// <summary>Adds (or sets) a component from raw bytes; <paramref name="value"/> may be null for defaults. Dead entities are ignored when <paramref name="ignoreDead"/>.</summary>
    internal void AddComponentRaw(Entity entity, int typeIndex, void* value, bool ignoreDead = false)
    {
        if (!Exists(entity))
        {
            if (ignoreDead) return;
            ThrowMissing(entity);
        }
        var archetype = _records[entity.Index].Chunk!.Archetype;
        if (!archetype.Has(typeIndex)) MoveEntity(entity, WithType(archetype, typeIndex));
        if (value != null) WriteRaw(entity, typeIndex, value);
    }
}
