using System.Runtime.CompilerServices;
using Engine.Entities.Jobs;

namespace Engine.Entities;

/// <summary>
/// Access to one component type on arbitrary entities, for systems and jobs. It reads the world's live state,
/// so it stays valid across updates (cache it in the create callback). Jobs may read concurrently; writers
/// must write disjoint entities. A read-only lookup refuses writes.
/// </summary>
public readonly unsafe struct ComponentLookup<T> where T : unmanaged
{
    private readonly EntityManager _manager;
    private readonly int _typeIndex;

    internal ComponentLookup(EntityManager manager, bool isReadOnly)
    {
        _manager = manager;
        _typeIndex = TypeIndex<T>.AsValue();
        IsReadOnly = isReadOnly;
    }

    public bool IsReadOnly { get; }

    /// <summary>True when the entity exists and has the component (tags included).</summary>
    public bool HasComponent(Entity entity) => _manager.HasComponent(entity, _typeIndex);

    public bool EntityExists(Entity entity) => _manager.Exists(entity);

    public bool TryGetComponent(Entity entity, out T value)
    {
        byte* ptr = _manager.ComponentPtr(entity, _typeIndex);
        if (ptr == null)
        {
            value = default;
            return HasComponent(entity);
        }
        value = *(T*)ptr;
        return true;
    }

    /// <summary>Gets or sets the value; throws when the entity or component is missing.</summary>
    public T this[Entity entity]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => *Require(entity);
        set
        {
            if (IsReadOnly) ThrowReadOnly();
            *Require(entity) = value;
        }
    }

    public RefRW<T> GetRefRW(Entity entity)
    {
        if (IsReadOnly) ThrowReadOnly();
        return new RefRW<T>(Require(entity));
    }

    public RefRO<T> GetRefRO(Entity entity) => new(Require(entity));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private T* Require(Entity entity)
    {
        byte* ptr = _manager.ComponentPtr(entity, _typeIndex);
        if (ptr == null) _manager.ThrowNoComponent(entity, _typeIndex);
        return (T*)ptr;
    }

    private static void ThrowReadOnly() => throw new InvalidOperationException($"lookup of {typeof(T).Name} is read-only");
}

/// <summary>Access to one buffer type on arbitrary entities; same rules as <see cref="ComponentLookup{T}"/>.</summary>
public readonly unsafe struct BufferLookup<T> where T : unmanaged, IBufferElementData
{
    private readonly EntityManager _manager;
    private readonly int _typeIndex;

    internal BufferLookup(EntityManager manager, bool isReadOnly)
    {
        _manager = manager;
        _typeIndex = TypeIndex<T>.Value;
        IsReadOnly = isReadOnly;
    }

    public bool IsReadOnly { get; }

    public bool HasBuffer(Entity entity) => _manager.HasComponent(entity, _typeIndex);

    public bool EntityExists(Entity entity) => _manager.Exists(entity);

    public bool TryGetBuffer(Entity entity, out DynamicBuffer<T> buffer)
    {
        buffer = _manager.BufferOrDefault<T>(entity);
        return buffer.IsCreated;
    }

    /// <summary>The entity's buffer; throws when missing. Writing through it from a read-only lookup is a contract breach (not checked).</summary>
    public DynamicBuffer<T> this[Entity entity]
    {
        get
        {
            var buffer = _manager.BufferOrDefault<T>(entity);
            if (!buffer.IsCreated) _manager.ThrowNoComponent(entity, _typeIndex);
            return buffer;
        }
    }
}
