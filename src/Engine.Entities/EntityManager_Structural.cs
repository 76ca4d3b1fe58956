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

    /// <summary>
    /// Destroys an entity and releases its buffers and managed components; a dead entity is ignored. An entity
    /// with a <see cref="LinkedEntityGroup"/> takes every member listed in it along (members already gone are
    /// skipped; a member's own group is not followed). Remove an entry from the buffer to keep that member alive.
    /// </summary>
    public void DestroyEntity(Entity entity)
    {
        if (!Exists(entity)) return;
        if (!_records[entity.Index].Chunk!.Archetype.HasLinkedGroup)
        {
            DestroySingle(entity);
            return;
        }
        ForEachGroupMember(entity, static (manager, member) => manager.DestroySingle(member));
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
    public void AddComponent<T>(Entity entity, T value) where T : unmanaged => AddComponentRaw(entity, TypeIndex<T>.AsValue(), &value);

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

    /// <summary>
    /// Enables or disables a whole entity (the <see cref="Disabled"/> tag); on an entity with a
    /// <see cref="LinkedEntityGroup"/> it applies to every live member of the group.
    /// </summary>
    public void SetEnabled(Entity entity, bool enabled)
    {
        RequireExists(entity);
        if (!_records[entity.Index].Chunk!.Archetype.HasLinkedGroup)
        {
            SetEnabledSingle(entity, enabled);
            return;
        }
        if (enabled) ForEachGroupMember(entity, static (manager, member) => manager.SetEnabledSingle(member, true));
        else ForEachGroupMember(entity, static (manager, member) => manager.SetEnabledSingle(member, false));
    }

    private void SetEnabledSingle(Entity entity, bool enabled)
    {
        if (enabled) RemoveComponent<Disabled>(entity);
        else AddComponent<Disabled>(entity);
    }

    /// <summary>
    /// Calls <paramref name="action"/> for the root, then for every other live member of its group. The member
    /// list is copied first (to the stack when small), because the action may move or destroy the root's buffer.
    /// </summary>
    private void ForEachGroupMember(Entity root, Action<EntityManager, Entity> action)
    {
        var header = (BufferHeader*)ComponentPtr(root, TypeIndex<LinkedEntityGroup>.Value);
        int count = header->Length;
        Entity[]? rented = null;
        // PERF: groups are small (a unit and its parts); the copy lives on the stack, so destroying allocates nothing.
        Span<Entity> members = count <= 64 ? stackalloc Entity[count] : (rented = System.Buffers.ArrayPool<Entity>.Shared.Rent(count)).AsSpan(0, count);
        new ReadOnlySpan<Entity>(BufferHeader.Data(header), count).CopyTo(members);
        try
        {
            action(this, root);
            foreach (var member in members)
                if (member != root && Exists(member)) action(this, member);
        }
        finally
        {
            if (rented is not null) System.Buffers.ArrayPool<Entity>.Shared.Return(rented);
        }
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
