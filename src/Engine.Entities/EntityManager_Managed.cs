namespace Engine.Entities;

// Managed (class) components: stored as handles in the chunk, objects in the world's store.
public sealed unsafe partial class EntityManager
{
    /// <summary>Adds a managed component, or replaces the object when present (the old object is not disposed).</summary>
    public void AddComponentObject<T>(Entity entity, T value) where T : class, IComponentData
    {
        AddComponentRaw(entity, TypeIndex<T>.Value, null);
        SetComponentObject(entity, value);
    }

    /// <summary>The object of a managed component; throws when missing.</summary>
    public T GetComponentObject<T>(Entity entity) where T : class, IComponentData
    {
        int* handle = (int*)ComponentPtr(entity, TypeIndex<T>.Value);
        if (handle == null) ThrowNoComponent(entity, TypeIndex<T>.Value);
        return (T)Managed.Get(*handle)!;
    }

    public bool TryGetComponentObject<T>(Entity entity, out T? value) where T : class, IComponentData
    {
        int* handle = (int*)ComponentPtr(entity, TypeIndex<T>.Value);
        value = handle == null ? null : (T?)Managed.Get(*handle);
        return value is not null;
    }

    /// <summary>Replaces the object of a managed component the entity has.</summary>
    public void SetComponentObject<T>(Entity entity, T value) where T : class, IComponentData
    {
        int* handle = (int*)ComponentPtr(entity, TypeIndex<T>.Value);
        if (handle == null) ThrowNoComponent(entity, TypeIndex<T>.Value);
        *handle = Managed.Set(*handle, value);
    }
}

public sealed unsafe partial class EntityManager
{
    internal void SetComponentObjectRaw(Entity entity, int typeIndex, object? value)
    {
        int* handle = (int*)ComponentPtr(entity, typeIndex);
        if (handle == null) ThrowNoComponent(entity, typeIndex);
        *handle = Managed.Set(*handle, value);
    }
}
